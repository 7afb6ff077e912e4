namespace Farshot.Game.FrontEnd;

/// <summary>
/// The start scene's title card: it opens the menu after a short moment, or at once on a key or a click. The
/// long-lived services will start here too once they exist; the menu then waits for them.
/// </summary>
public class StartSplash : Behaviour
{
    public const string MenuScene = "Menu";

    public float delay = 0.3f;
    private bool _leaving;

    public override void Start() => Invoke(nameof(OpenMenu), delay);

    public override void Update()
    {
        if (!_leaving && (Input.anyKeyDown || Input.GetMouseButtonDown(0))) OpenMenu();
    }

    public void OpenMenu()
    {
        if (_leaving) return;
        _leaving = true;
        CancelInvoke(nameof(OpenMenu));
        SceneManager.LoadScene(MenuScene);
    }
}
