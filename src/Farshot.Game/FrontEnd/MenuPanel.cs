namespace Farshot.Game.FrontEnd;

/// <summary>
/// What every menu page shares: its opening and closing animation, and the close that shows the fade overlay
/// and switches the page off a second later (the delayed call is by name, so the operation names stay fixed).
/// </summary>
public abstract class MenuPanel : Behaviour
{
    /// <summary>The page's animation controller: "Setin" opens it, "Setout" closes it.</summary>
    public Animator? Setanim;

    /// <summary>
    /// Lays out the page's contents; run the first time the page is opened, so a visit to the menu does not
    /// build pages the player never opens.
    /// </summary>
    public Action? Content;

    /// <summary>Builds the contents now if they were never built.</summary>
    public void EnsureContent()
    {
        if (Content is not { } build) return;
        Content = null;
        build();
    }

    public void Closepopup()
    {
        Menupage.Obj?.Showfadeobj();
        Invoke(nameof(Disablenow), 1f);
    }

    public virtual void Disablenow() => gameObject.SetActive(false);
}
