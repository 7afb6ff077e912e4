namespace Farshot.Game.Services;

/// <summary>The one full-screen refresh of the very first run.</summary>
public class FullScreenController : Behaviour
{
    public override void Awake()
    {
        if (PlayerPrefs.GetInt("EnableFullScreen", 0) != 0) return;
        Screen.fullScreen = false;
        Invoke(nameof(ShowFullScreen), 1f);
    }

    public void ShowFullScreen()
    {
        Screen.fullScreen = true;
        PlayerPrefs.SetInt("EnableFullScreen", 1);
    }
}
