namespace Farshot.Game.FrontEnd;

/// <summary>
/// "Quit Farshot?" over the main page: opened by the main page's QUIT button and by Esc there, so the game
/// never closes on one stray key. Esc or NO closes it; YES quits.
/// </summary>
public sealed class Exitprompt : Behaviour
{
    public static Exitprompt? Obj;

    public QuitGame? Quitter;

    public override void Awake()
    {
        Obj = this;
        gameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Obj, this)) Obj = null;
    }

    public void Exitup()
    {
        gameObject.SetActive(true);
        Debug.Log("Asking whether to quit");
    }

    public void ExitDown() => gameObject.SetActive(false);

    public void Confirmexit()
    {
        gameObject.SetActive(false);
        if (Quitter is not null && Quitter) Quitter.Quit();
        else Debug.LogWarning("Exit prompt: nothing to quit with");
    }
}
