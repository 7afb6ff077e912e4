using BenchmarkDotNet.Attributes;
using Farshot.Game.Content;
using Farshot.Game.Enemies;
using Farshot.Game.Player;
using Farshot.Platform;

namespace Farshot.Bench;

/// <summary>
/// The last mission in full fight, headless: every soldier of mission 25 alerted and firing, a gunship closing in
/// and firing its bursts and an aircraft cruising with its gunner, the whole game scene stepped at 60 frames a
/// second. Simulation time and bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class FirefightBenchmarks
{
    private World _world = null!;
    private Choppergun _gunship = null!;

    /// <summary>With the craft, or the soldiers alone to see what the craft add.</summary>
    [Params(true, false)]
    public bool Craft = true;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        PlayerPrefs.Use(new PrefsStore(Path.Combine(Path.GetTempPath(), "farshot-bench-firefight")));
        Platform.Random.InitState(3);
        _world = new World();
        GameScenes.Register(_world);
        GameStart.StartMission(_world, 25, 24);
        for (int i = 0; i < 60; i++) Step();
        if (Craft)
        {
            var point = SetChoppersetup.Obj!;
            SetChoppersetup.flynum = 1;
            point.CreateChopperNow();
            SetChoppersetup.flynum = 2;
            point.CreateChopperNow();
            _gunship = point.LastCreated!.GetComponent<Choppergun>()!;
            Step();
            // A gunship that never falls keeps the fight going for every measured frame.
            _gunship.Health = int.MaxValue;
            _gunship.CheckHealth();
        }
        foreach (var s in Object.FindObjectsOfType<TacticalPerception>()) s.AlertToNearest();
        foreach (var s in Object.FindObjectsOfType<AIplayercontrol>()) s.Alertplayernow();
        // Warm up: paths planned, pools full, the gunship in its burst and reload cycle.
        for (int i = 0; i < 60 * 15; i++) Step();
    }

    private void Step()
    {
        if (playercontroller.Obj is { } p) p.hitpoints = 1e9f;
        _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Mission25FirefightFrame() => Step();
}
