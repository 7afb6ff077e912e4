namespace Farshot.Platform.Tests.UI;

/// <summary>A headless world with a screen size, and helpers that build canvases and elements the way a page builder does.</summary>
internal sealed class UiScene : IDisposable
{
    public readonly HeadlessHost Host = new();

    public UiScene(int screenWidth = 1280, int screenHeight = 720)
    {
        Screen.width = screenWidth;
        Screen.height = screenHeight;
        Debug.ClearRecent();
    }

    public World World => Host.World;

    public Canvas Canvas(string name, int sortingOrder = 0, float match = 0f)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>().matchWidthOrHeight = match;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public EventSystem EventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>An element pinned at the centre of its parent, <paramref name="position"/> from it, of <paramref name="size"/>.</summary>
    public static T Element<T>(string name, Component parent, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent.transform, false);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    public static RectTransform Rect(string name, Component parent, Vector2 position, Vector2 size) =>
        Element<RectTransform>(name, parent, position, size);

    /// <summary>Names under a screen point, front first.</summary>
    public string[] NamesAt(Vector2 point)
    {
        var results = new List<RaycastResult>();
        var es = global::Farshot.Platform.EventSystem.current ?? EventSystem();
        es.RaycastAll(point, results);
        return results.Select(r => r.gameObject!.name).ToArray();
    }

    public void Dispose()
    {
        Host.Dispose();
        Screen.width = 1280;
        Screen.height = 720;
    }
}
