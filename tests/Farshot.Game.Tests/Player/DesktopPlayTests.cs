/*
 * Checks desktop and gamepad play by feeding raw input and reading back what the player would
 * notice: where the reticle points, what a shot struck, the HUD's text, and the page or scene on
 * show. DesktopRange sets up a bare range for aiming, rebinding and stick tests, while GameRun
 * plays whole missions for the HUD and page tests. Tests change the feed, step the host, and then
 * assert, since the game takes input in as frames run. Input, settings, screen size and the
 * singletons are static, so set-up and clean-up order matters throughout.
 */
using Farshot.Game.Content;
using Farshot.Game.Content.Enemies;
using Farshot.Game.Content.Player;
using Farshot.Game.Enemies;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;
using Farshot.Game.Tests.MissionPlay;

namespace Farshot.Game.Tests.Player;

/// <summary>
/// A firing range for desktop play: the real player rig (aim camera, rifle, shared fire point) on open flat
/// ground with a bare mission controller and the desktop controls, a 1280×720 screen, and standing soldiers
/// placed by the test. Driven only through the input feed: mouse counts, buttons and keys.
/// </summary>
internal sealed class DesktopRange : IDisposable
{
    public readonly MissionFixture Mission;
    public readonly PlayerRigParts Rig;
    public readonly DesktopPlay Desktop;
    public readonly MissionFixture.Controller Controller;
    /// <summary>
    /// Half of the 1280×720 screen that the constructor sets. Reticle errors are measured from this
    /// point, so the two must change together.
    /// </summary>
    public static readonly Vector2 Centre = new(640f, 360f);

    public DesktopRange(int level = 3, int weapon = 0)
    {
        RifleFixture.ResetShared();
        // A frame lasts a sixtieth of a second here, so waiting 1.5 seconds for the scope comes to
        // about 90 frames.
        Mission = new MissionFixture(level, weapon, frameTime: 1f / 60f);
        Debug.ConsoleEnabled = false;
        Screen.width = 1280;
        Screen.height = 720;
        SoldierModels.Register();
        using (Host.World.Batch())
        {
            var ground = GameObject.CreatePrimitive(PrimitiveType.Cube);
            ground.name = "Ground";
            // The cube is 1 high and centred at -0.5, which puts its top at y = 0, where the
            // player and the soldiers stand. Along z it reaches from -100 to 700, so the farthest
            // target, at 400, still has ground under it.
            ground.transform.position = new Vector3(0f, -0.5f, 300f);
            ground.transform.localScale = new Vector3(600f, 1f, 800f);
            ground.AddComponent<BoxCollider>();
            Rig = PlayerRig.Build(Vector3.Zero, 0f);
        }
        // The rig above already is the player, so the controller is built without one, and with no
        // agents, since tests place their own soldiers.
        Controller = Mission.BuildController(withPlayer: false, agents: 0);
        Desktop = Controller.C.gameObject.AddComponent<DesktopPlay>();
        // Assigned before the next frame runs, so the desktop controls do not get a frame without
        // their interface.
        Desktop.Ui = Controller.C;
        // No kill here ends the mission: every soldier is a target to measure, not a win.
        UIcontrol.Leveltarget = 1000;
        // The rifle comes up from below before it can fire.
        Host.Seconds(2.5f);
    }

    public HeadlessHost Host => Mission.Host;
    public InputFeed Feed => Input.Feed;
    public Camera Camera => Rig.MainCamera;
    public genericShooter Rifle => genericShooter.myScript!;
    /// <summary>
    /// Goes through the static rifle on each read, so it works only while a rifle is registered
    /// there. Its hit field tells the tests what the shot struck.
    /// </summary>
    public raycastfire Ray => Rifle.rayfirer!.GetComponent<raycastfire>()!;

    /// <summary>A soldier standing still (brain, gun and animation off) at <paramref name="at"/>, facing the player.</summary>
    public GameObject Soldier(Vector3 at)
    {
        // The player stands at the origin and looks along +z, so a half turn makes the soldier
        // face him.
        var go = Object.Instantiate(Resources.Load("AIplayer1")!, at, Quaternion.Euler(0f, 180f, 0f));
        Host.Frame();
        TacticalSoldier.SetComponentsEnabled(go, false);
        // The agent is switched off separately, where there is one, so that navigation cannot move
        // him from the spot the test measures.
        if (go.GetComponent<NavMeshAgent>() is { } agent) agent.enabled = false;
        Host.Frame();
        return go;
    }

    /// <summary>
    /// Returns the world centre of the first torso hit box that has a collider. It is a snapshot,
    /// so ask again after the soldier moves. A soldier without such a box throws, which is clearer
    /// than a shot aimed at a made-up point.
    /// </summary>
    public static Vector3 Chest(GameObject soldier)
    {
        foreach (var box in soldier.GetComponentsInChildren<HitBox>())
            if (box.part == BodyPart.Torso && box.GetComponent<Collider>() is { } c) return c.bounds.center;
        throw new InvalidOperationException("the soldier has no torso hit box");
    }

    /// <summary>Moves the mouse by whole counts this frame, as a player's hand does.</summary>
    public void Move(int x, int y)
    {
        Feed.AddMouseMotion(new Vector2(x, y));
        Host.Frame();
    }

    /// <summary>Press and release between two frames: the quickest click a touchpad makes.</summary>
    public void Click(int button = 0)
    {
        // Both edges enter the feed before the frame runs, so by then the button is already up.
        // Code that only asked whether it is down now would miss the click.
        Feed.SetMouseButton(button, true);
        Feed.SetMouseButton(button, false);
        Host.Frame();
    }

    /// <summary>
    /// Gives pixels and drops the depth, so the result does not tell a point behind the camera from
    /// one ahead. Callers pass points in front of the view.
    /// </summary>
    public Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose()
    {
        // The frame after the release lets the game see the keys go up while its world still
        // exists. The shared rifle state is reset last, once the mission that used it is gone.
        Feed.ReleaseAll();
        Host.Frame();
        Debug.ConsoleEnabled = true;
        Mission.Dispose();
        RifleFixture.ResetShared();
    }
}

