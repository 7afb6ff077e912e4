/*
 * Starts mission 3 in a headless host and drives it through the static input feed, then reads the
 * player, aim, rifle and interface singletons to see what the keys did. The tests share one order:
 * reset the rifle's shared state, swap in an empty preferences store, register the scenes, start
 * the mission, and let 2.5 seconds pass before touching those singletons. The feed and the
 * developer-key switch are static and outlast a test, so each finally block puts them back even
 * when an assertion throws.
 */
using Farshot.Game.Content;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Player;

/// <summary>The keyboard and mouse stand in for the on-screen controls in a started mission.</summary>
public class DesktopControlsTests
{
    [Fact]
    public void MouseDragAimsFFiresWWalksAndSpaceJumps()
    {
        using var host = new HeadlessHost();
        RifleFixture.ResetShared();
        // The new Guid in the folder name gives the store a place no other run has written to, so
        // saved settings cannot change the outcome.
        PlayerPrefs.Use(new PrefsStore(Path.Combine(Path.GetTempPath(), "farshot-player-" + Guid.NewGuid().ToString("N"))));
        // Dragging to aim is the touch controls' way; desktop play (the default) aims with a captured mouse.
        PlayerSettings.DesktopPlay = false;
        // The pixel positions below depend on this size: x 640 is the middle column, and y 400
        // lies 40 pixels from the middle row.
        Screen.width = 1280;
        Screen.height = 720;
        var feed = Input.Feed;
        try
        {
            GameScenes.Register(host.World);
            GameStart.StartMission(host.World, 3, 0);
            host.Seconds(2.5f);
            var aim = CameraControllesAssaults.myScript!;
            var rifle = genericShooter.myScript!;
            var player = playercontroller.Obj!;

            // A drag in the open middle of the screen turns the view.
            float yaw = aim.rotationX;
            // Three frames make one drag: the press at 640 fixes the start, the move to 700 with
            // the button down gives 60 pixels of travel, and the last call lets go. Without a
            // frame between them the game would see only the final state.
            feed.SetMouse(new Vector2(640f, 400f), left: true);
            host.Frame();
            feed.SetMouse(new Vector2(700f, 400f), left: true);
            host.Frame();
            feed.SetMouse(new Vector2(700f, 400f), left: false);
            host.Frame();
            Assert.True(aim.rotationX > yaw + 1f, $"yaw {yaw} -> {aim.rotationX}");

            int clip = rifle.currentammo;
            feed.PressKey(KeyCode.F);
            host.Seconds(0.2f);
            feed.ReleaseKey(KeyCode.F);
            // F stays down for 0.2 seconds, yet exactly one round may leave the clip: holding the
            // key must not fire again.
            Assert.Equal(clip - 1, rifle.currentammo);

            var start = player.transform.position;
            feed.PressKey(KeyCode.W);
            host.Seconds(0.5f);
            feed.ReleaseKey(KeyCode.W);
            var walked = player.transform.position - start;
            // Only X and Z count, so a rise or drop of the body cannot pass for walking.
            Assert.True(new Vector2(walked.X, walked.Z).Length() > 1f, $"walked {walked}");

            float ground = player.transform.position.Y;
            float top = ground;
            feed.PressKey(KeyCode.Space);
            // The peak is taken frame by frame, because a height read only after the 20 frames
            // could miss the top of the jump.
            for (int i = 0; i < 20; i++)
            {
                host.Frame();
                top = MathF.Max(top, player.transform.position.Y);
            }
            feed.ReleaseKey(KeyCode.Space);
            Assert.True(top > ground + 0.05f, $"jumped from {ground} to {top}");
        }
        finally
        {
            feed.ReleaseAll();
            RifleFixture.ResetShared();
        }
    }

