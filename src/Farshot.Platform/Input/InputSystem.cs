namespace Farshot.Platform;

/// <summary>
/// The frame's input: at the start of every frame it latches what the <see cref="Feed"/> collected since the
/// last one (keys held, pressed and released, the mouse, the fingers) and moves the virtual axes. The game reads
/// it through <see cref="Input"/>. On the desktop the left mouse button also acts as finger 0, and holding Ctrl
/// during a left drag keeps a second finger (1) resting where Ctrl went down, so two-finger behaviour can be
/// tried with a mouse.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    public const int MouseFingerId = 0;
    public const int SecondFingerId = 1;
    /// <summary>Two presses within this time and distance count as a double tap.</summary>
    public const float TapInterval = 0.5f, TapRadius = 30f;

    public override int Order => -1000;

    public InputFeed Feed { get; } = new();

    /// <summary>Left mouse button as finger 0 (and Ctrl as a resting second finger). On by default: the desktop has no touch screen.</summary>
    public bool simulateTouchWithMouse = true;

    public bool multiTouchEnabled = true;

    private readonly bool[] _held = new bool[(int)KeyCode.Count];
    private readonly bool[] _down = new bool[(int)KeyCode.Count];
    private readonly bool[] _up = new bool[(int)KeyCode.Count];
    private bool _anyKey, _anyKeyDown;
    private Vector2 _mousePosition, _mouseDelta, _scroll, _motion;
    private bool _padConnected;
    private readonly float[] _padAxes = new float[(int)GamepadAxis.Count];
    private int _padHeld, _padDown;
    private bool _hadMousePosition;
    private Vector3 _acceleration;

    private Touch[] _touches = new Touch[8];
    private int _touchCount;
    private Touch[] _touchesView = [];

    private bool _secondFingerDown;
    private Vector2 _lastTapPosition;
    private double _lastTapTime = double.NegativeInfinity;
    private int _lastTapCount;

    private readonly Dictionary<string, VirtualAxis> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, KeyCode[]> _buttons = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public InputSystem()
    {
        AddAxis(new VirtualAxis("Horizontal", [KeyCode.D, KeyCode.RightArrow], [KeyCode.A, KeyCode.LeftArrow]) { gamepadAxis = GamepadAxis.LeftX });
        AddAxis(new VirtualAxis("Vertical", [KeyCode.W, KeyCode.UpArrow], [KeyCode.S, KeyCode.DownArrow]) { gamepadAxis = GamepadAxis.LeftY });
        AddAxis(new VirtualAxis("Mouse X", AxisSource.MouseX) { sensitivity = 0.1f });
        AddAxis(new VirtualAxis("Mouse Y", AxisSource.MouseY) { sensitivity = 0.1f });
        AddAxis(new VirtualAxis("Mouse ScrollWheel", AxisSource.Wheel) { sensitivity = 0.1f });
        _buttons["Fire1"] = [KeyCode.Mouse0, KeyCode.LeftControl];
        _buttons["Fire2"] = [KeyCode.Mouse1, KeyCode.LeftAlt];
        _buttons["Fire3"] = [KeyCode.Mouse2, KeyCode.LeftShift];
        _buttons["Jump"] = [KeyCode.Space];
        _buttons["Submit"] = [KeyCode.Return, KeyCode.KeypadEnter];
        _buttons["Cancel"] = [KeyCode.Escape];
    }

    // ---- set-up -----------------------------------------------------------------------------

    /// <summary>Adds or replaces a virtual axis.</summary>
    public void AddAxis(VirtualAxis axis) => _axes[axis.name] = axis;

    public VirtualAxis? FindAxis(string name) => _axes.TryGetValue(name, out var a) ? a : null;

    /// <summary>Adds or replaces a virtual button held by any of <paramref name="keys"/>.</summary>
    public void SetButton(string name, params KeyCode[] keys) => _buttons[name] = keys;

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>The characters typed since the last frame ("" when none).</summary>
    public string inputString { get; private set; } = "";

    public override void BeginFrame(World world) => Latch((float)world.time.unscaledDeltaTime, world.time.realtimeSinceStartupAsDouble);

    internal void Latch(float dt, double now)
    {
        var feed = Feed;
        _anyKey = false;
        _anyKeyDown = false;
        for (int k = 0; k < _held.Length; k++)
        {
            _held[k] = feed.held[k];
            _down[k] = feed.pressedSinceLatch[k];
            _up[k] = feed.releasedSinceLatch[k];
            feed.pressedSinceLatch[k] = false;
            feed.releasedSinceLatch[k] = false;
            _anyKey |= _held[k];
            _anyKeyDown |= _down[k];
        }

        var mp = feed.hasMousePosition ? feed.mousePosition : _mousePosition;
        _mouseDelta = _hadMousePosition ? mp - _mousePosition : Vector2.Zero;
        _mousePosition = mp;
        _hadMousePosition |= feed.hasMousePosition;
        _scroll = feed.scroll;
        feed.scroll = Vector2.Zero;
        _motion = feed.motion;
        feed.motion = Vector2.Zero;
        _padConnected = feed.padConnected;
        Array.Copy(feed.padAxes, _padAxes, _padAxes.Length);
        _padDown = feed.padPressedSinceLatch;
        _padHeld = feed.padHeld | _padDown;
        feed.padPressedSinceLatch = 0;
        // A string is made only in a frame where something was typed.
        if (feed.typed.Length > 0)
        {
            inputString = feed.typed.ToString();
            feed.typed.Clear();
        }
        else inputString = "";
        _acceleration = feed.acceleration;

        if (simulateTouchWithMouse) SimulateTouches();
        LatchTouches(now);

        foreach (var axis in _axes.Values) axis.Step(this, dt);
    }

    private void SimulateTouches()
    {
        var feed = Feed;
        int m0 = (int)KeyCode.Mouse0;
        bool pressed = _down[m0], held = _held[m0], released = _up[m0];
        var p = _mousePosition;
        if (held)
        {
            // Released and pressed again inside one frame: the old finger lifts and a new one lands.
            if (released && feed.IsTouchDown(MouseFingerId)) feed.EndTouch(MouseFingerId);
            if (!feed.IsTouchDown(MouseFingerId)) feed.BeginTouch(MouseFingerId, p, TouchType.Simulated);
            feed.MoveTouch(MouseFingerId, p);
        }
        else
        {
            // Pressed and released inside one frame still makes a tap: Began now, Ended next frame.
            if (pressed && !feed.IsTouchDown(MouseFingerId)) feed.BeginTouch(MouseFingerId, p, TouchType.Simulated);
            if (feed.IsTouchDown(MouseFingerId))
            {
                feed.MoveTouch(MouseFingerId, p);
                feed.EndTouch(MouseFingerId);
            }
        }

        bool modifier = _held[(int)KeyCode.LeftControl] || _held[(int)KeyCode.RightControl];
        bool wantSecond = modifier && held;
        if (wantSecond && !_secondFingerDown) feed.BeginTouch(SecondFingerId, p, TouchType.Simulated);
        else if (!wantSecond && _secondFingerDown) feed.EndTouch(SecondFingerId);
        _secondFingerDown = wantSecond;
    }

    private void LatchTouches(double now)
    {
        var list = Feed.touches;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].gone) list.RemoveAt(i);

        _touchCount = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            TouchPhase phase;
            Vector2 delta = Vector2.Zero;
            if (r.began)
            {
                phase = TouchPhase.Began;
                r.began = false;
                r.lastPosition = r.position;
                r.lastMoveTime = now;
                bool near = Vector2.Distance(r.position, _lastTapPosition) <= TapRadius;
                r.tapCount = now - _lastTapTime <= TapInterval && near ? _lastTapCount + 1 : 1;
                _lastTapTime = now;
                _lastTapPosition = r.position;
                _lastTapCount = r.tapCount;
            }
            else
            {
                delta = r.position - r.lastPosition;
                if (r.ended)
                {
                    phase = r.canceled ? TouchPhase.Canceled : TouchPhase.Ended;
                    r.gone = true;
                }
                else phase = delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            float touchDt = (float)(now - r.lastMoveTime);
            if (delta != Vector2.Zero) r.lastMoveTime = now;
            r.lastPosition = r.position;
            list[i] = r;

            if (!multiTouchEnabled && _touchCount > 0) continue;
            if (_touchCount == _touches.Length) Array.Resize(ref _touches, _touches.Length * 2);
            _touches[_touchCount++] = new Touch
            {
                fingerId = r.fingerId, position = r.position, rawPosition = r.position, deltaPosition = delta,
                deltaTime = touchDt, tapCount = r.tapCount, phase = phase, pressure = 1f, type = r.type,
            };
        }
    }

    // ---- queries (through Input) ------------------------------------------------------------

    public int touchCount => _touchCount;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount)
        {
            Debug.LogError($"Input.GetTouch({index}) with {_touchCount} touches on the screen");
            return default;
        }
        return _touches[index];
    }

    /// <summary>This frame's touches; the same array is reused while the count stays the same.</summary>
    public Touch[] touches
    {
        get
        {
            if (_touchesView.Length != _touchCount) _touchesView = new Touch[_touchCount];
            Array.Copy(_touches, _touchesView, _touchCount);
            return _touchesView;
        }
    }

    public bool GetKey(KeyCode k) => Valid(k) && _held[(int)k];
    public bool GetKeyDown(KeyCode k) => Valid(k) && _down[(int)k];
    public bool GetKeyUp(KeyCode k) => Valid(k) && _up[(int)k];
    public bool anyKey => _anyKey;
    public bool anyKeyDown => _anyKeyDown;
    public Vector2 mousePosition => _mousePosition;
    public Vector2 mouseDelta => _mouseDelta;
    public Vector2 mouseScrollDelta => _scroll;
    /// <summary>Counts a captured mouse moved since the last frame (y up); zero while the cursor is free.</summary>
    public Vector2 mouseMotion => _motion;

    /// <summary>A gamepad is connected (the first one; the game reads one).</summary>
    public bool gamepadConnected => _padConnected;
    public float GetGamepadAxis(GamepadAxis axis) => (uint)axis < (uint)_padAxes.Length ? _padAxes[(int)axis] : 0f;
    /// <summary>Held this frame; a press and release between two frames counts as held for that one frame.</summary>
    public bool GetGamepadButton(GamepadButton button) => (uint)button < (uint)GamepadButton.Count && (_padHeld & (1 << (int)button)) != 0;
    public bool GetGamepadButtonDown(GamepadButton button) => (uint)button < (uint)GamepadButton.Count && (_padDown & (1 << (int)button)) != 0;
    /// <summary>
    /// The game's wish that the window hide and hold the cursor (mouse look during play); the backend follows it
    /// before each frame and reports movement through <see cref="mouseMotion"/> while it holds.
    /// </summary>
    public bool cursorLocked;
    public Vector3 acceleration => _acceleration;

    private static bool Valid(KeyCode k) => (uint)k < (uint)KeyCode.Count;

    public float GetAxis(string name) => Axis(name)?.value ?? 0f;
    public float GetAxisRaw(string name) => Axis(name)?.rawValue ?? 0f;

    private VirtualAxis? Axis(string name)
    {
        if (_axes.TryGetValue(name, out var a)) return a;
        ReportMissing("axis", name);
        return null;
    }

    public bool GetButton(string name) => Button(name, _held);
    public bool GetButtonDown(string name) => Button(name, _down);
    public bool GetButtonUp(string name) => Button(name, _up);

    private bool Button(string name, bool[] state)
    {
        if (!_buttons.TryGetValue(name, out var keys))
        {
            if (_axes.TryGetValue(name, out var axis)) return axis.AnyKey(state);
            ReportMissing("button", name);
            return false;
        }
        foreach (var k in keys)
            if (state[(int)k]) return true;
        return false;
    }

    private void ReportMissing(string kind, string name)
    {
        if (_reportedMissing.Add(name)) Debug.LogError($"Input {kind} '{name}' is not set up");
    }

    /// <summary>Every axis back at rest, as after a page change.</summary>
    public void ResetInputAxes()
    {
        foreach (var a in _axes.Values) a.Reset();
    }
}

