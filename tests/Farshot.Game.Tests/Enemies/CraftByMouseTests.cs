using Farshot.Game.Enemies;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Enemies;

/// <summary>
/// A person at the mouse: each frame the hand moves the mouse (at most a hand's travel of counts) toward what
/// it wants under the reticle, and the finger clicks the left button when the screen centre is on it. Nothing
/// here turns the camera or fires for the player; only counts and clicks reach the game.
/// </summary>
internal sealed class MouseHand
{
    /// <summary>Counts a hand moves the mouse in one frame, at most.</summary>
    public float MaxCounts = 40f;
    public int Clicks;
    private bool _down;

    /// <summary>Moves toward <paramref name="at"/>; clicks (press this frame, release the next) when the centre line strikes <paramref name="target"/>.</summary>
    public void Frame(Vector3 at, Transform target)
    {
        var feed = Input.Feed;
        if (_down)
        {
            feed.SetMouseButton(0, false);
            _down = false;
        }
        var aim = CameraControllesAssaults.myScript!;
        var cam = aim.transform;
        var local = Vector3.Transform(Vector3.Normalize(at - cam.position), Quaternion.Inverse(cam.rotation));
        float yawErr = MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
        float pitchErr = MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * Mathf.Rad2Deg;
        var camera = cam.GetComponent<Camera>()!;
        float perCount = PlayerSettings.DegreesPerCount(PlayerSettings.MouseSensitivity, camera.fieldOfView);
        if (UIcontrol.Enablezoom) perCount *= PlayerSettings.ScopedMultiplier;
        var counts = new Vector2(Math.Clamp(yawErr / perCount, -MaxCounts, MaxCounts), Math.Clamp(pitchErr / perCount, -MaxCounts, MaxCounts));
        feed.AddMouseMotion(counts);
        if (Physics.Raycast(cam.position, cam.forward, out var hit, raycastfire.Range) && hit.transform.IsChildOf(target))
        {
            feed.SetMouseButton(0, true);
            _down = true;
            Clicks++;
        }
    }
}

public sealed class CraftByMouseTests
{
    /// <summary>
    /// Mission 20's gunship and aircraft, brought in by the developer keys, are brought down by a person at the
    /// mouse with the right button holding the scope: the gunship on its body, the aircraft through its gunner,
    /// both counted as kills.
    /// </summary>
    [Theory]
    [InlineData(18)]
    [InlineData(20)]
    public void A_player_at_the_mouse_brings_the_gunship_and_the_aircraft_down(int weapon)
    {
        using var game = new GameRun(1f / 30f);
        var feed = Input.Feed;
        DeveloperKeys.Enabled = true;
        try
        {
            game.Start(20, weapon);
            game.Host.Seconds(2f);
            // No soldier's kill ends the mission here: the craft are what is measured.
            UIcontrol.Leveltarget = 1000;
            foreach (var key in new[] { DeveloperKeys.GunshipKey, DeveloperKeys.AircraftKey })
            {
                feed.PressKey(key);
                game.Host.Frame();
                feed.ReleaseKey(key);
                game.Host.Frame();
            }
            var gunship = Object.FindObjectOfType<Choppergun>()!;
            var aircraft = Object.FindObjectOfType<Aifly>()!;
            var gunner = aircraft.GetComponentInChildren<TacticalHealth>()!;
            Assert.NotNull(gunship);
            Assert.NotNull(gunner);
            int killsBefore = UIcontrol.Noofenemieskilled;
            var hand = new MouseHand();
            feed.SetMouseButton(1, true);
            for (int i = 0; i < 30 * 120 && !(gunship.Isdead && aircraft.Isdead) && !playercontroller.Obj!.IsDead; i++)
            {
                if (!gunship.Isdead) hand.Frame(gunship.transform.position, gunship.transform);
                else
                {
                    var chest = gunner.transform.Find(HumanoidRig.PathOf(HumanBodyBones.Chest) + "/Chest");
                    hand.Frame(chest is not null ? chest.position : gunner.transform.position + new Vector3(0f, 1.2f, 0f), gunner.transform);
                }
                game.Host.Frame();
            }
            string state = $"gunship down {gunship.Isdead} (health {gunship.Health}), aircraft down {aircraft.Isdead}, {hand.Clicks} clicks, hitpoints {playercontroller.Obj!.hitpoints}, {Time.time:0} s";
            Assert.True(gunship.Isdead && aircraft.Isdead, state);
            Assert.Equal(killsBefore + 2, UIcontrol.Noofenemieskilled);
        }
        finally
        {
            DeveloperKeys.Enabled = false;
            feed.ReleaseAll();
        }
    }
}
