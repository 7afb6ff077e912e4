namespace Farshot.Game.MissionPlay;

/// <summary>The settings page over the pause page: opened from it, closed by its button or by Esc.</summary>
public sealed class Settingsview : Behaviour
{
    public GameObject? Page;

    public bool IsOpen => Page is not null && Page && Page.activeSelf;

    public void Open() => Page?.SetActive(true);

    public void Close() => Page?.SetActive(false);
}