public enum AxisSource
{
    Keys,
    MouseX,
    MouseY,
    Wheel,
}

/// <summary>
/// A named axis between −1 and 1. For keys, the value moves toward the held direction at
/// <see cref="sensitivity"/> units a second and back to 0 at <see cref="gravity"/> units a second once released;
/// with <see cref="snap"/>, reversing jumps through 0 at once. Mouse axes report pixels moved × sensitivity.
/// </summary>
public sealed class VirtualAxis
{
    public readonly string name;
    public readonly AxisSource source;
    public KeyCode[] positive = [];
    public KeyCode[] negative = [];
    public float sensitivity = 3f;
    public float gravity = 3f;
    public float dead = 0.001f;
    public bool snap = true;
    public bool invert;
    /// <summary>A gamepad stick axis that drives this axis whenever it is pushed past <see cref="gamepadDead"/>.</summary>
    public GamepadAxis? gamepadAxis;
    public float gamepadDead = 0.2f;

    internal float value, rawValue;

    public VirtualAxis(string name, KeyCode[] positive, KeyCode[] negative)
    {
        this.name = name;
        source = AxisSource.Keys;
        this.positive = positive;
        this.negative = negative;
    }

    public VirtualAxis(string name, AxisSource source)
    {
        this.name = name;
        this.source = source;
    }

