namespace Farshot.Game.FrontEnd;

/// <summary>
/// What the keyboard does on one page: Esc presses <see cref="backButton"/>, Enter the focused button or else
/// the first of <see cref="defaultButtons"/> that is shown (the shop's play or buy), Left and Right the page's own step buttons where it has them. The page opened
/// last is the one the keys speak to (see <see cref="KeyboardNavigator"/>).
/// </summary>
public class PageKeys : Behaviour
{
    public Button? backButton;
    public List<Button> defaultButtons = new();
    /// <summary>When set, Left and Right press these instead of moving the focus (the shop's weapon steps).</summary>
    public Button? leftButton, rightButton;

    internal Button? DefaultButton
    {
        get
        {
            foreach (var b in defaultButtons)
                if (b is not null && b && b.isActiveAndEnabled && b.IsInteractable()) return b;
            return null;
        }
    }

    internal long openedStamp;
    private static long s_stamp;
    internal static readonly List<PageKeys> Open = new();
    // The list is class-wide: a page of a world that has stopped (a finished run in the same process) must
    // never be taken for the page on top.
    [RuntimeOnly] private World? _world;

    public override void OnEnable()
    {
        _world = World.Current;
        openedStamp = ++s_stamp;
        if (!Open.Contains(this)) Open.Add(this);
    }

    public override void OnDisable() => Open.Remove(this);

    /// <summary>The page shown most recently that is still up.</summary>
    internal static PageKeys? Top
    {
        get
        {
            PageKeys? top = null;
            for (int i = 0; i < Open.Count; i++)
            {
                var p = Open[i];
                if (!p || !p.isActiveAndEnabled || !ReferenceEquals(p._world, World.Current)) continue;
                if (top is null || p.openedStamp > top.openedStamp) top = p;
            }
            return top;
        }
    }
}
