/*
 * Plays the training of mission 1 step by step and checks that it moves on at the right control.
 * The nested Game turns actions such as Look and Fire into mouse and keys or into touches, so one
 * test body covers both kinds of player. Progress is the tutorial's count, from 0 to 8; the tests
 * act, run frames and then compare the count, the text shown and the controls that answer. Further
 * tests cover reloading, the scope on HOLD, the caption's place and a mission without training.
 */
using Farshot.Game.Content;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;
using Farshot.Game.Tests.Player;

namespace Farshot.Game.Tests.MissionPlay;

/// <summary>Mission 1's training, played through the real game scene with the mouse and keys or with touches.</summary>
public class TutorialTests
{
    /// <summary>
    /// One running mission with its input. It replaces static settings, so it clears the shared
    /// state before setting its own and again in Dispose; without the Dispose, the next test would
    /// inherit its controls and time scale.
    /// </summary>
    private sealed class Game : IDisposable
    {
        public readonly HeadlessHost Host = new(1f / 50f);
        public readonly InputFeed Feed;
        public readonly bool Desktop;

        public Game(int level, bool desktop)
        {
            RifleFixture.ResetShared();
            Desktop = desktop;
            ControlBindings.DesktopMode = () => desktop;
            // A fresh folder means no saved settings, which lets the tests rely on defaults such
            // as the scope on HOLD.
            PlayerPrefs.Use(new PrefsStore(Path.Combine(Path.GetTempPath(), "farshot-tutorial-" + Guid.NewGuid().ToString("N"))));
            PlayerSettings.DesktopPlay = desktop;
            // The fixed size gives the pixel positions below a known place: (640, 360) is the
            // middle of the window.
            Screen.width = 1280;
            Screen.height = 720;
            Feed = Input.Feed;
            GameScenes.Register(Host.World);
            GameStart.StartMission(Host.World, level, 0);
        }

        public Tutorial T => Tutorial.Obj!;
        public UIcontrol Ui => UIcontrol.Obj!;
        public genericShooter Rifle => genericShooter.myScript!;

        /// <summary>
        /// Waits on the world's own clock, which the training slows down, so it takes more frames
        /// than the same number of seconds at normal speed. The 1e-6 keeps rounding in the summed
        /// frame times from costing an extra frame.
        /// </summary>
        public void GameSeconds(float s)
        {
            double end = Host.World.time.timeAsDouble + s - 1e-6;
            Host.Until(() => Host.World.time.timeAsDouble >= end);
        }

        /// <summary>
        /// Gives null when no text shows, and fails the test when more than one does, so each call
        /// also checks that steps do not overlap.
        /// </summary>
        public string? ShownText()
        {
            var shown = T.Alltutorialtexts.Where(t => t!.activeInHierarchy).Select(t => t!.GetComponent<Text>()!.text).ToList();
            Assert.True(shown.Count <= 1, "texts shown at once: " + string.Join(" | ", shown));
            return shown.SingleOrDefault();
        }

        /// <summary>
        /// Taking the place from the laid-out image lets touches follow the controls wherever the
        /// layout puts them.
        /// </summary>
        private static Vector2 CentreOf(Image img) => ((RectTransform)img.transform).GetScreenRect().center;

        private void Tap(Vector2 at, int frames = 2)
        {
            // Frames run between touch and release so that the game sees the finger down, and
            // again afterwards so that it can act on the release.
            Feed.BeginTouch(5, at);
            Host.Frames(frames);
            Feed.EndTouch(5);
            Host.Frames(2);
        }

        private void Key(KeyCode key)
        {
            Feed.PressKey(key);
            Host.Frames(2);
            Feed.ReleaseKey(key);
            Host.Frames(2);
        }

        // The player's actions, as a desktop player (mouse and default keys) or a touch player does them.
        public void Look()
        {
            if (Desktop)
            {
                // Mouse look: the captured cursor's counts, no button held.
                for (int i = 0; i < 8; i++)
                {
                    Feed.AddMouseMotion(new Vector2(20f, 0f));
                    Host.Frame();
                }
                Host.Frames(2);
                return;
            }
            // The first frame presses without moving. The drag then goes from 640 to 700 in five
            // steps of 12 pixels, so movement is seen over several frames and not as one jump.
            Feed.SetMouse(new Vector2(640f, 400f), left: true);
            Host.Frame();
            for (int i = 1; i <= 5; i++)
            {
                Feed.SetMouse(new Vector2(640f + 12f * i, 400f), left: true);
                Host.Frame();
            }
            Feed.SetMouse(new Vector2(700f, 400f), left: false);
            Host.Frames(2);
        }

