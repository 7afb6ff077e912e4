using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Farshot.Game.Content;
using Farshot.Game.FrontEnd;
using Farshot.Platform;

namespace Farshot.Bench;

/// <summary>
/// The menu's share of start-up: the start scene handing over to the menu scene (pages, shop turntable with every
/// rifle, music and click synthesis) up to its first stepped frame, and the road from the play button into mission 1. Run with the cold
/// start strategy so the first build (pictures and sounds made, code compiled) is what gets measured.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 3, warmupCount: 0, iterationCount: 1, id: "Cold")]
public class FrontEndBenchmarks
{
    private string _prefs = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _prefs = Directory.CreateTempSubdirectory("farshot-bench").FullName;
        PlayerPrefs.Use(new PrefsStore(_prefs));
    }

    [Benchmark]
    public int StartSceneToFirstMenuFrame()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.World);
        host.World.Scenes.LoadSceneNow(GameScenes.Start);
        host.Frame();
        Menupage.Isstarted = false;
        SceneManager.LoadScene("Menu");
        host.Frame();
        return host.World.Scenes.GetActiveScene().rootCount;
    }

    private HeadlessHost? _menu;

    [IterationSetup(Target = nameof(PlayToFirstMissionFrame))]
    public void OpenShop()
    {
        _menu = new HeadlessHost();
        GameScenes.Register(_menu.World);
        _menu.World.Scenes.LoadSceneNow("Menu");
        _menu.Frames(3);
    }

    [IterationCleanup(Target = nameof(PlayToFirstMissionFrame))]
    public void CloseShop() => _menu?.Dispose();

    /// <summary>From the shop's scene change (the play button's delayed load) to the first stepped frame of mission 1.</summary>
    [Benchmark]
    public int PlayToFirstMissionFrame()
    {
        var host = _menu!;
        Farshot.Game.MissionPlay.UIcontrol.Levelselected = 1;
        SceneManager.LoadScene("Ingame");
        host.Frame();
        return host.World.Scenes.GetActiveScene().rootCount;
    }
}

/// <summary>A menu frame in steady state on the main page, and on the open weapon shop with its turntable.</summary>
[MemoryDiagnoser]
public class MenuFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool Shop;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        PlayerPrefs.Use(new PrefsStore(Directory.CreateTempSubdirectory("farshot-bench").FullName));
        _host = new HeadlessHost();
        GameScenes.Register(_host.World);
        _host.World.Scenes.LoadSceneNow("Menu");
        _host.Frames(5);
        if (Shop) Menupage.Obj!.ShowUpgradenow();
        _host.Frames(180);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void MenuFrame() => _host.Frame();
}
