using BenchmarkDotNet.Attributes;
using Farshot.Game.Content;
using Farshot.Platform;

namespace Farshot.Bench;

/// <summary>
/// One frame of the game scene, headless: the selected level, the HUD, the mission controller, the player and
/// the level set-up, stepped at 60 frames a second. Mission 1 is the day sky; mission 2 adds the rain.
/// </summary>
[MemoryDiagnoser]
public class MissionBenchmarks
{
    private World _world = null!;

    [Params(1, 2)]
    public int Mission;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        string dir = Path.Combine(Path.GetTempPath(), "farshot-bench-mission");
        PlayerPrefs.Use(new PrefsStore(dir));
        Platform.Random.InitState(3);
        _world = new World();
        GameScenes.Register(_world);
        GameStart.StartMission(_world, Mission, 0);
        // Past the start-up calls and the rain's fill-up, into the steady state.
        for (int i = 0; i < 300; i++) _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void GameSceneFrame() => _world.Step(1f / 60f);
}
