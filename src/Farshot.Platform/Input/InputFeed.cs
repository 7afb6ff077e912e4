namespace Farshot.Platform;

/// <summary>
/// Where raw input arrives between frames: the desktop window writes what its keyboard and mouse did, a test
/// script writes what a player would have done. Nothing here is seen by the game until the next frame starts
/// (<see cref="InputSystem"/> latches it in BeginFrame), so a press and release inside one frame still counts
/// as a press. Positions are screen pixels with the origin at the bottom-left and y up.
/// </summary>
public sealed class InputFeed
{
    internal readonly bool[] held = new bool[(int)KeyCode.Count];
    internal readonly bool[] pressedSinceLatch = new bool[(int)KeyCode.Count];
    internal readonly bool[] releasedSinceLatch = new bool[(int)KeyCode.Count];
    internal Vector2 mousePosition;
    internal bool hasMousePosition;
    internal Vector2 scroll;
    internal Vector2 motion;
    internal bool padConnected;
    internal readonly float[] padAxes = new float[(int)GamepadAxis.Count];
    internal int padHeld, padPressedSinceLatch;
    internal Vector3 acceleration;
    internal readonly List<TouchRecord> touches = new(4);
    internal readonly System.Text.StringBuilder typed = new(16);

    // ---- keys and mouse ---------------------------------------------------------------------

    public void SetKey(KeyCode key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= (uint)held.Length || key == KeyCode.None) return;
        if (held[k] == down) return;
        held[k] = down;
        if (down) pressedSinceLatch[k] = true;
        else releasedSinceLatch[k] = true;
    }

    /// <summary>A character the keyboard produced (after layout and shift), for text fields.</summary>
    public void TypeChar(int codepoint)
    {
        // Control characters are keys, not text; a flood of them between two frames is cut short.
        if (codepoint < 32 || codepoint == 127 || codepoint > 0x10FFFF || typed.Length >= 64) return;
        if (codepoint >= 0xD800 && codepoint <= 0xDFFF) return;
        typed.Append(char.ConvertFromUtf32(codepoint));
    }

    public void TypeText(string text)
    {
        foreach (var rune in text.EnumerateRunes()) TypeChar(rune.Value);
    }

    public void PressKey(KeyCode key) => SetKey(key, true);
    public void ReleaseKey(KeyCode key) => SetKey(key, false);

    /// <summary>A press and release between two frames: the next frame sees the key go down and up.</summary>
    public void TapKey(KeyCode key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    /// <summary>Mouse button 0 left, 1 right, 2 middle.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if (button < 0 || button > 6) return;
        SetKey(KeyCode.Mouse0 + button, down);
    }

    public void SetMousePosition(Vector2 position)
    {
        mousePosition = position;
        hasMousePosition = true;
    }

    /// <summary>Position and the three usual buttons at once, the way a window reports its mouse each frame.</summary>
    public void SetMouse(Vector2 position, bool left, bool right = false, bool middle = false)
    {
        SetMousePosition(position);
        SetMouseButton(0, left);
        SetMouseButton(1, right);
        SetMouseButton(2, middle);
    }

    /// <summary>
    /// Raw movement of a captured mouse since the last frame, in the device's counts (y up = pushed away).
    /// Unlike the pointer position it has no edge, so it is what mouse look turns by.
    /// </summary>
    public void AddMouseMotion(Vector2 counts) => motion += counts;

    /// <summary>Wheel movement since the last frame, in notches (y up = away from the player).</summary>
    public void AddScroll(Vector2 delta) => scroll += delta;

    public void SetAcceleration(Vector3 value) => acceleration = value;

    /// <summary>Whether a gamepad is there; unplugging it lets go of its buttons and centres its axes.</summary>
    public void SetGamepadConnected(bool connected)
    {
        padConnected = connected;
        if (connected) return;
        padHeld = 0;
        Array.Clear(padAxes);
    }

    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        if ((uint)axis < (uint)padAxes.Length && !float.IsNaN(value)) padAxes[(int)axis] = Math.Clamp(value, -1f, 1f);
    }

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if ((uint)button >= (uint)GamepadButton.Count) return;
        int bit = 1 << (int)button;
        if (down && (padHeld & bit) == 0) padPressedSinceLatch |= bit;
        padHeld = down ? padHeld | bit : padHeld & ~bit;
    }

    // ---- touches ----------------------------------------------------------------------------

    public void BeginTouch(int fingerId, Vector2 position) => BeginTouch(fingerId, position, TouchType.Direct);

    internal void BeginTouch(int fingerId, Vector2 position, TouchType type)
    {
        int i = Find(fingerId);
        if (i >= 0 && !touches[i].ended)
        {
            Debug.LogWarning($"Touch {fingerId} began again while still down; moved instead");
            MoveTouch(fingerId, position);
            return;
        }
        touches.Add(new TouchRecord
        {
            fingerId = fingerId, position = position, lastPosition = position, began = true, type = type,
        });
    }

    public void MoveTouch(int fingerId, Vector2 position)
    {
        int i = FindLive(fingerId);
        if (i < 0) return;
        var r = touches[i];
        r.position = position;
        touches[i] = r;
    }

    public void EndTouch(int fingerId) => Finish(fingerId, false);
    public void CancelTouch(int fingerId) => Finish(fingerId, true);

    private void Finish(int fingerId, bool canceled)
    {
        int i = FindLive(fingerId);
        if (i < 0) return;
        var r = touches[i];
        r.ended = true;
        r.canceled = canceled;
        touches[i] = r;
    }

    /// <summary>Lets go of every key, button and finger: the window lost focus.</summary>
    public void ReleaseAll()
    {
        for (int k = 0; k < held.Length; k++) SetKey((KeyCode)k, false);
        padHeld = 0;
        Array.Clear(padAxes);
        for (int i = 0; i < touches.Count; i++)
        {
            var r = touches[i];
            if (r.ended) continue;
            r.ended = true;
            r.canceled = true;
            touches[i] = r;
        }
    }

    internal bool IsTouchDown(int fingerId) => FindLive(fingerId) >= 0;

    private int Find(int fingerId)
    {
        for (int i = touches.Count - 1; i >= 0; i--)
            if (touches[i].fingerId == fingerId) return i;
        return -1;
    }

    private int FindLive(int fingerId)
    {
        for (int i = touches.Count - 1; i >= 0; i--)
            if (touches[i].fingerId == fingerId && !touches[i].ended) return i;
        return -1;
    }

    internal struct TouchRecord
    {
        public int fingerId;
        public Vector2 position;
        public Vector2 lastPosition;
        public double lastMoveTime;
        public int tapCount;
        public TouchType type;
        /// <summary>Not yet reported as Began.</summary>
        public bool began;
        /// <summary>Lifted (or cancelled); reported as Ended once it has been reported as Began.</summary>
        public bool ended;
        public bool canceled;
        /// <summary>Reported as Ended last frame: dropped at the next latch.</summary>
        public bool gone;
    }
}