    [Fact]
    public void HoldingZHidesTheCrosshairAndShowsTheScopeLikeTheScopeButton()
    {
        using var host = new HeadlessHost();
        RifleFixture.ResetShared();
        PlayerPrefs.Use(new PrefsStore(Path.Combine(Path.GetTempPath(), "farshot-player-" + Guid.NewGuid().ToString("N"))));
        var feed = Input.Feed;
        try
        {
            GameScenes.Register(host.World);
            GameStart.StartMission(host.World, 3, 0);
            host.Seconds(2.5f);
            var hud = UIcontrol.Obj!;
            var crosshair = hud.Crosshair!;
            var scope = hud.Sniperscope!;
            (bool Crosshair, bool Scope) View() => (crosshair.enabled, scope.enabled);
            // The pair reads crosshair, then scope: (true, false) is the hip view and (false,
            // true) the scoped one. Comparing both together also fails when both pictures show or
            // neither does.
            Assert.Equal((true, false), View());

            feed.PressKey(KeyCode.Z);
            host.Seconds(0.2f);
            Assert.Equal((false, true), View());
            feed.ReleaseKey(KeyCode.Z);
            host.Seconds(0.2f);
            Assert.Equal((true, false), View());

            // With the button's scope up, a tap of Z leaves the view scoped.
            hud.CheckZoomstatus();
            feed.PressKey(KeyCode.Z);
            host.Seconds(0.2f);
            feed.ReleaseKey(KeyCode.Z);
            host.Seconds(0.2f);
            Assert.Equal((false, true), View());

            // Lowering the button while Z is held keeps the scope until the key is let go.
            feed.PressKey(KeyCode.Z);
            host.Frame();
            // This second call undoes the first, so the button no longer asks for the scope and
            // the held Z alone keeps it up.
            hud.CheckZoomstatus();
            host.Seconds(0.2f);
            Assert.Equal((false, true), View());
            feed.ReleaseKey(KeyCode.Z);
            host.Seconds(0.2f);
            Assert.Equal((true, false), View());
        }
        finally
        {
            feed.ReleaseAll();
            RifleFixture.ResetShared();
        }
    }

    /// <summary>
    /// The false case shows that the key does nothing while the switch is off. In both cases the
    /// kill count must still be 0 half a second after the tap.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void F9PlaysTheFinalBulletOnlyWithDeveloperKeys(bool enabled)
    {
        using var host = new HeadlessHost();
        RifleFixture.ResetShared();
        PlayerPrefs.Use(new PrefsStore(Path.Combine(Path.GetTempPath(), "farshot-player-" + Guid.NewGuid().ToString("N"))));
        var feed = Input.Feed;
        DeveloperKeys.Enabled = enabled;
        try
        {
            GameScenes.Register(host.World);
            GameStart.StartMission(host.World, 3, 0);
            host.Seconds(2.5f);
            var player = playercontroller.Obj!;
            feed.TapKey(DeveloperKeys.FinalBulletKey);
            host.Seconds(0.5f);
            Assert.Equal(enabled, player.Finalbulletnow);
            Assert.Equal(enabled, player.Finalset!.activeInHierarchy);
            Assert.Equal(0, UIcontrol.Noofenemieskilled);
        }
        finally
        {
            // Left on, the static switch would let the key work in tests that run later.
            DeveloperKeys.Enabled = false;
            feed.ReleaseAll();
            RifleFixture.ResetShared();
        }
    }

    // The developer's final bullet must end on a soldier's body in view, never on cover or the ground short of it,
    // so the close-up it exists for shows a soldier.
    [Fact]
    public void F9StrikesTheSoldierInView()
    {
        using var host = new HeadlessHost();
        RifleFixture.ResetShared();
        PlayerPrefs.Use(new PrefsStore(Path.Combine(Path.GetTempPath(), "farshot-player-" + Guid.NewGuid().ToString("N"))));
        var feed = Input.Feed;
        DeveloperKeys.Enabled = true;
        try
        {
            GameScenes.Register(host.World);
            GameStart.StartMission(host.World, 3, 0);
            host.Seconds(2.5f);
            var player = playercontroller.Obj!;
            feed.TapKey(DeveloperKeys.FinalBulletKey);
            host.Seconds(0.2f);
            var bullet = player.Finalset!.GetComponentInChildren<Finalbullet>()!;
            // Steps one frame at a time and stops at the strike, with 1500 frames as the limit.
            // The assertion after it separates a bullet that never landed from one that hit the
            // wrong thing.
            for (int i = 0; i < 1500 && !bullet.Lookcharacternow; i++) host.Frames(1);
            Assert.True(bullet.Lookcharacternow, "the bullet struck something");
            var struck = bullet.Characterobj!;
            // Any one of three signs is enough for a soldier: a hit box on the struck object or
            // above it, the enemy layer, or the head tag.
            Assert.True(struck.GetComponentInParent<HitBox>() is not null || struck.layer == raycastfire.EnemyLayer || struck.CompareTag(raycastfire.HeadTag),
                $"the bullet struck '{struck.name}' (root '{struck.transform.root.name}'), not a soldier");
        }
        finally
        {
            DeveloperKeys.Enabled = false;
            feed.ReleaseAll();
            RifleFixture.ResetShared();
        }
    }
}