public sealed class DesktopPlayTests
{
    /// <summary>Angle in degrees between the fire point's ray and the ray through the screen centre, where the reticle is.</summary>
    private static float OffReticle(DesktopRange r)
    {
        var fire = r.Rifle.rayfirer!.transform;
        var view = r.Camera.ScreenPointToRay(new Vector3(DesktopRange.Centre, 0f));
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN; the clamp keeps the angle a number.
        float dot = Math.Clamp(Vector3.Dot(Vector3.Normalize(fire.forward), Vector3.Normalize(view.direction)), -1f, 1f);
        float angle = MathF.Acos(dot) * Mathf.Rad2Deg;
        // A ray from another point would miss the reticle's target even when parallel: measure where it lands 100 units on.
        var at = fire.position + fire.forward * 100f;
        var onScreen = r.OnScreen(at);
        float px = Vector2.Distance(onScreen, DesktopRange.Centre);
        // Turns a pixel error into degrees so that it can be compared with the angle. With a 60°
        // view on 720 rows a pixel is about 0.083°. The larger of the two errors is returned, so
        // neither a tilted ray nor one that starts off to the side can hide behind the other.
        float degPerPx = r.Camera.fieldOfView / Screen.height;
        return MathF.Max(angle, px * degPerPx);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(7, 12)]
    public void The_shot_goes_through_the_reticle_centre_at_the_hip_and_every_zoom_step_while_the_view_moves(int level, int weapon)
    {
        using var r = new DesktopRange(level, weapon);
        // Sway only ever raises this value, so it is set back to 0 before each zoom step;
        // otherwise one bad step would be blamed on the steps after it.
        float worst = 0f;
        void Sway(int frames)
        {
            // The hand moves the mouse about, and time runs so the idle drift and the rifle's lag both act.
            for (int i = 0; i < frames; i++)
            {
                // The counts run from -3 to 3 across and from -2 to 2 the other way, and each
                // cycle adds up to zero, so the view wobbles about its start. Cycles of 7 and 5
                // frames pair up in all 35 ways, which fits inside the shortest sway of 40 frames.
                r.Move((i % 7) - 3, (i % 5) - 2);
                worst = MathF.Max(worst, OffReticle(r));
            }
        }
        Sway(60);
        Assert.True(worst < 0.05f, $"hip: {worst:F3} degrees off the reticle");

        r.Feed.SetMouseButton(1, true);
        r.Host.Seconds(1.5f);
        var steps = new List<float>();
        // Stops when a scroll notch no longer changes the zoom. With made-up steps of 20, 15 and
        // 10, a further notch leaves 10, which equals the last entry, and the loop ends with three
        // entries. The limit of 12 ends it if the zoom never settles.
        for (int step = 0; step < 12 && (steps.Count == 0 || steps[^1] != r.Rifle.aimFOV); step++)
        {
            steps.Add(r.Rifle.aimFOV);
            worst = 0f;
            // The camera needs time to reach the new zoom, and the error is measured only after
            // that.
            r.Host.Seconds(1f);
            Sway(40);
            Assert.True(worst < 0.05f, $"scoped at {r.Rifle.aimFOV}: {worst:F3} degrees off the reticle");
            r.Feed.AddScroll(new Vector2(0f, -1f));
            r.Host.Frame();
        }
        Assert.True(steps.Count >= 4, $"zoom steps {string.Join(", ", steps)}");
        r.Feed.SetMouseButton(1, false);
    }

    [Fact]
    public void One_count_moves_the_reticle_the_same_distance_at_every_zoom_step_and_at_most_a_pixel()
    {
        using var r = new DesktopRange(7, 12);
        r.Feed.SetMouseButton(1, true);
        var perCount = new List<(float Fov, float Px)>();
        float last = -1f;
        // The start value of -1 matches no zoom, so the first pass always runs. After that the
        // loop ends as soon as a notch leaves the zoom where it was.
        for (int step = 0; step < 12 && r.Rifle.aimFOV != last; step++)
        {
            last = r.Rifle.aimFOV;
            r.Host.Seconds(1.5f);
            // A world point fixed where the reticle points now. When the view turns, this point
            // shifts across the screen by as much as the reticle moved over the world.
            var mark = r.Camera.transform.position + r.Camera.transform.forward * 100f;
            var before = r.OnScreen(mark);
            r.Move(20, 0);
            r.Move(0, 20);
            var after = r.OnScreen(mark);
            // The two moves of 20 counts make a diagonal of √800, about 28.3 counts. A shift of
            // 14.1 pixels therefore comes to 0.5 pixels per count.
            perCount.Add((r.Camera.fieldOfView, Vector2.Distance(before, after) / MathF.Sqrt(2f * 20f * 20f)));
            r.Feed.AddScroll(new Vector2(0f, -1f));
            r.Host.Frame();
        }
        r.Feed.SetMouseButton(1, false);
        string seen = string.Join(", ", perCount.Select(p => $"{p.Fov:F1}°: {p.Px:F3} px"));
        Assert.True(perCount.Count >= 5, seen);
        float lo = perCount.Min(p => p.Px), hi = perCount.Max(p => p.Px);
        // Compares the extremes, so all the steps must agree. If the smallest is 0.50, then 0.52
        // passes and 0.53 fails.
        Assert.True(hi <= lo * 1.05f, "pixels per count vary by more than 5 %: " + seen);
        Assert.True(perCount[0].Px <= 1f, "one count at the narrowest zoom moves more than a pixel: " + seen);
    }

