using Farshot.Game.MissionPlay;

namespace Farshot.Game.Player;

/// <summary>The entries of the settings panel, in the order it shows them.</summary>
public enum SettingItem
{
    DesktopControls,
    MouseSensitivity,
    ScopedMultiplier,
    InvertY,
    ScopeMode,
    TouchSensitivity,
    MasterVolume,
    MusicVolume,
    EffectsVolume,
    FullScreen,
    FrameCap,
    FinalBullet,
    GamepadSpeed,
}

/// <summary>
/// The settings panel (in the menu's settings page and on the pause page): each entry's arrows step it, each
/// action's key button waits for the next key or mouse button and binds it (Esc gives up). Every change goes
/// straight to the preferences store, so it is kept at once and across launches.
/// </summary>
public sealed class Settingspanel : Behaviour
{
    public static readonly int ItemCount = Enum.GetValues<SettingItem>().Length;
    public static readonly int ActionCount = Enum.GetValues<PlayAction>().Length;
    public const float MouseStep = 0.01f, ScopedStep = 0.05f, VolumeStep = 0.1f, GamepadStep = 15f;

    /// <summary>Entry i shows the value of <see cref="SettingItem"/> i.</summary>
    public Text?[] Values = [];
    /// <summary>Entry i shows the key of <see cref="PlayAction"/> i.</summary>
    public Text?[] Keys = [];
    /// <summary>The gamepad's entry, shown only while one is connected.</summary>
    public GameObject? Gamepadrow;
    /// <summary>
    /// A clear cover over the whole page while a key button waits: a mouse button pressed then is the new key,
    /// and the cover takes its click, so the button under the pointer (CLOSE, another entry) is not pressed too.
    /// </summary>
    public GameObject? Keycatcher;

    /// <summary>The action waiting for its new key, or -1.</summary>
    [RuntimeOnly] public int listening = -1;
    [RuntimeOnly] private int _listenFrom;

    // The panel waiting for a key, and the frame a key was last taken for a binding: that key is the binding's
    // alone, so the page's Esc (back), Enter (press) and Tab/arrows (focus) must not act on it as well.
    private static Settingspanel? s_listener;
    private static int s_tookKeyFrame = -1;

    /// <summary>True while a key button waits for its key, and through the frame it takes one.</summary>
    public static bool TakesKeys =>
        s_listener is { } p && p && (p.isActiveAndEnabled && p.listening >= 0 || s_tookKeyFrame == Time.frameCount);

    public override void OnEnable()
    {
        listening = -1;
        Refresh();
    }

    public override void OnDisable()
    {
        listening = -1;
        if (Keycatcher is not null && Keycatcher) Keycatcher.SetActive(false);
    }

    public void Step(int item) => Change((SettingItem)item, +1);

    public void StepBack(int item) => Change((SettingItem)item, -1);

    public void Change(SettingItem item, int dir)
    {
        switch (item)
        {
            case SettingItem.DesktopControls: PlayerSettings.DesktopPlay = !PlayerSettings.DesktopPlay; break;
            case SettingItem.MouseSensitivity: PlayerSettings.MouseSensitivity = Round(PlayerSettings.MouseSensitivity + dir * MouseStep, 100f); break;
            case SettingItem.ScopedMultiplier: PlayerSettings.ScopedMultiplier = Round(PlayerSettings.ScopedMultiplier + dir * ScopedStep, 100f); break;
            case SettingItem.InvertY: PlayerSettings.InvertY = !PlayerSettings.InvertY; break;
            case SettingItem.ScopeMode: PlayerSettings.ScopeToggle = !PlayerSettings.ScopeToggle; break;
            case SettingItem.TouchSensitivity:
                PlayerSettings.TouchSensitivity = (PlayerSettings.TouchSensitivity + dir + 2) % 3 + 1;
                // In a mission the choice counts at once, as the HUD's own buttons do.
                if (UIcontrol.Obj is { } ui && ui) UIcontrol.movesenstive = PlayerSettings.TouchSensitivity;
                break;
            case SettingItem.MasterVolume: PlayerSettings.MasterVolume = Round(PlayerSettings.MasterVolume + dir * VolumeStep, 10f); break;
            case SettingItem.MusicVolume: PlayerSettings.MusicVolume = Round(PlayerSettings.MusicVolume + dir * VolumeStep, 10f); break;
            case SettingItem.EffectsVolume: PlayerSettings.EffectsVolume = Round(PlayerSettings.EffectsVolume + dir * VolumeStep, 10f); break;
            case SettingItem.FullScreen: PlayerSettings.FullScreen = !PlayerSettings.FullScreen; break;
            case SettingItem.FrameCap:
            {
                var caps = PlayerSettings.FrameCaps;
                int at = Array.IndexOf(caps, PlayerSettings.FrameCap);
                // -1 (the monitor's rate) sits before the list.
                at = at < 0 ? (dir > 0 ? 0 : caps.Length - 1) : at + dir;
                PlayerSettings.FrameCap = at < 0 || at >= caps.Length ? -1 : caps[at];
                break;
            }
            case SettingItem.FinalBullet: PlayerSettings.SkipFinalBullet = !PlayerSettings.SkipFinalBullet; break;
            case SettingItem.GamepadSpeed: PlayerSettings.GamepadSpeed += dir * GamepadStep; break;
            default:
                Debug.LogWarning($"Settings: no entry {(int)item}");
                return;
        }
        PlayerSettings.ApplyAudio();
        Refresh();
    }

