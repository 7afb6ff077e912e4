namespace Farshot.Platform.Tests.UI;

public class RaycastTests : IDisposable
{
    private readonly UiScene _ui = new();
    public void Dispose() => _ui.Dispose();

    private static readonly Vector2 Centre = new(640f, 360f);

    [Fact]
    public void FrontFirstByCanvasOrderThenHierarchy()
    {
        var hud = _ui.Canvas("HUD", sortingOrder: 0);
        var panel = UiScene.Element<Image>("Panel", hud, Vector2.Zero, new Vector2(400, 300));
        UiScene.Element<Image>("Joystickbtn", panel, Vector2.Zero, new Vector2(100, 100));
        UiScene.Element<Text>("Label", panel, Vector2.Zero, new Vector2(200, 40));
        var popup = _ui.Canvas("Popup", sortingOrder: 5);
        UiScene.Element<Image>("Dialog", popup, Vector2.Zero, new Vector2(50, 50));
        // A later canvas with a lower order stays behind.
        var back = _ui.Canvas("Back", sortingOrder: -1);
        UiScene.Element<Image>("Backdrop", back, Vector2.Zero, new Vector2(1280, 720));

        Assert.Equal(["Dialog", "Label", "Joystickbtn", "Panel", "Backdrop"], _ui.NamesAt(Centre));
        // Beside the dialog and the label only the joystick and what is behind it.
        Assert.Equal(["Joystickbtn", "Panel", "Backdrop"], _ui.NamesAt(Centre + new Vector2(0, 45)));
        Assert.Equal(["Backdrop"], _ui.NamesAt(new Vector2(5, 5)));
    }

    public static TheoryData<string> HiddenCases => new() { "not a ray target", "graphic disabled", "object inactive", "parent inactive", "group blocks no rays", "canvas disabled", "outside mask", "scaled to nothing" };

    [Theory]
    [MemberData(nameof(HiddenCases))]
    public void ElementsThatCannotBeTouchedAreSkipped(string how)
    {
        var hud = _ui.Canvas("HUD");
        var page = UiScene.Rect("Page", hud, Vector2.Zero, new Vector2(600, 400));
        var viewport = UiScene.Element<RectMask2D>("Viewport", page, Vector2.Zero, new Vector2(600, 400));
        var target = UiScene.Element<Image>("Shootbtn", viewport, Vector2.Zero, new Vector2(100, 100));
        Assert.Equal(["Shootbtn"], _ui.NamesAt(Centre));

        switch (how)
        {
            case "not a ray target": target.raycastTarget = false; break;
            case "graphic disabled": target.enabled = false; break;
            case "object inactive": target.gameObject.SetActive(false); break;
            case "parent inactive": page.gameObject.SetActive(false); break;
            case "group blocks no rays": page.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "canvas disabled": hud.enabled = false; break;
            case "outside mask": viewport.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(400, 0); target.rectTransform.anchoredPosition = new Vector2(-400, 0); break;
            case "scaled to nothing": target.transform.localScale = Vector3.Zero; break;
        }
        Assert.Empty(_ui.NamesAt(Centre));
    }

    [Fact]
    public void TransparentImageStillCatchesTouchesAndStretchedAnchorsFollowTheScreen()
    {
        Screen.width = 2560;
        Screen.height = 1440;
        var hud = _ui.Canvas("HUD");
        var area = UiScene.Element<Image>("TouchArea", hud, Vector2.Zero, Vector2.Zero);
        area.color = Color.clear;
        var rt = area.rectTransform;
        rt.anchorMin = new Vector2(0.5f, 0f);
        rt.anchorMax = Vector2.One;
        Assert.Equal(["TouchArea"], _ui.NamesAt(new Vector2(2000, 100)));
        Assert.Empty(_ui.NamesAt(new Vector2(1000, 100)));
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(1280, 0, 0), corners[0]);
        Assert.Equal(new Vector3(2560, 1440, 0), corners[2]);
    }

    [Fact]
    public void MovingTheTransformDirectlyMovesTheElementAsATweenWould()
    {
        var hud = _ui.Canvas("HUD");
        var img = UiScene.Element<Image>("Coins", hud, new Vector2(0, 0), new Vector2(40, 40));
        Assert.Equal(["Coins"], _ui.NamesAt(Centre));
        img.transform.localPosition += new Vector3(300, 0, 0);
        Assert.Equal(new Vector2(300, 0), img.rectTransform.anchoredPosition);
        Assert.Empty(_ui.NamesAt(Centre));
        Assert.Equal(["Coins"], _ui.NamesAt(Centre + new Vector2(300, 0)));
        // Scaling in from zero about the pivot: half size covers half the extent.
        img.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        Assert.Equal(["Coins"], _ui.NamesAt(Centre + new Vector2(309, 9)));
        Assert.Empty(_ui.NamesAt(Centre + new Vector2(311, 0)));
    }
}
