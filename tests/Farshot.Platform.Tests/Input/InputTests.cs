// Not "...Tests.Input": a namespace of that name would hide the Input class from every other test.
namespace Farshot.Platform.Tests.PlayerInput;

/// <summary>
/// Plays a device by feeding events into Input.Feed and then running a frame, after which Input
/// shows what a game would see. Events fed between two frames belong to the same frame, which is
/// what the tests of quick clicks and taps rely on.
/// </summary>
public class InputTests : IDisposable
{
    /// <summary>
    /// At 60 frames a second an axis that moves 3 units per second changes by 3 / 60 = 0.05 per
    /// frame.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 1f / 60f);
    public void Dispose() => _host.Dispose();

    private InputFeed Feed => Input.Feed;

    /// <summary>
    /// Runs one frame and writes its touches as "id:phase position ddelta", joined by " | ". No
    /// touches give an empty string, so a whole drag can be compared as a list of texts.
    /// </summary>
    private string Frame()
    {
        _host.Frame();
        var parts = new List<string>();
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            parts.Add($"{t.fingerId}:{t.phase} {t.position} d{t.deltaPosition}");
        }
        return string.Join(" | ", parts);
    }

    /// <summary>
    /// The third frame gets no new mouse call and so reads Stationary. The release also moves the
    /// pointer, and that last step of 10 must arrive with the Ended touch instead of being lost.
    /// </summary>
    [Fact]
    public void MouseDragIsTouchZeroThroughEveryPhase()
    {
        Feed.SetMouse(new Vector2(100, 100), true);
        var frames = new List<string> { Frame() };
        Feed.SetMouse(new Vector2(110, 95), true);
        frames.Add(Frame());
        frames.Add(Frame());
        Feed.SetMouse(new Vector2(120, 95), false);
        frames.Add(Frame());
        frames.Add(Frame());

        Assert.Equal(
        [
            "0:Began <100, 100> d<0, 0>",
            "0:Moved <110, 95> d<10, -5>",
            "0:Stationary <110, 95> d<0, 0>",
            "0:Ended <120, 95> d<10, 0>",
            "",
        ], frames);
    }

    /// <summary>
    /// A touch shows one phase per frame, so the end of a click made within one frame is put off to
    /// the next. Mouse buttons have no such limit and report down and up together. The second click
    /// lands 2 pixels away and still counts as the same place.
    /// </summary>
    [Fact]
    public void ClickInsideOneFrameStillBeginsAndEnds()
    {
        Feed.SetMouse(new Vector2(50, 50), true);
        Feed.SetMouse(new Vector2(50, 50), false);
        Assert.Equal("0:Began <50, 50> d<0, 0>", Frame());
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0), "down and up both seen in that frame");
        Assert.False(Input.GetMouseButton(0), "no longer held");
        Assert.Equal("0:Ended <50, 50> d<0, 0>", Frame());
        Assert.Equal("", Frame());
        // A second click soon after at the same place is a double tap.
        Feed.SetMouse(new Vector2(52, 50), true);
        Frame();
        Assert.Equal(2, Input.GetTouch(0).tapCount);
    }

    /// <summary>
    /// The second finger is set down where the mouse stands in the frame Ctrl is seen, (210, 200),
    /// and stays there while the mouse drags on.
    /// </summary>
    [Fact]
    public void CtrlDuringADragHoldsASecondFingerAndMultiTouchOffHidesIt()
    {
        Feed.SetMouse(new Vector2(200, 200), true);
        Frame();
        Feed.PressKey(KeyCode.LeftControl);
        Feed.SetMouse(new Vector2(210, 200), true);
        Assert.Equal("0:Moved <210, 200> d<10, 0> | 1:Began <210, 200> d<0, 0>", Frame());
        Feed.SetMouse(new Vector2(240, 200), true);
        Assert.Equal("0:Moved <240, 200> d<30, 0> | 1:Stationary <210, 200> d<0, 0>", Frame());
        Input.multiTouchEnabled = false;
        Assert.Equal("0:Stationary <240, 200> d<0, 0>", Frame());
        // Switching multi-touch off only hid the finger. It is still down when switched back on,
        // so releasing Ctrl can show its Ended phase.
        Input.multiTouchEnabled = true;
        Feed.ReleaseKey(KeyCode.LeftControl);
        Assert.Equal("0:Stationary <240, 200> d<0, 0> | 1:Ended <210, 200> d<0, 0>", Frame());
    }

    /// <summary>
    /// Mouse simulation is off so that only the fed touches appear. The move and the ReleaseAll
    /// fall in the same frame: touch 8 is cancelled at its moved place, with the delta (480 - 500,
    /// 20 - 10) = (-20, 10).
    /// </summary>
    [Fact]
    public void FedTouchesKeepTheirIdsAndCancelOnFocusLoss()
    {
        Input.simulateTouchWithMouse = false;
        Feed.BeginTouch(7, new Vector2(10, 10));
        Feed.BeginTouch(8, new Vector2(500, 10));
        Assert.Equal("7:Began <10, 10> d<0, 0> | 8:Began <500, 10> d<0, 0>", Frame());
        Feed.MoveTouch(8, new Vector2(480, 20));
        Feed.ReleaseAll();
        Assert.Equal("7:Canceled <10, 10> d<0, 0> | 8:Canceled <480, 20> d<-20, 10>", Frame());
        Assert.Equal("", Frame());
    }

    /// <summary>
    /// The raw axis jumps straight to the sign, while the smoothed one climbs 0.05 per frame. It
    /// needs 20 frames to be full, so after half a second, 30 frames, it must be held at exactly 1.
    /// Multiplying by the sign lets one check serve both directions.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.D, "Horizontal", 1f)]
    [InlineData(KeyCode.LeftArrow, "Horizontal", -1f)]
    [InlineData(KeyCode.W, "Vertical", 1f)]
    [InlineData(KeyCode.DownArrow, "Vertical", -1f)]
    public void AxisRisesWhileHeldAndFallsBackToZeroAfterRelease(KeyCode key, string axis, float sign)
    {
        Feed.PressKey(key);
        _host.Frame();
        Assert.Equal(sign, Input.GetAxisRaw(axis));
        float first = Input.GetAxis(axis);
        Assert.Equal(sign * 3f / 60f, first, 4);
        _host.Seconds(0.5f);
        Assert.Equal(sign, Input.GetAxis(axis));

        Feed.ReleaseKey(key);
        _host.Frame();
        Assert.Equal(0f, Input.GetAxisRaw(axis));
        float after = Input.GetAxis(axis);
        Assert.True(after * sign is > 0f and < 1f, $"eases back, got {after}");
        // Gravity 3: a full swing is gone within a third of a second.
        _host.Seconds(1f / 3f);
        Assert.Equal(0f, Input.GetAxis(axis));
    }

    /// <summary>
    /// After half a second the axis stands at 1. Easing alone would give 0.95 on the first frame
    /// with A held; snapping to zero first gives -0.05.
    /// </summary>
    [Fact]
    public void ReversingSnapsThroughZeroAndButtonsFollowTheirKeys()
    {
        Feed.PressKey(KeyCode.D);
        _host.Seconds(0.5f);
        Feed.ReleaseKey(KeyCode.D);
        Feed.PressKey(KeyCode.A);
        _host.Frame();
        Assert.Equal(-3f / 60f, Input.GetAxis("Horizontal"), 4);

        // Press and release both come before the frame, so down and up must both be reported in it
        // and then be gone.
        Feed.TapKey(KeyCode.Space);
        _host.Frame();
        Assert.True(Input.GetButtonDown("Jump") && Input.GetKeyDown(KeyCode.Space) && Input.anyKeyDown, "the tap is seen as a press");
        Assert.True(Input.GetButtonUp("Jump"), "and as a release in the same frame");
        _host.Frame();
        Assert.False(Input.GetButtonDown("Jump"), "only for one frame");
        Assert.False(Input.GetButton("Fire1"), "not firing");
        Feed.SetMouseButton(0, true);
        _host.Frame();
        Assert.True(Input.GetButton("Fire1") && Input.GetKey("z") == false, "the left button fires");
        // An unknown axis reads as 0 and leaves a message in the log; it doesn't throw.
        Assert.Equal(0f, Input.GetAxis("No such axis"));
        Assert.Contains(Debug.Recent(), l => l.Contains("'No such axis' is not set up"));
    }

    /// <summary>
    /// Motion is a sum of steps, not a position: (3, -1) + (2, 4) = (5, 3). It must be cleared
    /// after a frame, or the view would keep turning with the mouse at rest.
    /// </summary>
    [Fact]
    public void MouseMotionCountsAddUpBetweenFramesAndLastOneFrame()
    {
        Feed.AddMouseMotion(new Vector2(3, -1));
        Feed.AddMouseMotion(new Vector2(2, 4));
        _host.Frame();
        Assert.Equal(new Vector2(5, 3), Input.mouseMotion);
        _host.Frame();
        Assert.Equal(Vector2.Zero, Input.mouseMotion);
    }

    /// <summary>
    /// Unlike a mouse click within one frame, a gamepad tap also reads as held for that frame. The
    /// stick at 0.1 is inside the dead zone and gives 0. At -0.8 it reaches the axis in full on the
    /// first frame, without the easing that keys get.
    /// </summary>
    [Fact]
    public void AGamepadTapInsideOneFrameIsSeenAndItsLeftStickWalksPastTheDeadZoneOnly()
    {
        Feed.SetGamepadConnected(true);
        Feed.SetGamepadButton(GamepadButton.A, true);
        Feed.SetGamepadButton(GamepadButton.A, false);
        Feed.SetGamepadAxis(GamepadAxis.LeftX, 0.1f);
        _host.Frame();
        Assert.True(Input.GetGamepadButtonDown(GamepadButton.A) && Input.GetGamepadButton(GamepadButton.A), "the tap shows for one frame");
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Feed.SetGamepadAxis(GamepadAxis.LeftX, -0.8f);
        _host.Frame();
        Assert.False(Input.GetGamepadButton(GamepadButton.A));
        Assert.Equal(-0.8f, Input.GetAxis("Horizontal"), 3);
        // The stick was last fed -0.8, so its 0 afterwards comes from the disconnect itself.
        Feed.SetGamepadConnected(false);
        _host.Frame();
        Assert.Equal((false, 0f), (Input.gamepadConnected, Input.GetGamepadAxis(GamepadAxis.LeftX)));
    }
}
