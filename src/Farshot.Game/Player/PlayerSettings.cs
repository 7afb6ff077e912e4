using System.Linq;

namespace Farshot.Game.Player;

/// <summary>What a desktop player can bind to a key or mouse button.</summary>
public enum PlayAction
{
    Fire,
    Scope,
    ZoomIn,
    ZoomOut,
    Reload,
    HoldBreath,
    Crouch,
    Jump,
    Forward,
    Back,
    Left,
    Right,
    Pause,
}

/// <summary>
/// The desktop player's settings, kept in the preferences store under keys of their own ("settings." …), so
/// they survive a restart and never meet the progress keys. Read straight from the store each time: a read is
/// a dictionary look-up with a constant key, so nothing allocates and a change applies at once.
/// </summary>
public static class PlayerSettings
{
    public const string DesktopPlayKey = "settings.desktopPlay";
    public const string MouseSensitivityKey = "settings.mouseSensitivity";
    public const string ScopedMultiplierKey = "settings.scopedMultiplier";
    public const string InvertYKey = "settings.invertY";
    public const string ScopeToggleKey = "settings.scopeToggle";
    public const string MasterVolumeKey = "settings.masterVolume";
    public const string MusicVolumeKey = "settings.musicVolume";
    public const string EffectsVolumeKey = "settings.effectsVolume";
    public const string FullScreenKey = "settings.fullScreen";
    public const string FrameCapKey = "settings.frameCap";
    public const string SkipFinalBulletKey = "settings.skipFinalBullet";
    public const string MuteKey = "settings.mute";
    public const string GamepadSpeedKey = "settings.gamepadSpeed";
    public const string TouchSensitivityKey = "settings.touchSensitivity";
    public const string BindingKeyPrefix = "settings.key.";

