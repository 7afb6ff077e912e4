/*
 * Feeds synthetic touches and keys to the two aiming cameras and checks the resulting turn, pitch
 * and zoom. Rig builds a 1280 by 720 screen with a canvas, an on-screen joystick and an assault
 * camera; tests then begin or move touches through Input.Feed and run a frame so the camera reads
 * them. Sensitivity and target field of view are static, so Rig resets the shared state when it is
 * built and again when disposed. The drag-camera test builds its own host and camera.
 */
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Player;

public class AimCameraTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly CameraControllesAssaults Aim;

        public Rig(int sensitivity)
        {
            RifleFixture.ResetShared();
            UIcontrol.movesenstive = sensitivity;
            Screen.width = 1280;
            Screen.height = 720;
            // Keeps the mouse from counting as a finger, so the touches a test feeds are the only
            // ones.
            Input.System.simulateTouchWithMouse = false;
            var hud = new GameObject("Hud");
            hud.AddComponent<RectTransform>();
            hud.AddComponent<Canvas>();
            hud.AddComponent<GraphicRaycaster>();
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var stick = new GameObject("Joystick");
            var rt = stick.AddComponent<RectTransform>();
            rt.SetParent(hud.transform, false);
            rt.anchoredPosition = new Vector2(-500, -250);
            rt.sizeDelta = new Vector2(200, 200);
            stick.AddComponent<Image>();
            var cam = new GameObject("Main");
            cam.AddComponent<Camera>();
            Aim = cam.AddComponent<CameraControllesAssaults>();
            Aim._minYAngle = -40f;
            Aim._maxYAngle = 40f;
            Host.Frame();
            // Assigned after the first frame, once the camera has started, so every Rig test
            // begins at 45 whatever start-up stored in this static field.
            CameraControllesAssaults._targetFieldOfView = 45f;
        }

        /// <summary>
        /// The joystick's centre in screen pixels, (140, 110): the canvas centre (640, 360) plus
        /// the stick's anchored offset of (-500, -250).
        /// </summary>
        public static Vector2 OnStick => new(640 - 500, 360 - 250);

        public void Dispose()
        {
            Host.Dispose();
            RifleFixture.ResetShared();
        }
    }

    /// <summary>
    /// Expected degrees per pixel at each sensitivity. A 10 px drag at level 1 turns 5 degrees, or
    /// 10 with a finger resting on the stick; level 5 does not turn at all.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0.5f)]
    [InlineData(1, true, 1.0f)]       // the resting joystick finger doubles the turn, but never turns itself
    [InlineData(2, false, 0.9642857f)]
    [InlineData(3, false, 1.6875f)]
    [InlineData(5, false, 0f)]
    public void TurnPerPixelOfDrag(int level, bool joystickDown, float perPixel)
    {
        using var rig = new Rig(level);
        var feed = Input.Feed;
        if (joystickDown) feed.BeginTouch(7, Rig.OnStick);
        feed.BeginTouch(1, new Vector2(900, 400));
        // This frame registers where the fingers went down, so the next one sees a plain 10 px
        // move.
        rig.Host.Frame();
        if (joystickDown) feed.MoveTouch(7, Rig.OnStick + new Vector2(30, 0)); // the stick finger moves too
        feed.MoveTouch(1, new Vector2(910, 400));
        float before = rig.Aim.rotationX;
        rig.Host.Frame();
        Assert.Equal(before + 10f * perPixel, rig.Aim.rotationX, 3);
    }

    /// <summary>
    /// A finger is classed by where it first touches, not by where it is now. The stick reaches 100
    /// px from its centre, so the finger is off it from the third step and ends at (940, 510), yet
    /// must never turn the view.
    /// </summary>
    [Fact]
    public void JoystickFingerIsIgnoredForItsWholeLifeEvenOffTheStick()
    {
        using var rig = new Rig(1);
        var feed = Input.Feed;
        feed.BeginTouch(3, Rig.OnStick);
        rig.Host.Frame();
        for (int i = 1; i <= 20; i++)
        {
            feed.MoveTouch(3, Rig.OnStick + new Vector2(40 * i, 20 * i)); // well off the stick by the end
            rig.Host.Frame();
        }
        Assert.Equal(0f, rig.Aim.rotationX);
        Assert.Equal(0f, rig.Aim.rotationY);
        feed.EndTouch(3);
        rig.Host.Frame();
        // Once the finger lifts, the remembered touch id goes back to -1, which leaves the next
        // touch free to aim.
        Assert.Equal(-1, rig.Aim.Ignorevalue);
    }

    /// <summary>
    /// The upper limit is the rig's 40 degrees plus 3 more at a field of view of 60. The 600 px
    /// drag is meant to run well past it, so the result is the limit itself.
    /// </summary>
    [Fact]
    public void PitchInputIsClampedByTheFieldOfView()
    {
        using var rig = new Rig(3);
        CameraControllesAssaults._targetFieldOfView = 60f;
        var feed = Input.Feed;
        feed.BeginTouch(1, new Vector2(900, 100));
        rig.Host.Frame();
        feed.MoveTouch(1, new Vector2(900, 700));
        rig.Host.Frame();
        Assert.Equal(40f + 3f, rig.Aim.rotationY, 3);
    }

    [Fact]
    public void PausedViewNeitherTurnsNorDrifts()
    {
        using var rig = new Rig(1);
        rig.Host.Frames(10);
        var pose = rig.Aim.transform.localRotation;
        Time.timeScale = 0f;
        Input.Feed.BeginTouch(1, new Vector2(900, 400));
        rig.Host.Frame();
        Input.Feed.MoveTouch(1, new Vector2(1000, 500));
        rig.Host.Frames(5);
        // Restored before the assertions, so a failure cannot leave time stopped. No frame runs in
        // between, so the pose is still the paused one.
        Time.timeScale = 1f;
        Assert.Equal(pose, rig.Aim.transform.localRotation);
        Assert.Equal(0f, rig.Aim.rotationX);
    }

    /// <summary>
    /// The first press goes to the camera's own zoom value, 30, and the second returns to 40.
    /// </summary>
    [Fact]
    public void DragCameraZoomToggleReturnsToForty()
    {
        using var host = new HeadlessHost();
        RifleFixture.ResetShared();
        var cam = new GameObject("Cam");
        cam.AddComponent<Camera>();
        var c = cam.AddComponent<CameraController>();
        c._targetZoomVal = 30;
        host.Frame();
        Input.Feed.TapKey(KeyCode.Z);
        host.Frame();
        Assert.Equal(30f, CameraController._targetFieldOfView);
        Input.Feed.TapKey(KeyCode.Z);
        host.Frame();
        Assert.Equal(40f, CameraController._targetFieldOfView);
    }
}