    /// <summary>
    /// The scripted player: looks at the screen, moves the mouse by whole counts until the reticle centre is on
    /// the chest of a standing soldier, and clicks the left button. Every shot must strike that soldier.
    /// </summary>
    [Theory]
    [InlineData(100f)]
    [InlineData(200f)]
    [InlineData(400f)]
    public void A_player_who_puts_the_reticle_on_a_standing_soldiers_chest_and_clicks_hits_him(float distance)
    {
        using var r = new DesktopRange(3, 0);
        // Sideways places as a share of the distance: at 200 units they are -24, 16 and 40. The
        // soldiers thus stand at the same angles from the player at each range, and only their
        // apparent size changes.
        float[] across = [-0.12f, 0.08f, 0.2f];
        var soldiers = across.Select(a => r.Soldier(new Vector3(a * distance, 0f, distance))).ToArray();
        r.Feed.SetMouseButton(1, true);
        r.Host.Seconds(1.5f);
        int hits = 0;
        var misses = new List<string>();
        foreach (var soldier in soldiers)
        {
            var health = soldier.GetComponent<TacticalHealth>()!;
            float before = health.health;
            var chest = DesktopRange.Chest(soldier);
            // Calibrate the hand once per target the way a player does: a nudge, and watch the picture move.
            var a = r.OnScreen(chest);
            r.Move(10, 10);
            var b = r.OnScreen(chest);
            // The nudge of 10 counts on both axes is √200, about 14.1 counts long, so this is the
            // number of pixels one count moves the picture at the present zoom.
            float pxPerCount = Vector2.Distance(a, b) / MathF.Sqrt(200f);
            for (int i = 0; i < 600; i++)
            {
                var off = r.OnScreen(chest) - DesktopRange.Centre;
                // Whole counts cannot bring the reticle closer than half a count on an axis, so a
                // tighter limit might never be met. The extra 0.01 absorbs rounding.
                if (MathF.Abs(off.X) <= 0.5f * pxPerCount + 0.01f && MathF.Abs(off.Y) <= 0.5f * pxPerCount + 0.01f) break;
                // The error in pixels divided by pixels per count gives the counts to move: 30
                // pixels at 0.5 per count is 60. The loop measures again after each move, so an
                // error in the calibration shrinks instead of adding up.
                int cx = (int)MathF.Round(off.X / pxPerCount), cy = (int)MathF.Round(off.Y / pxPerCount);
                r.Move(Math.Clamp(cx, -400, 400), Math.Clamp(cy, -400, 400));
            }
            // Wait for the rifle to be ready, as a player waits for the bolt.
            r.Host.Until(() => !r.Rifle.GetComponent<Animation>()!.isPlaying && !r.Rifle.isreloading, 600);
            int rounds = r.Rifle.currentammo;
            r.Click();
            r.Host.Frames(2);
            // The parent check ties the hit to this very soldier; a result left from the previous
            // shot would belong to another one and count as a miss.
            bool struck = r.Ray.hit.collider is { } c && c.transform.IsChildOf(soldier.transform);
            // A hit needs all three: exactly one round spent, the ray on this soldier, and his
            // health lower than before. The miss text records each of them, so a failure shows
            // which one broke.
            if (rounds - 1 == r.Rifle.currentammo && struck && health.health < before) hits++;
            else misses.Add($"soldier at {soldier.transform.position}: fired {rounds - r.Rifle.currentammo}, struck {r.Ray.hit.collider?.name ?? "nothing"}, health {before} -> {health.health}");
        }
        r.Feed.SetMouseButton(1, false);
        Assert.True(hits == soldiers.Length, $"{hits} of {soldiers.Length} hits at {distance}: " + string.Join("; ", misses));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_right_button_holds_the_scope_or_toggles_it_as_set(bool toggle)
    {
        using var r = new DesktopRange();
        PlayerSettings.ScopeToggle = toggle;
        r.Feed.SetMouseButton(1, true);
        r.Host.Frames(2);
        Assert.True(UIcontrol.Enablezoom, "the scope comes up when the button goes down");
        r.Feed.SetMouseButton(1, false);
        r.Host.Frames(2);
        // After the release the scope should be up only in toggle mode, so the parameter is itself
        // the expected value.
        Assert.Equal(toggle, UIcontrol.Enablezoom);
        // In toggle mode this is the second press and lowers the scope. In hold mode it raises and
        // drops it within the click, so both modes must end with the scope down.
        r.Click(1);
        r.Host.Frame();
        Assert.False(UIcontrol.Enablezoom, toggle ? "the next click lowers a toggled scope" : "a quick click leaves a held scope down");
    }

    [Fact]
    public void A_click_inside_one_frame_fires_and_the_cursor_is_held_only_in_play()
    {
        using var r = new DesktopRange();
        Assert.True(Input.cursorLocked, "the cursor is captured in play");
        Assert.False(Input.simulateTouchWithMouse, "the captured mouse is no finger on the HUD");
        int rounds = r.Rifle.currentammo;
        r.Click();
        r.Host.Frames(2);
        Assert.Equal(rounds - 1, r.Rifle.currentammo);

        r.Controller.C.Showpauseset();
        r.Host.Frame();
        Assert.False(Input.cursorLocked, "a page gives the cursor back");
        Assert.True(Input.simulateTouchWithMouse, "on a page the left button clicks");
        r.Controller.C.Hidepauseset();
        // The click that closed the page is still held as play resumes: it must not fire.
        r.Feed.SetMouseButton(0, true);
        r.Host.Frames(3);
        // The count was read before the first click, so this still means one shot in total, even
        // with the button down for three frames after the page closed.
        Assert.Equal(rounds - 1, r.Rifle.currentammo);
        r.Feed.SetMouseButton(0, false);
        r.Host.Frame();
        Assert.True(Input.cursorLocked, "back in play the cursor is captured again");
    }

    [Fact]
    public void A_rebound_key_drives_its_action_and_the_old_key_no_longer_does()
    {
        using var r = new DesktopRange();
        PlayerSettings.Rebind(PlayAction.Fire, KeyCode.K);
        Assert.Equal(KeyCode.K, PlayerSettings.Binding(PlayAction.Fire));
        int rounds = r.Rifle.currentammo;
        r.Click();
        // Waits a full second instead of two frames, so that a late shot from the unbound mouse
        // button would also be caught.
        r.Host.Seconds(1f);
        Assert.Equal(rounds, r.Rifle.currentammo);
        r.Feed.TapKey(KeyCode.K);
        r.Host.Frames(2);
        Assert.Equal(rounds - 1, r.Rifle.currentammo);

        // Walking follows its binding too: I walks forward, W no longer does.
        PlayerSettings.Rebind(PlayAction.Forward, KeyCode.I);
        var body = playercontroller.Obj!;
        var start = body.transform.position;
        r.Feed.PressKey(KeyCode.W);
        r.Host.Seconds(0.5f);
        r.Feed.ReleaseKey(KeyCode.W);
        // The limit of 0.05 forgives a slight settling of the body, while a real walk in the same
        // half second must exceed 1 unit.
        Assert.True(Vector3.Distance(start, body.transform.position) < 0.05f, "W still walks");
        r.Feed.PressKey(KeyCode.I);
        r.Host.Seconds(0.5f);
        r.Feed.ReleaseKey(KeyCode.I);
        Assert.True(Vector3.Distance(start, body.transform.position) > 1f, "I does not walk");
    }

    [Fact]
    public void The_bound_controls_are_made_again_only_after_a_rebind()
    {
        using var r = new DesktopRange();
        var first = ControlBindings.FromSettings();
        Assert.Same(first, ControlBindings.FromSettings());
        // The calls above have already built the bindings, so one more must hand back the stored
        // object without allocating a byte on this thread. A call made each frame then adds no
        // work for the garbage collector.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ControlBindings.FromSettings();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        PlayerSettings.Rebind(PlayAction.Jump, KeyCode.J);
        var rebound = ControlBindings.FromSettings();
        Assert.NotSame(first, rebound);
        // The list must hold J alone: a rebind replaces the default key and does not add to it.
        Assert.Equal([KeyCode.J], rebound.Jump.Keys);
        Assert.Equal("J", rebound.Jump.Label);
    }

    [Fact]
    public void The_training_steps_that_wait_for_a_drag_and_the_stick_move_on_with_the_mouse_and_a_walking_key()
    {
        using var r = new DesktopRange(1, 0);
        // These two locals stand in for the tutorial: the hooks below read and write the step and
        // count how often shooting is unlocked.
        int step = 0, unlocks = 0;
        TutorialHooks.Step = () => step;
        TutorialHooks.SetStep = s => step = s;
        TutorialHooks.EnableShootAfter = _ => unlocks++;
        try
        {
            // Three counts are too little to pass for a drag, so the step stays at 0. The ten
            // moves after it add 60 counts across, which must carry it to 1 and no further.
            r.Move(3, 0);
            Assert.Equal(0, step);
            for (int i = 0; i < 10; i++) r.Move(6, 2);
            Assert.Equal(1, step);
            r.Feed.TapKey(KeyCode.W);
            r.Host.Frame();
            Assert.Equal(1, unlocks);
        }
        finally
        {
            // The hooks are static and capture this test's locals. They are cleared before the
            // range is disposed, because disposing runs one more frame.
            TutorialHooks.Step = null;
            TutorialHooks.SetStep = null;
            TutorialHooks.EnableShootAfter = null;
        }
    }

    [Fact]
    public void R_reloads_a_part_empty_clip_without_losing_a_cartridge_and_never_a_full_one()
    {
        using var r = new DesktopRange();
        var rifle = r.Rifle;
        int clip = rifle.currentammo, reserve = rifle.ammo;
        r.Feed.TapKey(KeyCode.R);
        r.Host.Frames(2);
        Assert.False(rifle.isreloading, "a full clip is not reloaded");
        r.Click();
        r.Host.Frames(2);
        Assert.Equal(clip - 1, rifle.currentammo);
        // Lets the animation of the shot finish first, so that R is pressed when the rifle is idle
        // and a refusal cannot be blamed on the bolt.
        r.Host.Until(() => !rifle.GetComponent<Animation>()!.isPlaying, 600);
        r.Feed.TapKey(KeyCode.R);
        r.Host.Frames(2);
        Assert.True(rifle.isreloading, "R reloads after a shot");
        // With a clip of 5 and 20 in reserve, the shot leaves 4 and 20, and the reload makes it 5
        // and 19. The numbers change as soon as the reload starts, while isreloading is still
        // true.
        Assert.Equal((clip, reserve - 1), (rifle.currentammo, rifle.ammo));
    }
}

/// <summary>The shooting read-outs of the game scene's HUD, driven by clicks.</summary>
public sealed class ShotHudTests
{
    [Theory]
    [InlineData("Untagged", false)]
    [InlineData("Head", true)]
    public void A_hit_on_an_enemy_shows_its_marker_for_a_moment_and_the_count_follows_the_clip(string tag, bool head)
    {
        using var game = new Farshot.Game.Tests.Enemies.GameRun(1f / 60f);
        game.Start(3);
        game.Host.Seconds(2.5f);
        var feedback = Object.FindObjectOfType<Shotfeedback>()!;
        var rifle = genericShooter.myScript!;
        Assert.Equal($"{rifle.currentammo} / {rifle.ammo}", feedback.Ammotext!.text);
        // Something on the enemy layer straight ahead, nearer than anything of the level.
        var cam = CameraControllesAssaults.myScript!.transform;
        var target = GameObject.CreatePrimitive(PrimitiveType.Cube);
        target.layer = raycastfire.EnemyLayer;
        target.tag = tag;
        target.transform.position = cam.position + cam.forward * 20f;
        target.AddComponent<BoxCollider>();
        game.Host.Frame();

        Input.Feed.SetMouseButton(0, true);
        Input.Feed.SetMouseButton(0, false);
        game.Host.Frames(3);
        // Exactly one marker may light up: the head marker replaces the ordinary one for a target
        // tagged Head and does not join it.
        Assert.Equal((!head, head), (feedback.Hitmarker!.enabled, feedback.Headmarker!.enabled));
        Assert.Equal($"{rifle.currentammo} / {rifle.ammo}", feedback.Ammotext.text);
        // The added 0.05 seconds is three frames at this rate, so the check does not fall on the
        // very frame where the marker goes out.
        game.Host.Seconds(Shotfeedback.MarkerSeconds + 0.05f);
        Assert.Equal((false, false), (feedback.Hitmarker.enabled, feedback.Headmarker.enabled));
    }

