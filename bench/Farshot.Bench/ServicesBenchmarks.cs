using BenchmarkDotNet.Attributes;
using Farshot.Game.Content;
using Farshot.Game.Services;
using Farshot.Platform;

namespace Farshot.Bench;

/// <summary>
/// The services layer in a steady frame: started from the start scene as a returning player (documents and
/// pictures read from the shipped folder), then a menu frame and a mission frame with the ad manager, the
/// adapter, the local networks and the pop-ups alive. They should add no bytes to either frame.
/// </summary>
[MemoryDiagnoser]
public class ServicesFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params("Menu", "Mission")]
    public string Where = "Menu";

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        PlayerPrefs.Use(new PrefsStore(Directory.CreateTempSubdirectory("farshot-bench-services").FullName));
        PlayerPrefs.SetString("IsGotWelcomeGift", "true");
        _host = new HeadlessHost();
        GameScenes.Register(_host.World);
        _host.World.Scenes.LoadSceneNow(GameScenes.Start);
        ServicesStartUp.UntilMenu(_host);
        if (AdManager.instance is { } ads) ads.IsMenuAdOpened = true;
        if (Where == "Mission") GameStart.StartMission(_host.World, 1, 0);
        _host.Frames(600); // past the first requests, loads and the networks' stock
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameWithServices() => _host.Frame();
}

/// <summary>From the start scene to the first menu frame for a returning player, the advert picture in the shipped folder.</summary>
[MemoryDiagnoser]
public class ServicesStartUpBenchmarks
{
    [GlobalSetup]
    public void Setup() => Debug.ConsoleEnabled = false;

    [Benchmark]
    public double StartToFirstMenuFrameSeconds()
    {
        PlayerPrefs.Use(new PrefsStore(Directory.CreateTempSubdirectory("farshot-bench-startup").FullName));
        PlayerPrefs.SetString("IsGotWelcomeGift", "true");
        using var host = new HeadlessHost();
        GameScenes.Register(host.World);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.World.Scenes.LoadSceneNow(GameScenes.Start);
        ServicesStartUp.UntilMenu(host);
        return clock.Elapsed.TotalSeconds;
    }
}

internal static class ServicesStartUp
{
    /// <summary>Steps frames of the real time that passed, as the window does, until the menu scene is up.</summary>
    public static void UntilMenu(HeadlessHost host)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (host.World.Scenes.GetActiveScene().name != "Menu" && clock.Elapsed.TotalSeconds < 20)
        {
            double now = clock.Elapsed.TotalSeconds;
            host.FrameTime = (float)Math.Max(now - last, 1e-4);
            last = now;
            host.Frame();
        }
        host.FrameTime = 1f / 60f;
    }
}
