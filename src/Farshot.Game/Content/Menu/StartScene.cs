using Farshot.Game.Content.Services;
using Farshot.Game.FrontEnd;
using Farshot.Game.Services;

namespace Farshot.Game.Content.Menu;

/// <summary>
/// The start scene (build index 0): a title card under the long-lived services object, whose ad manager opens the
/// menu (after the welcome gift on the very first run).
/// </summary>
public static class StartScene
{
    public static void Build(Scene scene)
    {
        RenderSettings.Reset();
        var camGo = new GameObject("StartCamera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.05f, 0.05f, 0.05f);

        var canvasGo = new GameObject("StartCanvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;
        // Every page is laid out on 1280x720: the whole of it fits any window, a narrow or tall one too.
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        var bg = UiKit.Picture(canvasGo.transform, "Background", Vector2.Zero, Vector2.Zero, Color.white, MenuArt.MainBackground);
        UiKit.Fill(bg.gameObject);
        UiKit.Label(canvasGo.transform, "Title", "FARSHOT", 120, new Vector2(0f, 30f), new Vector2(1000f, 140f));
        new GameObject("EventSystem").AddComponent<EventSystem>();
        new GameObject("Keyboard").AddComponent<KeyboardNavigator>(); // Enter claims the welcome gift

        // One services object per run: a second visit to this scene keeps the one already alive.
        if (AdManager.instance is { } alive && alive) return;
        ServicesObject.Build();
    }
}
