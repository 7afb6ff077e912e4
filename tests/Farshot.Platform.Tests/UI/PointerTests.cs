namespace Farshot.Platform.Tests.UI;

public class PointerTests : IDisposable
{
    private readonly UiScene _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>The on-screen stick's shape: it hears down, drag and up on itself or on a child.</summary>
    public sealed class Stick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IBeginDragHandler, IEndDragHandler, IPointerClickHandler
    {
        public readonly List<string> got = new();
        public Vector2 lastLocal;
        public void OnPointerDown(PointerEventData e) => got.Add($"down {e.position} press {e.pressPosition}");
        public void OnBeginDrag(PointerEventData e) => got.Add("begin");
        public void OnDrag(PointerEventData e)
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)transform, e.position, e.pressEventCamera, out lastLocal);
            got.Add($"drag {e.position} delta {e.delta}");
        }
        public void OnEndDrag(PointerEventData e) => got.Add("end");
        public void OnPointerUp(PointerEventData e) => got.Add($"up {e.position}");
        public void OnPointerClick(PointerEventData e) => got.Add("click");
    }

    [Fact]
    public void DownDragUpReachTheFirstAncestorThatHandlesThem()
    {
        var hud = _ui.Canvas("HUD");
        _ui.EventSystem();
        var stickArea = UiScene.Element<Image>("Joystick", hud, new Vector2(-400, -200), new Vector2(200, 200));
        var stick = stickArea.gameObject.AddComponent<Stick>();
        UiScene.Element<Image>("Knob", stickArea, Vector2.Zero, new Vector2(60, 60));
        var centre = new Vector2(240, 160);

        Input.Feed.SetMouse(centre, true);
        _ui.Host.Frame();
        Input.Feed.SetMouse(centre + new Vector2(4, 0), true);
        _ui.Host.Frame();
        Input.Feed.SetMouse(centre + new Vector2(30, 20), true);
        _ui.Host.Frame();
        Input.Feed.SetMouse(centre + new Vector2(30, 20), false);
        _ui.Host.Frame();

        Assert.Equal(
        [
            "down <240, 160> press <240, 160>",
            // Under the drag threshold: no drag yet.
            "begin", "drag <270, 180> delta <26, 20>",
            "up <270, 180>", "click", "end",
        ], stick.got);
        Assert.Equal(new Vector2(30, 20), stick.lastLocal);
    }

    [Fact]
    public void ScreenPointToLocalPointInAScaledCanvas()
    {
        // A 2560×1440 window over a 1280×720 layout: two pixels per unit.
        Screen.width = 2560;
        Screen.height = 1440;
        var hud = _ui.Canvas("HUD");
        var rt = UiScene.Rect("Slider", hud, new Vector2(100, 50), new Vector2(200, 100));
        rt.pivot = new Vector2(0f, 0f);

        Assert.Equal(2f, hud.scaleFactor);
        // The slider's corner sits at the screen centre + 2 × (100, 50).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(1280 + 200 + 20, 720 + 100 + 10), null, out var local));
        Assert.Equal(new Vector2(10, 5), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(1480 + 399, 820 + 199)), "inside the top-right corner");
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(1480 + 401, 820)), "past the right edge");
    }

    [Theory]
    [InlineData(1920, 720, 0f, 1.5f)]
    [InlineData(1920, 720, 1f, 1f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    public void ScalerMatchesWidthOrHeight(int w, int h, float match, float expected)
    {
        Screen.width = w;
        Screen.height = h;
        var hud = _ui.Canvas("HUD", match: match);
        Assert.Equal(expected, hud.scaleFactor, 4);
        var rt = (RectTransform)hud.transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(w, h, 0), corners[2]);
    }
}
