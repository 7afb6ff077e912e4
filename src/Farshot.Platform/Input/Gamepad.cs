namespace Farshot.Platform;

/// <summary>Buttons of the first gamepad, in the usual layout (A at the bottom of the right-hand four).</summary>
public enum GamepadButton
{
    A,
    B,
    X,
    Y,
    LeftBumper,
    RightBumper,
    Back,
    Start,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    Count,
}

/// <summary>Axes of the first gamepad: sticks −1..1 (y up = pushed away), triggers 0 (let go) to 1 (pulled).</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
    Count,
}
