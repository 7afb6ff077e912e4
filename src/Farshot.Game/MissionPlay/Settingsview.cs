namespace Farshot.Game.MissionPlay;

/// <summary>The settings page over the pause page: opened from it, closed by its button or by Esc.</summary>
public sealed class Settingsview : Behaviour
{
    public GameObject? Page;

    /// <summary>Lays out the page's rows; run when the page is first opened, since most missions never open it.</summary>
    public Action? Content;

    public bool IsOpen => Page is not null && Page && Page.activeSelf;

    public void Open()
    {
        if (Content is { } build)
        {
            Content = null;
            build();
        }
        Page?.SetActive(true);
    }

    public void Close() => Page?.SetActive(false);
}
