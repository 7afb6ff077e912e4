namespace Farshot.Game.FrontEnd;

/// <summary>
/// What every menu page shares: its opening and closing animation, and the close that shows the fade overlay
/// and switches the page off a second later (the delayed call is by name, so the operation names stay fixed).
/// </summary>
public abstract class MenuPanel : Behaviour
{
    /// <summary>The page's animation controller: "Setin" opens it, "Setout" closes it.</summary>
    public Animator? Setanim;

    public void Closepopup()
    {
        Menupage.Obj?.Showfadeobj();
        Invoke(nameof(Disablenow), 1f);
    }

    public virtual void Disablenow() => gameObject.SetActive(false);
}
