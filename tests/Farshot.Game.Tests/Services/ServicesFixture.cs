using Farshot.Game.Content;
using Farshot.Game.Content.Services;
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;
using Farshot.Game.Services;
using Farshot.Game.Tests.FrontEnd;
using Farshot.Game.Tests.Player;

namespace Farshot.Game.Tests.Services;

/// <summary>
/// A headless run of the whole game from the start scene with a fresh preferences store, the local ad networks
/// on the given settings, a recorder in place of the system browser, a chosen network reachability and a fixed
/// seed. <see cref="Click"/> presses an interface button the way a player does: the mouse over its centre.
/// </summary>
public sealed class ServicesFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Folder;
    public readonly List<string> Opened = new();
    public readonly List<string> Log = new();
    private readonly Action<LogLevel, string> _onLog;

    public ServicesFixture(string? adSettings = null, bool online = true, bool returning = false, string? configBase = null, bool scenes = true)
    {
        RifleFixture.ResetShared();
        MenuFixture.ResetLaunchState();
        ServiceLinks.Clear();
        LocalAdSettings.Reset();
        LocalAdSettings.Apply(adSettings);
        ServicesConfig.Reset();
        if (configBase is not null) ServicesConfig.BaseUrl = configBase;
        Application.ReachabilityOverride = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        SystemBrowser.Opener = Opened.Add;
        Folder = Directory.CreateTempSubdirectory("farshot-services").FullName;
        PlayerPrefs.Use(new PrefsStore(Folder));
        if (returning) PlayerPrefs.SetString("IsGotWelcomeGift", "true");
        Debug.ConsoleEnabled = false;
        _onLog = (_, text) => Log.Add(text);
        Debug.MessageLogged += _onLog;
        Host = new HeadlessHost(1f / 60f, seed: 5);
        Screen.width = 1280;
        Screen.height = 720;
        if (scenes) GameScenes.Register(Host.World);
    }

    /// <summary>
    /// The services object alone, in a world with no scenes, its documents not fetched (tests hand them over):
    /// the rules can be driven one call at a time.
    /// </summary>
    public AdManager BootBare()
    {
        using (Host.World.Batch())
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
            ServicesObject.Build();
        }
        Ads.AllCommonUrl = Ads.MenuAdUrl = "";
        Host.Frame();
        return Ads;
    }

    public static XMLReader Reader => Ads.GetComponent<XMLReader>()!;

    public static AdManager Ads => AdManager.instance ?? throw new InvalidOperationException("no ad manager");
    public static AdController Adapter => AdController.instance ?? throw new InvalidOperationException("no adapter");
    public static LocalServices Local => LocalServices.Current ?? throw new InvalidOperationException("no local services");

    /// <summary>Loads the start scene and runs its first frame.</summary>
    public void Boot()
    {
        SceneManager.LoadScene(GameScenes.Start);
        Host.Frame();
    }

    public string Scene => SceneManager.GetActiveScene().name;

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="seconds"/> of real time.</summary>
    public bool Until(Func<bool> condition, float seconds = 20f) => Host.Until(condition, (int)(seconds * 60f));

    /// <summary>The mouse goes over the button's centre, presses and lets go: a click as a player makes it.</summary>
    public void Click(Component target)
    {
        var rt = target.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{target.name} is not on the interface");
        Assert.True(target.gameObject.activeInHierarchy, $"{target.name} is not showing");
        var r = rt.GetScreenRect();
        var centre = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        Input.Feed.SetMouse(centre, left: false);
        Host.Frame();
        Input.Feed.SetMouse(centre, left: true);
        Host.Frame();
        Input.Feed.SetMouse(centre, left: false);
        Host.Frame();
    }

    public void Click(GameObject target) => Click(target.transform);

    /// <summary>A button by its object name under <paramref name="root"/> (inactive ones included).</summary>
    public static Button ButtonNamed(Component root, string name) =>
        root.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.name == name) ?? throw new InvalidOperationException($"no button {name} under {root.name}");

    /// <summary>First run: claims the welcome gift with a click and waits for the menu.</summary>
    public void ClaimGiftAndReachMenu()
    {
        var gift = WelcomeGiftPage.instance!;
        Assert.True(UntilDownloaded(() => Ads.menuAdImg is not null), "the shipped menu advert picture arrived");
        Assert.True(Until(() => gift.IsShowing && !Tweening(gift.PopUp), 3f), "the welcome gift page is up");
        Click(ButtonNamed(gift, "ClaimBtn"));
        Assert.True(Until(() => Menupage.Obj is { } m && m, 12f), "the menu opened after the gift");
    }

    /// <summary>
    /// Steps frames of no length until a download-driven condition holds, bounded by real time: a download runs
    /// on its own thread, so the frames it takes depend on the machine; the game clock stands still meanwhile, so
    /// every timed rule sees the download arrive at the moment the test is at.
    /// </summary>
    public bool UntilDownloaded(Func<bool> condition, float realSeconds = 10f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        float frame = Host.FrameTime;
        Host.FrameTime = 0f;
        try
        {
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > realSeconds) return false;
                Host.Frame();
                System.Threading.Thread.Yield();
            }
            return true;
        }
        finally
        {
            Host.FrameTime = frame;
        }
    }

    public static bool Tweening(GameObject? go) => go is not null && Tween.Count(go) > 0;

    /// <summary>Closes the menu advert with its close button once it is up.</summary>
    public void CloseMenuAdvert(bool dismissSignIn = true)
    {
        var page = MenuAdPage.instance!;
        Assert.True(Until(() => page.IsOpen && !Tweening(page.CloseBtn), 6f), "the menu advert showed; log:\n" + string.Join("\n", Log.Where(l => l.Contains("enu") || l.Contains("XML") || l.Contains("rror"))));
        Click(page.CloseBtn!);
        Assert.False(page.IsOpen, "the close button shut the menu advert");
        if (dismissSignIn) DismissSignIn();
    }

    /// <summary>A first run also asks for a leaderboard name: the player cancels it with Esc.</summary>
    public void DismissSignIn()
    {
        if (OnlineServices.Screens is not ServiceScreens screens || !screens) return;
        var dialog = screens.transform.Find("SignIn");
        if (dialog is null || !dialog.gameObject.activeSelf) return;
        TapKey(KeyCode.Escape);
        Host.Frame();
        Assert.False(dialog.gameObject.activeSelf, "Esc cancelled the sign-in");
    }

    /// <summary>Enough game time for any menu page hand-over.</summary>
    public void Settle() => Host.Seconds(1.2f);

    public void TapKey(KeyCode key)
    {
        Input.Feed.TapKey(key);
        Host.Frame();
    }

    public int Count(string line) => Log.Count(l => l == line);

    public void Dispose()
    {
        Debug.MessageLogged -= _onLog;
        Host.Dispose();
        Input.Feed.ReleaseAll();
        Application.ReachabilityOverride = null;
        SystemBrowser.Opener = url => throw new InvalidOperationException("tests never open a browser: " + url);
        LocalAdSettings.Reset();
        ServicesConfig.Reset();
        ServiceLinks.Clear();
        RifleFixture.ResetShared();
        Debug.ConsoleEnabled = true;
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