    /// <summary>
    /// An assault rifle in the game scene, as a desktop player holds it: a held left button strikes what is in
    /// the crosshair (hit marker and an enemy hit), the HUD counts its magazine, and R changes a part-used
    /// magazine without losing a round.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(20)]
    public void An_assault_rifle_strikes_what_the_mouse_aims_at_counts_its_magazine_and_reloads_on_R(int weapon)
    {
        using var game = new Farshot.Game.Tests.Enemies.GameRun(1f / 60f);
        game.Start(5, weapon);
        game.Host.Seconds(2.5f);
        var feedback = Object.FindObjectOfType<Shotfeedback>()!;
        var rifle = GenericShooter_Assault.myScript!;
        Assert.True(feedback.Ammotext!.enabled, "the ammo count shows for an assault rifle");
        Assert.Equal("20 / " + rifle.ammo, feedback.Ammotext.text);
        // The rounds in the magazine and the reserve together, kept so that the reload can be
        // checked for lost rounds at the end.
        int total = rifle.currentammo + rifle.ammo;
        var cam = CameraControllesAssaults.myScript!.transform;
        var target = GameObject.CreatePrimitive(PrimitiveType.Cube);
        target.layer = raycastfire.EnemyLayer;
        target.transform.position = cam.position + cam.forward * 15f;
        // At 15 units a target 3 wide fills about 11 degrees, so a burst that wanders a little
        // still lands on it and each round can be expected to count.
        target.transform.localScale = new Vector3(3f, 3f, 1f);
        target.AddComponent<BoxCollider>();
        game.Host.Frame();

        int hits = raycastfire.EnemyHits;
        Input.Feed.SetMouseButton(0, true);
        game.Host.Seconds(0.45f);
        Input.Feed.SetMouseButton(0, false);
        game.Host.Frames(2);
        int fired = 20 - rifle.currentammo;
        // Four to six rounds in 0.45 seconds is roughly one every 0.09 seconds. The range leaves
        // room for the frame on which the first and last shots fall.
        Assert.InRange(fired, 4, 6);
        // EnemyHits is a running total shared by the whole process, so only its growth is
        // compared, and it must equal the rounds fired.
        Assert.Equal(fired, raycastfire.EnemyHits - hits);
        Assert.Equal($"{rifle.currentammo} / {rifle.ammo}", feedback.Ammotext.text);

        game.Host.Seconds(0.2f);
        Input.Feed.TapKey(KeyCode.R);
        game.Host.Frames(2);
        Assert.True(rifle.isreloading, "R changes the magazine");
        Assert.True(feedback.Reloadset!.activeSelf, "the HUD shows the change");
        // Suppose 80 rounds in total and 5 fired: the magazine is back at 20 and the reserve holds
        // 80 - 5 - 20 = 55. Throwing away the part-used magazine would leave 40 instead.
        Assert.Equal((20, total - fired - 20), (rifle.currentammo, rifle.ammo));
        game.Host.Seconds(2f);
        Assert.Equal("20 / " + (total - fired - 20), feedback.Ammotext.text);
        Assert.False(feedback.Reloadset.activeSelf);
    }

