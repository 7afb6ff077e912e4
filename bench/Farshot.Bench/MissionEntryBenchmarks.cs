using BenchmarkDotNet.Attributes;
using Farshot.Game.Content;
using Farshot.Platform;

namespace Farshot.Bench;

/// <summary>
/// A mission round trip, headless: the menu, mission 5 built and played for a second, then the menu again.
/// The allocated column is what one round trip costs the collector (goal: under 1 MiB).
/// </summary>
[MemoryDiagnoser]
public class MissionEntryBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        string dir = Path.Combine(Path.GetTempPath(), "farshot-bench-entry");
        PlayerPrefs.Use(new PrefsStore(dir));
        Platform.Random.InitState(3);
        _world = new World();
        GameScenes.Register(_world);
        _world.Scenes.LoadSceneNow("Menu");
        // One trip first, so the class-wide pictures and tables made once per process are not counted.
        RoundTrip();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void RoundTrip()
    {
        GameStart.StartMission(_world, 5, 0);
        for (int i = 0; i < 60; i++) _world.Step(1f / 60f);
        _world.Scenes.LoadScene("Menu");
        for (int i = 0; i < 60; i++) _world.Step(1f / 60f);
    }
}