    /// <summary>
    /// Degrees one mouse count turns the hip view (65 degrees). Narrower views turn proportionally less, so a
    /// count moves the reticle the same distance on screen at every zoom step: 0.09 degrees is about 0.9 pixels
    /// at 1280×720, so a single count can still place the reticle on a distant soldier.
    /// </summary>
    public const float DefaultMouseSensitivity = 0.09f;
    public const float MinMouseSensitivity = 0.01f, MaxMouseSensitivity = 0.5f;
    public const float MinScopedMultiplier = 0.25f, MaxScopedMultiplier = 2f;
    /// <summary>The field of view the mouse sensitivity is given at.</summary>
    public const float ReferenceFieldOfView = 65f;
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];

    private static readonly string[] s_bindingKeys = Enum.GetNames<PlayAction>().Select(n => BindingKeyPrefix + n).ToArray();

    /// <summary>Mouse look with a captured cursor and the mouse buttons on fire and scope; off gives the touch controls.</summary>
    public static bool DesktopPlay
    {
        get => PlayerPrefs.GetInt(DesktopPlayKey, 1) == 1;
        set => PlayerPrefs.SetInt(DesktopPlayKey, value ? 1 : 0);
    }

    public static float MouseSensitivity
    {
        get => Mathf.Clamp(PlayerPrefs.GetFloat(MouseSensitivityKey, DefaultMouseSensitivity), MinMouseSensitivity, MaxMouseSensitivity);
        set => PlayerPrefs.SetFloat(MouseSensitivityKey, Mathf.Clamp(value, MinMouseSensitivity, MaxMouseSensitivity));
    }

    /// <summary>Extra factor on the mouse while the scope is up (the field-of-view scaling already applies).</summary>
    public static float ScopedMultiplier
    {
        get => Mathf.Clamp(PlayerPrefs.GetFloat(ScopedMultiplierKey, 1f), MinScopedMultiplier, MaxScopedMultiplier);
        set => PlayerPrefs.SetFloat(ScopedMultiplierKey, Mathf.Clamp(value, MinScopedMultiplier, MaxScopedMultiplier));
    }

    public static bool InvertY
    {
        get => PlayerPrefs.GetInt(InvertYKey, 0) == 1;
        set => PlayerPrefs.SetInt(InvertYKey, value ? 1 : 0);
    }

    /// <summary>False (the default): the scope is up while the button is held; true: each press raises or lowers it.</summary>
    public static bool ScopeToggle
    {
        get => PlayerPrefs.GetInt(ScopeToggleKey, 0) == 1;
        set => PlayerPrefs.SetInt(ScopeToggleKey, value ? 1 : 0);
    }

    public static float MasterVolume
    {
        get => Volume(MasterVolumeKey);
        set => PlayerPrefs.SetFloat(MasterVolumeKey, Mathf.Clamp01(value));
    }

    public static float MusicVolume
    {
        get => Volume(MusicVolumeKey);
        set => PlayerPrefs.SetFloat(MusicVolumeKey, Mathf.Clamp01(value));
    }

    public static float EffectsVolume
    {
        get => Volume(EffectsVolumeKey);
        set => PlayerPrefs.SetFloat(EffectsVolumeKey, Mathf.Clamp01(value));
    }

    /// <summary>Degrees per second the right stick turns the hip view at full deflection (before its edge boost).</summary>
    public static float GamepadSpeed
    {
        get => Mathf.Clamp(PlayerPrefs.GetFloat(GamepadSpeedKey, DefaultGamepadSpeed), MinGamepadSpeed, MaxGamepadSpeed);
        set => PlayerPrefs.SetFloat(GamepadSpeedKey, Mathf.Clamp(value, MinGamepadSpeed, MaxGamepadSpeed));
    }

    public const float DefaultGamepadSpeed = 120f, MinGamepadSpeed = 30f, MaxGamepadSpeed = 360f;

    /// <summary>The menu's sound switch: all sound off, kept across launches.</summary>
    public static bool Mute
    {
        get => PlayerPrefs.GetInt(MuteKey, 0) == 1;
        set => PlayerPrefs.SetInt(MuteKey, value ? 1 : 0);
    }

    /// <summary>The touch-drag aim sensitivity a mission starts with: 1 low, 2 medium, 3 high.</summary>
    public static int TouchSensitivity
    {
        get => Math.Clamp(PlayerPrefs.GetInt(TouchSensitivityKey, 1), 1, 3);
        set => PlayerPrefs.SetInt(TouchSensitivityKey, Math.Clamp(value, 1, 3));
    }

    /// <summary>Puts the stored switch and volumes into the listener.</summary>
    public static void ApplyAudio()
    {
        AudioListener.volume = Mute ? 0f : MasterVolume;
        AudioListener.musicVolume = MusicVolume;
        AudioListener.effectsVolume = EffectsVolume;
    }

    private static float Volume(string key) => Mathf.Clamp01(PlayerPrefs.GetFloat(key, 1f));

    public static bool FullScreen
    {
        get => PlayerPrefs.GetInt(FullScreenKey, 0) == 1;
        set => PlayerPrefs.SetInt(FullScreenKey, value ? 1 : 0);
    }

    /// <summary>Frames per second the window is held to; 0 = no cap. -1 (unset) leaves it to the monitor.</summary>
    public static int FrameCap
    {
        get => PlayerPrefs.GetInt(FrameCapKey, -1);
        set => PlayerPrefs.SetInt(FrameCapKey, value);
    }

    public static bool SkipFinalBullet
    {
        get => PlayerPrefs.GetInt(SkipFinalBulletKey, 0) == 1;
        set => PlayerPrefs.SetInt(SkipFinalBulletKey, value ? 1 : 0);
    }

    public static KeyCode DefaultBinding(PlayAction action) => action switch
    {
        PlayAction.Fire => KeyCode.Mouse0,
        PlayAction.Scope => KeyCode.Mouse1,
        PlayAction.ZoomIn => KeyCode.Equals,
        PlayAction.ZoomOut => KeyCode.Minus,
        PlayAction.Reload => KeyCode.R,
        PlayAction.HoldBreath => KeyCode.LeftShift,
        PlayAction.Crouch => KeyCode.C,
        PlayAction.Jump => KeyCode.Space,
        PlayAction.Forward => KeyCode.W,
        PlayAction.Back => KeyCode.S,
        PlayAction.Left => KeyCode.A,
        PlayAction.Right => KeyCode.D,
        PlayAction.Pause => KeyCode.Escape,
        _ => KeyCode.None,
    };

    public static KeyCode Binding(PlayAction action)
    {
        int i = (int)action;
        if ((uint)i >= (uint)s_bindingKeys.Length) return KeyCode.None;
        int stored = PlayerPrefs.GetInt(s_bindingKeys[i], -1);
        return stored > (int)KeyCode.None && stored < (int)KeyCode.Count ? (KeyCode)stored : DefaultBinding(action);
    }

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/>; an action that had that key gets this action's old key, so nothing is left unbound twice.</summary>
    public static void Rebind(PlayAction action, KeyCode key)
    {
        if (key <= KeyCode.None || key >= KeyCode.Count)
        {
            Debug.LogWarning($"Key binding for {action} ignored: {key} is not a key");
            return;
        }
        var old = Binding(action);
        foreach (var other in Enum.GetValues<PlayAction>())
            if (other != action && Binding(other) == key) PlayerPrefs.SetInt(s_bindingKeys[(int)other], (int)old);
        PlayerPrefs.SetInt(s_bindingKeys[(int)action], (int)key);
    }

    public static void ResetBindings()
    {
        foreach (var key in s_bindingKeys) PlayerPrefs.DeleteKey(key);
    }

    public static bool Held(PlayAction action) => Input.GetKey(Binding(action));
    public static bool Pressed(PlayAction action) => Input.GetKeyDown(Binding(action));
    public static bool Released(PlayAction action) => Input.GetKeyUp(Binding(action));

    /// <summary>
    /// Degrees per mouse count at field of view <paramref name="fov"/>: the sensitivity at the reference view,
    /// scaled by the ratio of the two views' half-angle tangents, which keeps the reticle's movement on screen
    /// per count the same at every zoom step.
    /// </summary>
    public static float DegreesPerCount(float sensitivity, float fov) =>
        sensitivity * MathF.Tan(fov * 0.5f * Mathf.Deg2Rad) / MathF.Tan(ReferenceFieldOfView * 0.5f * Mathf.Deg2Rad);
}
