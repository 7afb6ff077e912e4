using System.Linq;
namespace Farshot.Game.Player;

/// <summary>One desktop control: what the player is told to press, and the keys or mouse buttons that do it.</summary>
public sealed record ControlBinding(string Label, params KeyCode[] Keys)
{
    public bool Down()
    {
        for (int i = 0; i < Keys.Length; i++)
            if (Input.GetKeyDown(Keys[i])) return true;
        return false;
    }

    public bool Up()
    {
        for (int i = 0; i < Keys.Length; i++)
            if (Input.GetKeyUp(Keys[i])) return true;
        return false;
    }

    public bool Held()
    {
        for (int i = 0; i < Keys.Length; i++)
            if (Input.GetKey(Keys[i])) return true;
        return false;
    }
}

/// <summary>The desktop controls, by what they do.</summary>
public sealed record DesktopControls(
    ControlBinding Look, ControlBinding Fire, ControlBinding Scope, ControlBinding Zoom,
    ControlBinding Move, ControlBinding Jump, ControlBinding Crouch, ControlBinding Reload);

/// <summary>
/// The one place that says which keys and mouse buttons do what, so instructions never name a control the
/// player does not have. <see cref="Current"/> answers; point it at the player's own bindings where those exist.
/// </summary>
public static class ControlBindings
{
    public static readonly DesktopControls Defaults = new(
        Look: new("MOUSE"),
        Fire: new("LEFT MOUSE", KeyCode.Mouse0),
        Scope: new("RIGHT MOUSE", KeyCode.Mouse1),
        Zoom: new("MOUSE WHEEL"),
        Move: new("W/A/S/D", KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D),
        Jump: new("SPACE", KeyCode.Space),
        Crouch: new("C", KeyCode.C),
        Reload: new("R", KeyCode.R));

    /// <summary>The bindings in force: the player's own, from the settings page.</summary>
    public static Func<DesktopControls> Current = static () => FromSettings();

    /// <summary>True when the player plays with keyboard and mouse, false with the touch buttons.</summary>
    public static Func<bool> DesktopMode = static () => PlayerSettings.DesktopPlay;

    private static readonly PlayAction[] s_bound =
        [PlayAction.Forward, PlayAction.Left, PlayAction.Back, PlayAction.Right, PlayAction.Fire, PlayAction.Scope, PlayAction.Jump, PlayAction.Crouch, PlayAction.Reload];
    private static readonly KeyCode[] s_builtFor = new KeyCode[s_bound.Length];
    private static DesktopControls? s_built;

    /// <summary>
    /// The controls as the player has bound them. The training reads them every frame, so they are made again
    /// only when a binding has changed since the last call.
    /// </summary>
    public static DesktopControls FromSettings()
    {
        bool same = s_built is not null;
        for (int i = 0; i < s_bound.Length; i++)
        {
            var key = PlayerSettings.Binding(s_bound[i]);
            if (s_builtFor[i] != key) same = false;
            s_builtFor[i] = key;
        }
        if (same) return s_built!;
        return s_built = Build();
    }

    private static DesktopControls Build()
    {
        ControlBinding One(PlayAction a) => new(Label(PlayerSettings.Binding(a)), PlayerSettings.Binding(a));
        var move = new[] { PlayAction.Forward, PlayAction.Left, PlayAction.Back, PlayAction.Right }.Select(PlayerSettings.Binding).ToArray();
        return Defaults with
        {
            Fire = One(PlayAction.Fire),
            Scope = One(PlayAction.Scope),
            Move = new ControlBinding(string.Join("/", move.Select(Label)), move),
            Jump = One(PlayAction.Jump),
            Crouch = One(PlayAction.Crouch),
            Reload = One(PlayAction.Reload),
        };
    }

    /// <summary>How a key is named to the player.</summary>
    public static string Label(KeyCode key) => key switch
    {
        KeyCode.Mouse0 => "LEFT MOUSE",
        KeyCode.Mouse1 => "RIGHT MOUSE",
        KeyCode.Mouse2 => "MIDDLE MOUSE",
        KeyCode.Space => "SPACE",
        KeyCode.LeftShift or KeyCode.RightShift => "SHIFT",
        KeyCode.Return => "ENTER",
        _ when key >= KeyCode.Alpha0 && key <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString().ToUpperInvariant(),
    };
}