        public void Move()
        {
            // The training accepts a plain touch at the stick's centre as a press; no drag is
            // needed.
            if (Desktop) Key(KeyCode.W);
            else Tap(CentreOf(Ui.Allcontrols!.transform.Find("Joystick")!.GetComponent<Image>()!));
        }

        public void Fire()
        {
            if (Desktop)
            {
                // A click quicker than a frame, as a touchpad tap is.
                Feed.SetMousePosition(new Vector2(640f, 360f));
                Feed.TapKey(KeyCode.Mouse0);
                Host.Frames(3);
            }
            else Tap(CentreOf(T.Shootbtn!));
        }

        public void Scope()
        {
            if (Desktop)
            {
                // One full click of the right button. With the scope on toggle that is one change;
                // on HOLD it would be both a raise and a release, so the HOLD test works the
                // button directly.
                Feed.SetMouse(new Vector2(640f, 360f), left: false, right: true);
                Host.Frames(2);
                Feed.SetMouse(new Vector2(640f, 360f), left: false, right: false);
                Host.Frames(2);
            }
            else Tap(CentreOf(T.Zoombtn!));
        }

        public void Jump()
        {
            if (Desktop) Key(KeyCode.Space);
            else Tap(CentreOf(T.Jumpbtn!));
        }

        public void Crouch()
        {
            if (Desktop) Key(KeyCode.C);
            else Tap(CentreOf(T.Crouchbtn!));
        }

        /// <summary>
        /// The order is pause, joystick, fire, scope, crouch, jump. A control whose raycastTarget
        /// is false takes no touches, so six false values mean that everything is locked.
        /// </summary>
        public bool[] Targets() => [T.Pausebtn!.raycastTarget, T.Joystickbtn!.raycastTarget, T.Shootbtn!.raycastTarget, T.Zoombtn!.raycastTarget, T.Crouchbtn!.raycastTarget, T.Jumpbtn!.raycastTarget];

        public void Dispose()
        {
            Feed.ReleaseAll();
            // The constructor's delegate captured its own argument; this one reads the player's
            // setting again.
            ControlBindings.DesktopMode = () => PlayerSettings.DesktopPlay;
            // The training may have left time slowed, which would stretch the next test.
            Time.timeScale = 1f;
            Host.Dispose();
            RifleFixture.ResetShared();
        }
    }

