namespace Farshot.Game.Player;

/// <summary>The on-screen controls the mission-1 tutorial locks and unlocks one at a time.</summary>
public enum TutorialControl
{
    Pause,
    Joystick,
    Shoot,
    Zoom,
    Crouch,
    Jump,
}

/// <summary>
/// Where the mission-1 tutorial listens to the player's controls. The tutorial sets these while it runs and
/// clears them when it ends; with no tutorial every hook is empty and the controls behave as in any mission.
/// </summary>
public static class TutorialHooks
{
    /// <summary>The tutorial's step counter ("count"), or null when no tutorial runs.</summary>
    public static Func<int>? Step;
    /// <summary>Moves the tutorial to a step and shows that step's texts.</summary>
    public static Action<int>? SetStep;
    /// <summary>The movement stick is locked for this step.</summary>
    public static Func<bool>? JoystickDisabled;
    /// <summary>A reload happened during step 2: the tutorial moves on and stops the shoot button taking touches.</summary>
    public static Action? ReloadDuringStepTwo;
    /// <summary>The tutorial's operation that unlocks the shoot button (scheduled 3 s after the stick is first touched in step 1).</summary>
    public static Action<float>? EnableShootAfter;
    /// <summary>Whether a control currently takes the player's input; the tutorial answers while it runs.</summary>
    public static Func<TutorialControl, bool>? Unlocked;

    public static bool Running => Step is not null;
    public static int CurrentStep => Step?.Invoke() ?? -1;

    /// <summary>True unless a running tutorial holds this control locked.</summary>
    public static bool Allows(TutorialControl control) => Unlocked?.Invoke(control) ?? true;

    /// <summary>Forgets every hook (the tutorial ended or its scene went).</summary>
    public static void Clear()
    {
        Step = null;
        SetStep = null;
        JoystickDisabled = null;
        ReloadDuringStepTwo = null;
        EnableShootAfter = null;
        Unlocked = null;
    }
}