    /// <summary>Mission 3 started in a window of the given size.</summary>
    private static Farshot.Game.Tests.Enemies.GameRun MissionInWindow(int width, int height)
    {
        // The window size is set before the mission starts, so its interface is built for that
        // shape. The caller owns the returned run and must dispose it.
        var game = new Farshot.Game.Tests.Enemies.GameRun(1f / 60f);
        Screen.width = width;
        Screen.height = height;
        game.Start(3);
        return game;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void The_scope_picture_is_round_at_every_window_shape(int width, int height)
    {
        using var game = MissionInWindow(width, height);
        game.Host.Seconds(0.5f);
        var scope = UIcontrol.Obj!.Sniperscope!;
        var rect = scope.rectTransform.GetScreenRect();
        Assert.True(MathF.Abs(rect.width - rect.height) < 1f, $"{width}x{height}: the scope is {rect.width}x{rect.height} on screen");
        // The side of the square must be the window's shorter side: 720 for both 1280x720 and
        // 720x1280. The rectangle is measured without raising the scope.
        Assert.True(MathF.Abs(rect.width - Math.Min(width, height)) < 2f, $"{width}x{height}: the scope spans {rect.width}");
        Assert.True(MathF.Abs(rect.center.X - width / 2f) < 1f && MathF.Abs(rect.center.Y - height / 2f) < 1f, $"centred at {rect.center}");
    }

    [Fact]
    public void The_studying_autopilot_keeps_its_soldier_between_searches_and_still_follows_him()
    {
        using var r = new DesktopRange();
        var soldier = r.Soldier(new Vector3(0f, 0f, 60f));
        var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        pilot.fire = false;
        // Both checks of the held soldier come about 1.5 seconds in, well inside this 5 second
        // pause, so a second aim there could not come from the timed search.
        pilot.repick = 5f;
        r.Host.Seconds(1f);
        Assert.Equal(1, pilot.aims);
        // A nearer soldier appears and the held one walks aside: inside the pause the view stays on him.
        var nearer = r.Soldier(new Vector3(-6f, 0f, 30f));
        soldier.transform.position = new Vector3(8f, 0f, 60f);
        r.Host.Seconds(0.5f);
        Assert.Equal(1, pilot.aims);
        var ray = r.Camera.ScreenPointToRay(new Vector3(DesktopRange.Centre, 0f));
        var toHim = DesktopRange.Chest(soldier) - ray.origin;
        // A dot product of 0.998 allows about 3.6 degrees. The soldier stepped about 7.6 degrees
        // aside, so a view that had stayed where it was would fail.
        Assert.True(Vector3.Dot(Vector3.Normalize(ray.direction), Vector3.Normalize(toHim)) > 0.998f, "the view lost the soldier it holds");
        // Once he is down, the next search takes the other at once.
        soldier.SetActive(false);
        // Three frames are far less than the pause, so the second aim shows that losing the
        // soldier starts a search of its own.
        r.Host.Frames(3);
        Assert.Equal(2, pilot.aims);
        Assert.NotNull(nearer);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1366, 768)]
    public void Through_the_scope_the_camera_draws_only_the_glass_and_the_screen_still_points_where_it_did(int width, int height)
    {
        using var game = MissionInWindow(width, height);
        game.Host.Seconds(2.5f);
        var cam = Camera.main!;
        var scope = UIcontrol.Obj!.Sniperscope!;
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), cam.rect);
        // Off-centre points: where they land on the screen and the rays back through them, at the hip zoom.
        var probes = new[] { new Vector3(-0.15f, 0.08f, 1f), new Vector3(0.3f, -0.2f, 1f), new Vector3(0.02f, 0.01f, 1f) };
        Input.Feed.SetMouseButton(1, true);
        game.Host.Seconds(1f);
        Assert.True(scope.enabled, "holding the right button brings the scope up");
        var glass = scope.rectTransform.GetScreenRect();
        var drawn = cam.pixelRect;
        // The drawn area must cover the glass on all four sides, or its edge would show undrawn
        // screen; the next check keeps it from being more than 2 pixels wider.
        Assert.True(drawn.xMin <= glass.xMin + 0.01f && drawn.xMax >= glass.xMax - 0.01f && drawn.yMin <= glass.yMin + 0.01f && drawn.yMax >= glass.yMax - 0.01f,
            $"{width}x{height}: the camera draws {drawn}, the glass is {glass}");
        Assert.True(drawn.width <= glass.width + 2f && drawn.height == height, $"{width}x{height}: the camera draws {drawn} for a glass of {glass}");
        // The same picture as a full-screen camera of the same zoom would draw, so aim and markers do not move.
        var full = new GameObject("Full view").AddComponent<Camera>();
        // This camera only lends its projection for comparison, so it is kept from drawing.
        full.enabled = false;
        full.transform.SetPositionAndRotation(cam.transform.position, cam.transform.rotation);
        full.fieldOfView = cam.fieldOfView;
        full.nearClipPlane = cam.nearClipPlane;
        foreach (var p in probes)
        {
            // Probes are view directions at depth 1, pushed 200 units out and turned with the
            // camera: (0.02, 0.01, 1) becomes 4 right, 2 up and 200 ahead.
            var world = cam.transform.position + Vector3.Transform(p * 200f, cam.transform.rotation);
            var a = cam.WorldToScreenPoint(world);
            var b = full.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) < 0.75f, $"{width}x{height}: {p} lands at {a}, full-screen at {b}");
            // The way back is checked as well: the ray through the full-screen pixel must pass
            // within about 0.26 degrees of the point, so aiming from screen positions agrees with
            // what is drawn.
            var ray = cam.ScreenPointToRay(new Vector2(b.X, b.Y));
            Assert.True(Vector3.Dot(Vector3.Normalize(ray.direction), Vector3.Normalize(world - ray.origin)) > 0.99999f, $"{width}x{height}: the ray through {b} misses {p}");
        }
        var centre = cam.ScreenPointToRay(new Vector2(width / 2f, height / 2f));
        Assert.True(Vector3.Dot(Vector3.Normalize(centre.direction), cam.transform.forward) > 0.999999f, "the reticle is still the view's centre");

        Input.Feed.SetMouseButton(1, false);
        game.Host.Seconds(1f);
        Assert.False(scope.enabled);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), cam.rect);

        // Scoped when the interface goes away (a page over the mission): the bars go with it, so the world is drawn whole.
        Input.Feed.SetMouseButton(1, true);
        game.Host.Seconds(1f);
        Assert.Equal(width > height, cam.rect != new Rect(0f, 0f, 1f, 1f)); // a tall screen's glass is the screen's width
        // The right button is still held here, so the camera's area has to follow the scope
        // picture itself and not the state of the button.
        scope.gameObject.SetActive(false);
        game.Host.Frame();
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), cam.rect);
        Input.Feed.SetMouseButton(1, false);
    }
}

