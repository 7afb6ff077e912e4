namespace Farshot.Platform.Tests.UI;

public class ButtonTests : IDisposable
{
    private readonly UiScene _ui = new();
    public void Dispose() => _ui.Dispose();

    public sealed class Pages : Behaviour
    {
        public readonly List<string> calls = new();
        public void Showpauseset() => calls.Add("Showpauseset");
        public void Selectlevel(int n) => calls.Add($"Selectlevel {n}");
        public void Opensite(string page) => calls.Add($"Opensite {page}");
        public void Setvolume(float v) => calls.Add($"Setvolume {v}");
        private void Hidden() => calls.Add("Hidden");
    }

    private (Button Button, Pages Pages) Build()
    {
        var hud = _ui.Canvas("HUD");
        _ui.EventSystem();
        var image = UiScene.Element<Image>("Pausebtn", hud, Vector2.Zero, new Vector2(120, 60));
        var button = image.gameObject.AddComponent<Button>();
        var pages = new GameObject("UIcontrol").AddComponent<Pages>();
        return (button, pages);
    }

    private void Click(Vector2 at)
    {
        Input.Feed.SetMouse(at, true);
        _ui.Host.Frame();
        Input.Feed.SetMouse(at, false);
        _ui.Host.Frame();
    }

    [Fact]
    public void SavedCallsRunByNameWithAndWithoutArgumentsThenListeners()
    {
        var (button, pages) = Build();
        button.onClick.AddPersistentCall(pages, "Showpauseset");
        button.onClick.AddPersistentCall(pages, "Selectlevel", 3);
        button.onClick.AddPersistentCall(pages, "Opensite", "follow");
        button.onClick.AddPersistentCall(pages, "Hidden");
        // A one-argument operation wired without an argument gets the type's default.
        button.onClick.AddPersistentCall(pages, "Setvolume");
        button.onClick.AddListener(() => pages.calls.Add("listener"));

        Click(new Vector2(640, 360));

        Assert.Equal(["Showpauseset", "Selectlevel 3", "Opensite follow", "Hidden", "Setvolume 0", "listener"], pages.calls);
    }

    [Fact]
    public void SetActiveOnAnObjectAndACopiedButtonCallsTheCopiedTarget()
    {
        var (button, pages) = Build();
        var overlay = new GameObject("Loading");
        overlay.transform.SetParent(button.transform);
        button.onClick.AddPersistentCall(overlay, "SetActive", false);
        var copy = Object.Instantiate(button.gameObject);
        copy.transform.SetParent(button.transform.parent, false);

        copy.GetComponent<Button>()!.Press();

        Assert.True(overlay.activeSelf, "the original's overlay stays shown");
        Assert.False(copy.transform.Find("Loading")!.gameObject.activeSelf, "the copy's own overlay is hidden");
        Assert.Empty(pages.calls);
    }

    public static TheoryData<string> NoClickCases => new() { "not interactable", "group not interactable", "released elsewhere", "dragged off" };

    [Theory]
    [MemberData(nameof(NoClickCases))]
    public void NoClickWhenTheButtonCannotBePressed(string how)
    {
        var (button, pages) = Build();
        button.onClick.AddPersistentCall(pages, "Showpauseset");
        var at = new Vector2(640, 360);
        switch (how)
        {
            case "not interactable":
                button.interactable = false;
                Click(at);
                break;
            case "group not interactable":
                button.transform.parent!.gameObject.AddComponent<CanvasGroup>().interactable = false;
                Click(at);
                break;
            case "released elsewhere":
            case "dragged off":
                Input.Feed.SetMouse(at, true);
                _ui.Host.Frame();
                Input.Feed.SetMouse(new Vector2(100, 100), how == "dragged off");
                _ui.Host.Frame();
                Input.Feed.SetMouse(new Vector2(100, 100), false);
                _ui.Host.Frame();
                break;
        }
        Assert.Empty(pages.calls);
        Assert.True(button.transform.parent is not null, "the page is intact");
    }

    [Fact]
    public void MissingOperationIsLoggedAndTheOtherCallsStillRun()
    {
        var (button, pages) = Build();
        button.onClick.AddPersistentCall(pages, "Nosuchthing");
        button.onClick.AddPersistentCall(pages, "Showpauseset");
        button.Press();
        Assert.Equal(["Showpauseset"], pages.calls);
        Assert.Contains(Debug.Recent(), l => l.Contains("no operation 'Nosuchthing'"));
    }

    [Fact]
    public void TintFollowsPressAndInteractable()
    {
        var (button, _) = Build();
        var image = (Image)button.targetGraphic!;
        var at = new Vector2(640, 360);
        Input.Feed.SetMouse(at, true);
        _ui.Host.Frame();
        Assert.Equal(button.colors.pressedColor, image.drawColor);
        Input.Feed.SetMouse(at, false);
        _ui.Host.Frame();
        button.interactable = false;
        Assert.Equal(button.colors.disabledColor, image.drawColor);
    }
}
