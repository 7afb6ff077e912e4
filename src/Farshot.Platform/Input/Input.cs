namespace Farshot.Platform;

/// <summary>
/// The game's view of the player's input in this frame: touches, mouse, keys, virtual axes and buttons.
/// Everything is latched at the start of the frame by the current world's <see cref="InputSystem"/>, so every
/// component sees the same values all frame. Screen positions are pixels with the origin bottom-left, y up.
/// </summary>
public static class Input
{
    private static World? s_world;
    private static InputSystem? s_system;
    private static InputSystem? s_detached;

    /// <summary>The input of the current world (added on first use); a detached one when no world runs.</summary>
    public static InputSystem System
    {
        get
        {
            var w = World.Current;
            if (w is null) return s_detached ??= new InputSystem();
            if (!ReferenceEquals(w, s_world) || s_system is null)
            {
                s_system = w.GetOrAddSystem<InputSystem>();
                s_world = w;
            }
            return s_system;
        }
    }

    /// <summary>Where a backend or a test writes raw input for the next frame.</summary>
    public static InputFeed Feed => System.Feed;

    public static int touchCount => System.touchCount;
    public static Touch GetTouch(int index) => System.GetTouch(index);
    public static Touch[] touches => System.touches;
    public static bool touchSupported => true;
    public static bool mousePresent => true;

    public static bool multiTouchEnabled
    {
        get => System.multiTouchEnabled;
        set => System.multiTouchEnabled = value;
    }

    public static bool simulateTouchWithMouse
    {
        get => System.simulateTouchWithMouse;
        set => System.simulateTouchWithMouse = value;
    }

    public static bool GetMouseButton(int button) => (uint)button <= 6 && System.GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => (uint)button <= 6 && System.GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => (uint)button <= 6 && System.GetKeyUp(KeyCode.Mouse0 + button);

    public static Vector3 mousePosition
    {
        get
        {
            var p = System.mousePosition;
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    public static Vector2 mouseScrollDelta => System.mouseScrollDelta;
    public static Vector2 mouseMotion => System.mouseMotion;
    public static bool gamepadConnected => System.gamepadConnected;
    public static float GetGamepadAxis(GamepadAxis axis) => System.GetGamepadAxis(axis);
    public static bool GetGamepadButton(GamepadButton button) => System.GetGamepadButton(button);
    public static bool GetGamepadButtonDown(GamepadButton button) => System.GetGamepadButtonDown(button);

    /// <summary>Asks the window to capture the cursor (true) or give it back (false).</summary>
    public static bool cursorLocked
    {
        get => System.cursorLocked;
        set => System.cursorLocked = value;
    }

    /// <summary>The characters typed since the last frame, for text fields ("" when none).</summary>
    public static string inputString => System.inputString;
    public static Vector3 acceleration => System.acceleration;

    public static bool GetKey(KeyCode key) => System.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => System.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => System.GetKeyUp(key);
    public static bool GetKey(string name) => Parse(name) is { } k && System.GetKey(k);
    public static bool GetKeyDown(string name) => Parse(name) is { } k && System.GetKeyDown(k);
    public static bool GetKeyUp(string name) => Parse(name) is { } k && System.GetKeyUp(k);
    public static bool anyKey => System.anyKey;
    public static bool anyKeyDown => System.anyKeyDown;

    public static float GetAxis(string axisName) => System.GetAxis(axisName);
    public static float GetAxisRaw(string axisName) => System.GetAxisRaw(axisName);
    public static bool GetButton(string buttonName) => System.GetButton(buttonName);
    public static bool GetButtonDown(string buttonName) => System.GetButtonDown(buttonName);
    public static bool GetButtonUp(string buttonName) => System.GetButtonUp(buttonName);
    public static void ResetInputAxes() => System.ResetInputAxes();

    /// <summary>Key names as written in code: "z", "space", "left ctrl", "up", "escape", or an enum name.</summary>
    private static KeyCode? Parse(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Length == 1)
        {
            char c = char.ToLowerInvariant(name[0]);
            if (c is >= 'a' and <= 'z') return KeyCode.A + (c - 'a');
            if (c is >= '0' and <= '9') return KeyCode.Alpha0 + (c - '0');
        }
        switch (name.ToLowerInvariant())
        {
            case "space": return KeyCode.Space;
            case "return": case "enter": return KeyCode.Return;
            case "escape": return KeyCode.Escape;
            case "up": return KeyCode.UpArrow;
            case "down": return KeyCode.DownArrow;
            case "left": return KeyCode.LeftArrow;
            case "right": return KeyCode.RightArrow;
            case "left ctrl": return KeyCode.LeftControl;
            case "right ctrl": return KeyCode.RightControl;
            case "left shift": return KeyCode.LeftShift;
            case "right shift": return KeyCode.RightShift;
            case "left alt": return KeyCode.LeftAlt;
            case "right alt": return KeyCode.RightAlt;
            case "tab": return KeyCode.Tab;
            case "backspace": return KeyCode.Backspace;
        }
        if (Enum.TryParse<KeyCode>(name, true, out var k) && k != KeyCode.Count) return k;
        Debug.LogError($"Input: no key named '{name}'");
        return null;
    }
}