    private static float Round(float v, float scale) => MathF.Round(v * scale) / scale;

    /// <summary>The key button of action <paramref name="action"/>: the next key pressed becomes its key.</summary>
    public void Rebind(int action)
    {
        if ((uint)action >= (uint)ActionCount) return;
        listening = action;
        s_listener = this;
        _listenFrom = Time.frameCount + 1;
        Refresh();
    }

    public void ResetKeys()
    {
        PlayerSettings.ResetBindings();
        listening = -1;
        Refresh();
    }

    public override void Update()
    {
        bool pad = Input.gamepadConnected;
        if (Gamepadrow is not null && Gamepadrow && Gamepadrow.activeSelf != pad) Gamepadrow.SetActive(pad);
        if (listening < 0 || Time.frameCount < _listenFrom) return;
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++)
        {
            if (!Input.GetKeyDown(k)) continue;
            if (k != KeyCode.Escape || (PlayAction)listening == PlayAction.Pause) PlayerSettings.Rebind((PlayAction)listening, k);
            listening = -1;
            s_tookKeyFrame = Time.frameCount;
            Refresh();
            return;
        }
    }

    public void Refresh()
    {
        if (Keycatcher is not null && Keycatcher && Keycatcher.activeSelf != listening >= 0)
        {
            if (listening >= 0) Keycatcher.transform.SetAsLastSibling(); // over the page's own buttons too
            Keycatcher.SetActive(listening >= 0);
        }
        for (int i = 0; i < Values.Length && i < ItemCount; i++)
            if (Values[i] is { } t) t.text = Describe((SettingItem)i);
        for (int i = 0; i < Keys.Length && i < ActionCount; i++)
            if (Keys[i] is { } t) t.text = i == listening ? "PRESS A KEY" : KeyName(PlayerSettings.Binding((PlayAction)i));
    }

    public static string Describe(SettingItem item) => item switch
    {
        SettingItem.DesktopControls => PlayerSettings.DesktopPlay ? "MOUSE + KEYS" : "TOUCH",
        SettingItem.MouseSensitivity => PlayerSettings.MouseSensitivity.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
        SettingItem.ScopedMultiplier => "x" + PlayerSettings.ScopedMultiplier.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
        SettingItem.InvertY => PlayerSettings.InvertY ? "ON" : "OFF",
        SettingItem.ScopeMode => PlayerSettings.ScopeToggle ? "TOGGLE" : "HOLD",
        SettingItem.TouchSensitivity => PlayerSettings.TouchSensitivity switch { 1 => "LOW", 2 => "MEDIUM", _ => "HIGH" },
        SettingItem.MasterVolume => Percent(PlayerSettings.MasterVolume),
        SettingItem.MusicVolume => Percent(PlayerSettings.MusicVolume),
        SettingItem.EffectsVolume => Percent(PlayerSettings.EffectsVolume),
        SettingItem.FullScreen => PlayerSettings.FullScreen ? "ON" : "OFF",
        SettingItem.FrameCap => PlayerSettings.FrameCap switch { -1 => "MONITOR", 0 => "NONE", var n => n + " FPS" },
        SettingItem.FinalBullet => PlayerSettings.SkipFinalBullet ? "SKIP" : "PLAY",
        SettingItem.GamepadSpeed => MathF.Round(PlayerSettings.GamepadSpeed) + "°/S",
        _ => "",
    };

    private static string Percent(float v) => MathF.Round(v * 100f) + "%";

    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.Mouse0 => "LEFT MOUSE",
        KeyCode.Mouse1 => "RIGHT MOUSE",
        KeyCode.Mouse2 => "MIDDLE MOUSE",
        KeyCode.LeftShift => "LEFT SHIFT",
        KeyCode.RightShift => "RIGHT SHIFT",
        KeyCode.LeftControl => "LEFT CTRL",
        KeyCode.RightControl => "RIGHT CTRL",
        KeyCode.Equals => "=",
        KeyCode.Minus => "-",
        KeyCode.Escape => "ESC",
        _ => k.ToString().ToUpperInvariant(),
    };
}
