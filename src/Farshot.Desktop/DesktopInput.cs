using Raylib_cs;

namespace Farshot.Desktop;

/// <summary>
/// Carries the window's keyboard, mouse and focus into the runtime's input feed once a frame, before the
/// world steps. Mouse positions turn from the window's top-left origin to the runtime's bottom-left. The left
/// button becomes touch 0 through the input system's mouse-as-touch. While the game asks for the cursor
/// (mouse look in play) it is captured and its movement goes to the feed as raw counts.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    private static readonly (KeyCode Code, KeyboardKey Key)[] s_keys = BuildKeyMap();
    private static readonly KeyCode[] s_byRaylibKey = BuildReverseMap();
    private bool _focused = true;
    private bool _mouseLook;
    private bool _skipMotion;
    private readonly X11Clicks? _clicks = OperatingSystem.IsLinux() ? new X11Clicks() : null;
    private static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    // Indexed by the runtime's gamepad buttons, in their order.
    private static readonly Raylib_cs.GamepadButton[] s_pad =
    [
        Raylib_cs.GamepadButton.RightFaceDown, Raylib_cs.GamepadButton.RightFaceRight, Raylib_cs.GamepadButton.RightFaceLeft,
        Raylib_cs.GamepadButton.RightFaceUp, Raylib_cs.GamepadButton.LeftTrigger1, Raylib_cs.GamepadButton.RightTrigger1,
        Raylib_cs.GamepadButton.MiddleLeft, Raylib_cs.GamepadButton.MiddleRight, Raylib_cs.GamepadButton.LeftThumb,
        Raylib_cs.GamepadButton.RightThumb, Raylib_cs.GamepadButton.LeftFaceUp, Raylib_cs.GamepadButton.LeftFaceDown,
        Raylib_cs.GamepadButton.LeftFaceLeft, Raylib_cs.GamepadButton.LeftFaceRight,
    ];

    public void Dispose() => _clicks?.Dispose();

    /// <summary>The first gamepad: sticks with y turned to point up, triggers from raylib's −1..1 to 0..1.</summary>
    private static void FeedGamepad(InputFeed feed)
    {
        bool on = Raylib.IsGamepadAvailable(0);
        feed.SetGamepadConnected(on);
        if (!on) return;
        feed.SetGamepadAxis(Farshot.Platform.GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
        feed.SetGamepadAxis(Farshot.Platform.GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
        feed.SetGamepadAxis(Farshot.Platform.GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX));
        feed.SetGamepadAxis(Farshot.Platform.GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
        feed.SetGamepadAxis(Farshot.Platform.GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        feed.SetGamepadAxis(Farshot.Platform.GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
        for (int b = 0; b < s_pad.Length; b++)
            feed.SetGamepadButton((Farshot.Platform.GamepadButton)b, Raylib.IsGamepadButtonDown(0, s_pad[b]));
    }

    public bool MouseLook
    {
        get => _mouseLook;
        set
        {
            if (_mouseLook == value) return;
            _mouseLook = value;
            if (value)
            {
                Raylib.DisableCursor();
                // Capturing warps the cursor to the middle: that jump is no movement of the player's.
                _skipMotion = true;
            }
            else
            {
                Raylib.EnableCursor();
            }
        }
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.Pause, KeyboardKey.Pause),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadPlus, KeyboardKey.KpAdd),
            (KeyCode.KeypadMinus, KeyboardKey.KpSubtract), (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply),
            (KeyCode.KeypadDivide, KeyboardKey.KpDivide), (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal),
        ]);
        return map.ToArray();
    }

    private static KeyCode[] BuildReverseMap()
    {
        var map = new KeyCode[512];
        foreach (var (code, key) in s_keys)
            if ((int)key >= 0 && (int)key < map.Length) map[(int)key] = code;
        return map;
    }

    /// <summary>F11 went down during the last <see cref="Feed"/> (held, or pressed and let go inside the frame).</summary>
    public bool FullScreenPressed { get; private set; }

    public void Feed(World world)
    {
        var feed = world.GetOrAddSystem<InputSystem>().Feed;
        // Drained every frame, focused or not, so old clicks never pile up.
        _clicks?.Poll();
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            // Keys let go while another window had them would otherwise stay held.
            if (_focused) feed.ReleaseAll();
            _focused = false;
            return;
        }
        _focused = true;
        // A key pressed and let go within one frame is only in raylib's queue of presses: report it as a tap,
        // or a quick Esc or Enter would never reach the game.
        FullScreenPressed = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.F11) FullScreenPressed = true;
            if ((uint)k >= (uint)s_byRaylibKey.Length) continue;
            var code = s_byRaylibKey[k];
            if (code != KeyCode.None && !Raylib.IsKeyDown((KeyboardKey)k)) feed.TapKey(code);
        }
        foreach (var (code, key) in s_keys) feed.SetKey(code, Raylib.IsKeyDown(key));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) feed.TypeChar(c);

        Vector2 pointer;
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_mouseLook)
        {
            // The captured cursor has no place of its own: the pointer rests on the screen centre (where the
            // reticle is) and the movement goes on as counts.
            var delta = Raylib.GetMouseDelta();
            if (!_skipMotion && delta != Vector2.Zero) feed.AddMouseMotion(new Vector2(delta.X, -delta.Y));
            _skipMotion = false;
            pointer = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        }
        else
        {
            var m = Raylib.GetMousePosition();
            pointer = new Vector2(m.X, Screen.height - m.Y);
        }
        feed.SetMouse(pointer, left, Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Middle));
        // A click that came and went between two polls: the window's state never saw it, the server's queue did.
        if (_clicks is not null && (_mouseLook || Raylib.IsCursorOnScreen()))
            for (int b = 0; b < s_buttons.Length; b++)
                if (_clicks.Clicked(b) && !Raylib.IsMouseButtonDown(s_buttons[b]) && !Raylib.IsMouseButtonReleased(s_buttons[b]))
                {
                    feed.SetMouseButton(b, true);
                    feed.SetMouseButton(b, false);
                }
        FeedGamepad(feed);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) feed.AddScroll(wheel);
    }
}
