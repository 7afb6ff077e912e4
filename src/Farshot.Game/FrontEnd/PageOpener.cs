namespace Farshot.Game.FrontEnd;

/// <summary>
/// Opens a page a moment after a button closes the one it is on, the way every page hands over to the next:
/// a button wires this next to the closing operation of its own page.
/// </summary>
public class PageOpener : Behaviour
{
    public Behaviour? page;
    public string operation = "";
    public float delay = 0.5f;

    public void Open()
    {
        if (page is null || !page)
        {
            Debug.LogWarning($"Page opener on '{name}' has no page to open");
            return;
        }
        page.Invoke(operation, delay);
    }
}
