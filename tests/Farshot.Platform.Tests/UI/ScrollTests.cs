/*
 * Drives a scroll list with simulated mouse input in a headless UI scene and checks where its
 * content ends up. The one test builds a 200-unit view over 800-unit content with a linked
 * scrollbar, then reuses that state through a plain drag, an overshoot, a flick and a move of the
 * bar, so the phases depend on their order. Input set on the feed is followed by a host frame
 * before the result is read.
 */
namespace Farshot.Platform.Tests.UI;

public class ScrollTests : IDisposable
{
    private readonly UiScene _ui = new();
    public void Dispose() => _ui.Dispose();

    [Fact]
    public void DraggingTheMissionListScrollsItClampedAndItsButtonsDoNotClick()
    {
        var menu = _ui.Canvas("Menu");
        _ui.EventSystem();
        var view = UiScene.Element<ScrollRect>("Missionlist", menu, Vector2.Zero, new Vector2(300, 200));
        view.gameObject.AddComponent<RectMask2D>();
        view.gameObject.AddComponent<Image>();
        view.horizontal = false;
        view.movementType = ScrollRect.MovementType.Clamped;
        // With inertia off, releasing the button adds no movement, so the drag offsets below can
        // be checked exactly.
        view.inertia = false;
        var content = UiScene.Rect("Content", view, Vector2.Zero, new Vector2(0, 800));
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        view.content = content;
        var clicks = 0;
        var mission = UiScene.Element<Image>("Mission1", content, new Vector2(0, -50), new Vector2(280, 80));
        // Anchored to the content's top centre, so the -50 offset puts the button's middle 50
        // below that edge: screen y 460 - 50 = 410.
        mission.rectTransform.anchorMin = mission.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        mission.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var bar = UiScene.Element<Scrollbar>("Bar", menu, new Vector2(160, 0), new Vector2(20, 200));
        bar.direction = Scrollbar.Direction.BottomToTop;
        bar.handleRect = UiScene.Rect("Handle", bar, Vector2.Zero, Vector2.Zero);
        view.verticalScrollbar = bar;
        view.enabled = false;
        view.enabled = true; // picks up the bar it was just given

        Assert.Equal(1f, view.verticalNormalizedPosition, 4);
        // The list's first mission is under the finger at the top of the view; drag it up 100 pixels.
        var start = new Vector2(640, 410);
        Assert.Equal("Mission1", _ui.NamesAt(start)[0]);
        Input.Feed.SetMouse(start, true);
        _ui.Host.Frame();
        // Four held moves of 25 reach 100, and the release happens at that same point.
        for (int i = 1; i <= 4; i++)
        {
            Input.Feed.SetMouse(start + new Vector2(0, 25 * i), true);
            _ui.Host.Frame();
        }
        Input.Feed.SetMouse(start + new Vector2(0, 100), false);
        _ui.Host.Frame();

        Assert.Equal(100f, content.anchoredPosition.Y, 3);
        // The scrollable range is 800 - 200 = 600, and 1 means the top, so 100 up gives about
        // 0.8333.
        Assert.Equal(1f - 100f / 600f, view.verticalNormalizedPosition, 4);
        Assert.Equal(view.verticalNormalizedPosition, bar.value, 4);
        // The handle covers the visible share of the content: 200 / 800.
        Assert.Equal(0.25f, bar.size, 4);
        Assert.Equal(0, clicks);

        // Pulled down past the top it stays flush with the top.
        view.verticalNormalizedPosition = 0f;
        Assert.Equal(600f, content.anchoredPosition.Y, 3);
        Input.Feed.SetMouse(start, true);
        _ui.Host.Frame();
        // 900 down exceeds the 600 available, so only clamping can give 0.
        Input.Feed.SetMouse(start - new Vector2(0, 900), true);
        _ui.Host.Frame();
        Input.Feed.SetMouse(start - new Vector2(0, 900), false);
        _ui.Host.Frame();
        Assert.Equal(0f, content.anchoredPosition.Y, 3);

        // A flick keeps gliding after the finger lifts, slowing down.
        view.inertia = true;
        Input.Feed.SetMouse(start, true);
        _ui.Host.Frame();
        Input.Feed.SetMouse(start + new Vector2(0, 40), true);
        _ui.Host.Frame();
        // The release comes 40 beyond the last held position, so the pointer is still moving when
        // let go.
        Input.Feed.SetMouse(start + new Vector2(0, 80), false);
        _ui.Host.Frame();
        float released = content.anchoredPosition.Y;
        _ui.Host.Frames(10);
        Assert.True(content.anchoredPosition.Y > released + 20f, $"glides on from {released} to {content.anchoredPosition.Y}");
        view.StopMovement();

        // The bar drives the list too.
        bar.value = 0.5f;
        // Half of the 600 range, read without running a frame.
        Assert.Equal(300f, content.anchoredPosition.Y, 3);
    }
}