/// <summary>The level-end page's ways out, by button and by Esc.</summary>
public sealed class LevelEndTests
{
    /// <summary>
    /// Single throws when no button or more than one carries the name, so the test cannot press the
    /// wrong one unnoticed.
    /// </summary>
    private static Button ButtonNamed(string name) => Object.FindObjectsOfType<Button>().Single(b => b.name == name);

    [Fact]
    public void Retry_on_the_fail_page_plays_the_same_mission_with_the_same_rifle_again()
    {
        using var game = new Farshot.Game.Tests.Enemies.GameRun(1f / 30f);
        game.Start(3, weapon: 1);
        game.Host.Seconds(1.5f);
        var first = UIcontrol.Obj!;
        first.ShowLevelFail();
        game.Host.Frame();
        Assert.Equal("RETRY", first.Nextbuttontext!.text);
        ButtonNamed("Nextbutton").Press();
        game.Host.Seconds(1f);
        var again = UIcontrol.Obj!;
        // A different object proves that the mission was really started anew, not that the fail
        // page was merely hidden.
        Assert.NotSame(first, again);
        Assert.Equal(("Ingame", 3, 1), (game.Host.World.Scenes.GetActiveScene().name, UIcontrol.Levelselected, Farshot.Game.FrontEnd.Upgradepage.Gunindexvalue));
        Assert.True(playercontroller.Obj!.Allguns[1]!.activeSelf, "the same rifle is in hand");
        Assert.False(again.Levelcompleteset!.activeSelf, "the new attempt starts in play");
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_clicks_a_page_button_once_the_cursor_is_free()
    {
        using var game = new Farshot.Game.Tests.Enemies.GameRun(1f / 30f);
        game.Start(3);
        game.Host.Seconds(1.5f);
        var ui = UIcontrol.Obj!;
        Input.Feed.TapKey(KeyCode.Escape);
        game.Host.Frame();
        Assert.True(ui.pauseactive, "Esc pauses");
        Assert.False(Input.cursorLocked, "the pause page frees the cursor");
        var resume = ui.Pauseset!.GetComponentsInChildren<Button>().Single(b => b.name == "Resume");
        var at = resume.GetComponent<RectTransform>()!.GetScreenRect().center;
        // The pointer gets a frame over the button before the click, so the press is tested by
        // itself and not together with the move.
        Input.Feed.SetMousePosition(at);
        game.Host.Frame();
        Input.Feed.SetMouseButton(0, true);
        Input.Feed.SetMouseButton(0, false);
        game.Host.Frames(3);
        Assert.False(ui.pauseactive, "the quick click on RESUME was lost");
        Assert.True(Input.cursorLocked, "back in play the cursor is held again");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Esc_on_an_end_page_leaves_for_the_menu(bool failed)
    {
        using var game = new Farshot.Game.Tests.Enemies.GameRun(1f / 30f);
        game.Start(3);
        game.Host.Seconds(1.5f);
        if (failed) UIcontrol.Obj!.ShowLevelFail();
        else UIcontrol.Obj!.ShowLevelComplete();
        game.Host.Frame();
        Input.Feed.TapKey(KeyCode.Escape);
        game.Host.Seconds(1f);
        Assert.Equal("Menu", game.Host.World.Scenes.GetActiveScene().name);
    }
}

/// <summary>The pause page's AIM SENSITIVITY row, pressed by a desktop player.</summary>
public sealed class PauseSensitivityTests
{
    [Fact]
    public void The_pause_pages_sensitivity_row_turns_the_mouse_faster_and_back()
    {
        using var r = new DesktopRange();
        var aim = CameraControllesAssaults.myScript!;
        // Returns how many degrees the view turns for the same 100 counts, so two results differ
        // only by the sensitivity in force.
        float Turn()
        {
            float before = aim.rotationX;
            r.Move(100, 0);
            return aim.rotationX - before;
        }
        float low = Turn();
        var ui = r.Controller.C;
        ui.Showpauseset();
        ui.highsensivity();
        r.Host.Frames(2);
        float high = Turn();
        // If LOW turns 5 degrees, HIGH has to turn more than 9.
        Assert.True(high > 1.8f * low, $"HIGH turns {high:F2}° for 100 counts, LOW {low:F2}°");
        Assert.Equal(DesktopPlay.MouseSensitivityFor(3), PlayerSettings.MouseSensitivity);
        ui.Showpauseset();
        ui.Lowsensivity();
        r.Host.Frames(2);
        // Compared to three decimals, since going back to LOW must restore the first speed and not
        // merely come near it.
        Assert.Equal(low, Turn(), 3);
    }
}

/// <summary>The keyboard on the mission's own pages: Enter presses the page's main button, Esc its way back.</summary>
public sealed class MissionPageKeysTests
{
    [Theory]
    [InlineData("pause", KeyCode.Return, "play")]
    [InlineData("pause", KeyCode.KeypadEnter, "play")]
    [InlineData("resume", KeyCode.Escape, "failed")]
    [InlineData("won", KeyCode.Return, "Menu")]
    [InlineData("failed", KeyCode.Return, "retried")]
    public void A_key_on_a_mission_page_does_what_its_main_or_back_button_does(string page, KeyCode key, string expected)
    {
        using var game = new Farshot.Game.Tests.Enemies.GameRun(1f / 30f);
        game.Start(3);
        game.Host.Seconds(1.5f);
        var ui = UIcontrol.Obj!;
        // Each page is opened directly, without playing the mission to that point, so only the
        // key's effect is under test.
        switch (page)
        {
            case "pause": ui.Showpauseset(); break;
            case "resume": ui.ShowResuemPage(); break;
            case "won": ui.ShowLevelComplete(); break;
            case "failed": ui.ShowLevelFail(); break;
        }
        game.Host.Frame();
        Input.Feed.TapKey(key);
        game.Host.Seconds(1f);
        var now = UIcontrol.Obj!;
        // The order of the questions matters: once the scene or the interface object has been
        // replaced, the old object's flags say nothing about the screen. The last value matches no
        // expected result, so a key that did nothing fails the test.
        string state = game.Host.World.Scenes.GetActiveScene().name == "Menu" ? "Menu"
            : !ReferenceEquals(now, ui) ? "retried"
            : ui.Levelcompleteset!.activeSelf && ui.Levelcompleteset.GetComponent<Levelendpage>()!.Failed && !ui.Isresumepageopened ? "failed"
            : !ui.pauseactive && !ui.Isresumepageopened && !ui.Levelcompleteset.activeSelf && Time.timeScale > 0f ? "play"
            : "unchanged";
        Assert.Equal(expected, state);
    }
}

/// <summary>The settings page's entries, kept in the preferences store across a restart.</summary>
public sealed class SettingsTests
{
    [Theory]
    [InlineData(SettingItem.DesktopControls, 1, "TOUCH")]
    [InlineData(SettingItem.MouseSensitivity, 1, "0.10")]
    [InlineData(SettingItem.ScopedMultiplier, 1, "x1.05")]
    [InlineData(SettingItem.InvertY, 1, "ON")]
    [InlineData(SettingItem.ScopeMode, 1, "TOGGLE")]
    [InlineData(SettingItem.TouchSensitivity, 1, "MEDIUM")]
    [InlineData(SettingItem.MasterVolume, -1, "90%")]
    [InlineData(SettingItem.FullScreen, 1, "ON")]
    [InlineData(SettingItem.FrameCap, 1, "30 FPS")]
    [InlineData(SettingItem.FinalBullet, 1, "SKIP")]
    public void Each_entry_survives_a_restart(SettingItem item, int direction, string after)
    {
        string dir = Path.Combine(Path.GetTempPath(), "farshot-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            PlayerPrefs.Use(new PrefsStore(dir));
            string before = Settingspanel.Describe(item);
            using (var host = new HeadlessHost())
            {
                var panel = new GameObject("Settings").AddComponent<Settingspanel>();
                host.Frame();
                panel.Change(item, direction);
                Assert.Equal(after, Settingspanel.Describe(item));
            }
            // A new launch reads the file again.
            PlayerPrefs.Use(new PrefsStore(dir));
            Assert.Equal(after, Settingspanel.Describe(item));
            // Guards the test itself: if the default already read like the expected text,
            // surviving a restart would prove nothing.
            Assert.NotEqual(before, after);
        }
        finally
        {
            // The static preferences are moved to another folder before this one is deleted. A
            // failed delete is ignored so that it cannot cover up the test's own result.
            PlayerPrefs.Use(new PrefsStore(Path.Combine(Path.GetTempPath(), "farshot-settings-" + Guid.NewGuid().ToString("N"))));
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_sound_switch_and_a_key_chosen_on_the_panel_survive_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "farshot-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            PlayerPrefs.Use(new PrefsStore(dir));
            using (var host = new HeadlessHost())
            {
                var page = new GameObject("SettingsPage").AddComponent<Farshot.Game.FrontEnd.Settingspage>();
                var panel = new GameObject("Panel").AddComponent<Settingspanel>();
                host.Frame();
                page.Soundofffunc();
                // Starts listening for a key, and the next one tapped becomes the binding. The
                // value -1 below means that the panel has stopped listening.
                panel.Rebind((int)PlayAction.Reload);
                host.Frame();
                Input.Feed.TapKey(KeyCode.T);
                host.Frame();
                Assert.Equal(-1, panel.listening);
            }
            PlayerPrefs.Use(new PrefsStore(dir));
            // The flag is static and still true from the first half. Clearing it means that only
            // the saved setting can make the second page muted.
            Farshot.Game.FrontEnd.Settingspage.IsMute = false;
            using (var host = new HeadlessHost())
            {
                new GameObject("SettingsPage").AddComponent<Farshot.Game.FrontEnd.Settingspage>();
                host.Frame();
                Assert.True(Farshot.Game.FrontEnd.Settingspage.IsMute, "the next launch is still muted");
                PlayerSettings.ApplyAudio();
                Assert.Equal(0f, AudioListener.volume);
                Assert.Equal(KeyCode.T, PlayerSettings.Binding(PlayAction.Reload));
            }
        }
        finally
        {
            Farshot.Game.FrontEnd.Settingspage.IsMute = false;
            AudioListener.volume = 1f;
            PlayerPrefs.Use(new PrefsStore(Path.Combine(Path.GetTempPath(), "farshot-settings-" + Guid.NewGuid().ToString("N"))));
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>The first gamepad in play: right stick aims, triggers scope and fire, bumpers zoom.</summary>
public sealed class GamepadTests
{
    [Fact]
    public void The_right_stick_aims_past_its_dead_zone_and_the_triggers_and_bumpers_work_the_rifle()
    {
        using var r = new DesktopRange();
        var aim = CameraControllesAssaults.myScript!;
        r.Feed.SetGamepadConnected(true);
        float yaw = aim.rotationX;
        r.Feed.SetGamepadAxis(GamepadAxis.RightX, 0.1f);
        r.Host.Seconds(0.5f);
        // A deflection of 0.1 lies inside the dead zone, so the yaw must not change at all, hence
        // the exact comparison.
        Assert.Equal(yaw, aim.rotationX);
        r.Feed.SetGamepadAxis(GamepadAxis.RightX, 0.5f);
        r.Host.Seconds(0.5f);
        float half = aim.rotationX - yaw;
        r.Feed.SetGamepadAxis(GamepadAxis.RightX, 1f);
        r.Host.Seconds(0.5f);
        // Leaves only the turn of the last half second: from 0 to 4 and then to 24 degrees gives a
        // half of 4 and a full of 20. A straight-line response would give about twice the half,
        // well short of the factor of 3 asked for.
        float full = aim.rotationX - yaw - half;
        r.Feed.SetGamepadAxis(GamepadAxis.RightX, 0f);
        // The response grows faster than the deflection: half way turns far less than half as fast.
        Assert.True(half > 0f && full > 3f * half, $"half deflection {half:F2}°, full {full:F2}° in 0.5 s");

        r.Feed.SetGamepadAxis(GamepadAxis.LeftTrigger, 1f);
        r.Host.Frames(2);
        Assert.True(UIcontrol.Enablezoom, "the left trigger raises the scope");
        // Widens the view first, so the right bumper has a step left to narrow whatever zoom the
        // scope came up with.
        r.Feed.SetGamepadButton(GamepadButton.LeftBumper, true);
        r.Host.Frame();
        r.Feed.SetGamepadButton(GamepadButton.LeftBumper, false);
        r.Host.Frame();
        float wide = r.Rifle.aimFOV;
        r.Feed.SetGamepadButton(GamepadButton.RightBumper, true);
        r.Host.Frame();
        r.Feed.SetGamepadButton(GamepadButton.RightBumper, false);
        r.Host.Frame();
        Assert.True(r.Rifle.aimFOV < wide, $"the bumpers step the zoom: {wide} -> {r.Rifle.aimFOV}");

        int rounds = r.Rifle.currentammo;
        r.Feed.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        r.Host.Frames(2);
        r.Feed.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        r.Host.Frames(2);
        // The trigger is held for two frames and still costs one round, like a single click.
        Assert.Equal(rounds - 1, r.Rifle.currentammo);
        r.Feed.SetGamepadAxis(GamepadAxis.LeftTrigger, 0f);
        r.Host.Frames(2);
        Assert.False(UIcontrol.Enablezoom, "letting go of the left trigger lowers the scope");
        r.Feed.SetGamepadConnected(false);
    }
}
