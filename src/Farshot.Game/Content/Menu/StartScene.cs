using Farshot.Game.FrontEnd;

namespace Farshot.Game.Content.Menu;

/// <summary>The start scene (build index 0): a title card that hands over to the menu.</summary>
public static class StartScene
{
    public static void Build(Scene scene)
    {
        RenderSettings.Reset();
        var camGo = new GameObject("StartCamera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.05f, 0.05f, 0.05f);

        var canvasGo = new GameObject("StartCanvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;
        var bg = UiKit.Picture(canvasGo.transform, "Background", Vector2.Zero, Vector2.Zero, Color.white, MenuArt.MainBackground);
        UiKit.Fill(bg.gameObject);
        UiKit.Label(canvasGo.transform, "Title", "FARSHOT", 120, new Vector2(0f, 30f), new Vector2(1000f, 140f));
        UiKit.Label(canvasGo.transform, "Hint", "PRESS ANY KEY", 26, new Vector2(0f, -90f), new Vector2(600f, 40f), color: UiKit.Accent);

        new GameObject("StartSplash").AddComponent<StartSplash>();

        // The long-lived services: built on the first visit to the start scene and kept across scenes.
        Services.GameServicesSetup.Ensure();
    }
}