    private static readonly bool[] None = new bool[6];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryStepWaitsForItsControlAndTheEndUnlocksEverything(bool desktop)
    {
        using var g = new Game(1, desktop);
        PlayerSettings.ScopeToggle = true; // press to raise, press again to lower (the HOLD setting has its own test)
        g.Host.Seconds(1.5f);
        var t = g.T;
        var squad = Levelshandler.Obj!.Level1players!;
        Assert.Equal(Tutorial.SlowMotion, Time.timeScale);
        Assert.True(g.Ui.tutorialpage!.activeInHierarchy, "the TRAINING page shows");
        Assert.False(squad.activeSelf, "the soldiers wait for the end of the training");
        Assert.Equal(None, g.Targets());
        Assert.False(t.Jumpbtn!.enabled || t.Crouchbtn!.enabled, "jump and crouch hidden");
        Assert.Equal((0, TutorialTexts.For(0, desktop, ControlBindings.Defaults)), (t.count, g.ShownText()));
        Assert.Contains(desktop ? "MOUSE" : "Drag", g.ShownText());

        // The round count is the proof that fire is locked: the shots before and after looking
        // must neither use a round nor move the step.
        int clip = g.Rifle.currentammo;
        g.Fire();
        g.Look();
        Assert.Equal((1, TutorialTexts.For(1, desktop, ControlBindings.Defaults)), (t.count, g.ShownText()));
        g.Fire();
        Assert.Equal(clip, g.Rifle.currentammo);

        // The stick pressed twice, two seconds apart: the first press unlocks fire 3 s later, the second must
        // not pull the player back once fire is done.
        g.Move();
        g.GameSeconds(2f);
        g.Move();
        // From the first press this makes 2 + 0.9 seconds and a few slowed frames, still short of
        // 3, so the shot is ignored. The 0.2 seconds after it pass the mark.
        g.GameSeconds(0.9f);
        g.Fire();
        Assert.Equal((1, clip), (t.count, g.Rifle.currentammo));
        g.GameSeconds(0.2f);
        Assert.Equal((2, TutorialTexts.For(2, desktop, ControlBindings.Defaults)), (t.count, g.ShownText()));
        Assert.True(t.Disablejoystick && t.Shootbtn!.raycastTarget);
        g.Fire();
        Assert.Equal(clip - 1, g.Rifle.currentammo);
        Assert.Equal((3, TutorialTexts.For(3, desktop, ControlBindings.Defaults)), (t.count, g.ShownText()));
        Assert.Contains(desktop ? "RIGHT MOUSE" : "SCOPE", g.ShownText());
        Assert.False(t.Shootbtn!.raycastTarget);
        // The second press came about 2 seconds after the first, so its own 3 seconds end during
        // this wait. A count that fell back to 2 would show here.
        g.GameSeconds(2.5f);
        Assert.Equal(3, t.count);

        g.Scope();
        Assert.True(UIcontrol.Enablezoom, "the scope went up");
        Assert.Equal((4, (string?)null), (t.count, g.ShownText()));
        // The lowering step opens about 2 seconds after the scope goes up: at 1.8 there is no text
        // and the scope button is ignored, and 0.3 later the text appears and the button works.
        g.GameSeconds(1.8f);
        Assert.Null(g.ShownText());
        g.Scope();
        Assert.True(UIcontrol.Enablezoom, "locked while no text asks to lower it");
        g.GameSeconds(0.3f);
        Assert.Equal(TutorialTexts.For(4, desktop, ControlBindings.Defaults), g.ShownText());
        g.Scope();
        Assert.False(UIcontrol.Enablezoom, "the scope came down");
        // From here the text numbers part from the count: step 5 shows text 7, step 6 shows text 5
        // and step 7 shows text 6.
        Assert.Equal((5, TutorialTexts.For(7, desktop, ControlBindings.Defaults)), (t.count, g.ShownText()));
        Assert.True(t.Jumpbtn!.enabled && t.Jumpbtn.raycastTarget);

        var player = playercontroller.Obj!;
        // Time to settle, so that the height read next is that of a player at rest.
        g.GameSeconds(2f);
        float ground = player.transform.position.Y, top = ground;
        // The highest point is tracked frame by frame, because the player may be on the way down
        // or landed by the time the height could be read afterwards.
        g.Host.BeforeFrame = _ => top = MathF.Max(top, player.transform.position.Y);
        g.Jump();
        g.GameSeconds(0.3f);
        g.Host.BeforeFrame = null;
        Assert.True(top > ground + 0.05f, $"jumped from {ground} to {top}");
        Assert.Equal((6, TutorialTexts.For(5, desktop, ControlBindings.Defaults)), (t.count, g.ShownText()));
        Assert.True(t.Crouchbtn!.enabled && t.Crouchbtn.raycastTarget);

        // The first press crouches and moves to step 7; the second stands up again and ends the
        // training at 8.
        g.Crouch();
        Assert.Equal((true, 7, TutorialTexts.For(6, desktop, ControlBindings.Defaults)), (UIcontrol.CheckCrouch, t.count, g.ShownText()));
        g.Crouch();
        Assert.False(UIcontrol.CheckCrouch);

        // The end: everything answers, the soldiers come, the player picks a sensitivity at normal speed.
        Assert.Equal(8, t.count);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(Enumerable.Repeat(true, 6), g.Targets());
        Assert.True(t.Jumpbtn.enabled && t.Crouchbtn.enabled && !t.Disablejoystick);
        Assert.True(squad.activeSelf, "the soldiers came");
        Assert.False(g.Ui.tutorialpage!.activeInHierarchy, "the TRAINING caption left");
        Assert.True(g.Ui.sensivitypage!.activeInHierarchy, "the sensitivity page is up");
        Assert.False(TutorialHooks.Running);
        // One more second shows that no leftover timer slows the game again.
        g.Host.Seconds(1f);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ReloadingInTheFiringStepMovesOn()
    {
        using var g = new Game(1, desktop: true);
        g.Host.Seconds(1.5f);
        // Jumps straight to the firing step, without the looking and moving before it.
        g.T.Enableshootnow();
        // With an empty clip no shot can end the step, so the training has to move on without one
        // or the player would be stuck.
        g.Rifle.currentammo = 0;
        g.Host.Frames(2);
        Assert.Equal(3, g.T.count);
        Assert.False(g.T.Shootbtn!.raycastTarget);
    }

    /// <summary>
    /// With the scope on HOLD (the desktop's default) the training's scope steps ask for a hold and a let-go,
    /// and the right button does that: held through the pause it keeps the scope up, let go it lowers it. A
    /// quick click raises it and lowers it as soon as the lowering step opens.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnHoldTheScopeStepsAskForAHoldAndTheButtonHolds(bool quickClick)
    {
        using var g = new Game(1, desktop: true);
        // The test depends on HOLD being the default, so it checks that before going on.
        Assert.False(PlayerSettings.ScopeToggle);
        g.Host.Seconds(1.5f);
        var t = g.T;
        g.T.Enableshootnow();
        g.Fire();
        Assert.Equal((3, "Hold RIGHT MOUSE to raise the scope"), (t.count, g.ShownText()));

        g.Feed.SetMouse(new Vector2(640f, 360f), left: false, right: true);
        g.Host.Frames(2);
        Assert.True(UIcontrol.Enablezoom, "the press raised the scope");
        if (quickClick)
        {
            // The button is up long before the lowering step opens. The scope must wait, still up
            // at 1.8 seconds, and come down by 2.1 without further input.
            g.Feed.SetMouse(new Vector2(640f, 360f), left: false, right: false);
            g.GameSeconds(1.8f);
            Assert.Equal((4, true), (t.count, UIcontrol.Enablezoom));
            g.GameSeconds(0.3f);
            Assert.False(UIcontrol.Enablezoom, "the let-go lowered the scope once the step opened");
            Assert.Equal(5, t.count);
            return;
        }
        // Past the same 2 seconds, but with the button held: the text changes and the scope stays
        // up until the release below.
        g.GameSeconds(2.1f);
        Assert.True(UIcontrol.Enablezoom, "held, the scope stays up");
        Assert.Equal((4, "Let go of RIGHT MOUSE to lower the scope"), (t.count, g.ShownText()));
        g.GameSeconds(1f);
        Assert.True(UIcontrol.Enablezoom, "still held, still up");
        g.Feed.SetMouse(new Vector2(640f, 360f), left: false, right: false);
        g.Host.Frames(2);
        Assert.False(UIcontrol.Enablezoom, "letting go lowered the scope");
        Assert.Equal((5, TutorialTexts.For(7, true, ControlBindings.Defaults)), (t.count, g.ShownText()));
    }

    /// <summary>The TRAINING caption sits clear of the read-outs at the top (it covered the scoreboard's corner).</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(700, 1150)]
    public void TheTrainingCaptionCoversNoReadOut(int width, int height)
    {
        using var g = new Game(1, desktop: true);
        // The window is resized after the mission has started, so the frames that follow must lay
        // the page out again.
        Screen.width = width;
        Screen.height = height;
        g.Host.Seconds(1.5f);
        // Several images may be called Frame; the parent check picks the minimap's.
        Rect RectOf(string name) => ((RectTransform)Object.FindObjectsOfType<Image>()
            .First(i => i.name == name && (name != "Frame" || i.transform.parent?.name == "Mapset")).transform).GetScreenRect();
        var caption = ((RectTransform)g.Ui.tutorialpage!.transform).GetScreenRect();
        Assert.True(caption.xMin >= 0f && caption.xMax <= width && caption.yMax <= height, $"the caption {caption} is inside the {width}x{height} window");
        foreach (var name in new[] { "Scoreboard", "Healthback", "Frame" })
        {
            var r = RectOf(name);
            // The comparisons are strict, so rectangles that merely share an edge do not overlap:
            // a read-out ending at x = 400 is clear of a caption starting at 400.
            bool overlap = r.xMin < caption.xMax && caption.xMin < r.xMax && r.yMin < caption.yMax && caption.yMin < r.yMax;
            Assert.False(overlap, $"{name} {r} under the caption {caption} in {width}x{height}");
        }
    }

    [Fact]
    public void OtherMissionsHaveNoTrainingAndEveryControlAnswers()
    {
        using var g = new Game(2, desktop: true);
        g.Host.Seconds(2f);
        Assert.Null(Tutorial.Obj);
        Assert.False(TutorialHooks.Running);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(g.Ui.tutorialpage!.activeSelf);
        int clip = g.Rifle.currentammo;
        // Held for 0.1 seconds, five frames at this frame time, the key must spend exactly one
        // round.
        g.Feed.PressKey(KeyCode.F);
        g.Host.Seconds(0.1f);
        g.Feed.ReleaseKey(KeyCode.F);
        Assert.Equal(clip - 1, g.Rifle.currentammo);
        g.Feed.TapKey(KeyCode.Escape);
        g.Host.Frames(2);
        Assert.True(g.Ui.pauseactive, "Esc pauses outside the training");
    }
}