    internal bool AnyKey(bool[] state)
    {
        foreach (var k in positive)
            if (state[(int)k]) return true;
        foreach (var k in negative)
            if (state[(int)k]) return true;
        return false;
    }

    internal void Step(InputSystem input, float dt)
    {
        float sign = invert ? -1f : 1f;
        switch (source)
        {
            case AxisSource.MouseX:
                rawValue = value = input.mouseDelta.X * sensitivity * sign;
                return;
            case AxisSource.MouseY:
                rawValue = value = input.mouseDelta.Y * sensitivity * sign;
                return;
            case AxisSource.Wheel:
                rawValue = value = input.mouseScrollDelta.Y * sensitivity * sign;
                return;
        }

        float target = 0f;
        foreach (var k in positive)
            if (input.GetKey(k)) { target += 1f; break; }
        foreach (var k in negative)
            if (input.GetKey(k)) { target -= 1f; break; }
        target *= sign;
        rawValue = target;

        if (target == 0f)
        {
            value = Mathf.MoveTowards(value, 0f, gravity * dt);
        }
        else
        {
            if (snap && MathF.Sign(value) == -MathF.Sign(target)) value = 0f;
            value = Mathf.MoveTowards(value, target, sensitivity * dt);
        }
        if (MathF.Abs(value) < dead) value = 0f;
        if (gamepadAxis is { } pad && input.gamepadConnected)
        {
            float v = input.GetGamepadAxis(pad) * sign;
            if (MathF.Abs(v) > gamepadDead) value = rawValue = v;
        }
    }

    internal void Reset() => value = rawValue = 0f;
}
