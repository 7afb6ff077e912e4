using BenchmarkDotNet.Attributes;
using Farshot.Platform;

namespace Farshot.Bench;

/// <summary>The runtime core: per-component frame cost, calls by name and a write-through preference.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    public sealed class Empty : Behaviour
    {
        public override void Update() { }
    }

    public sealed class Receiver : Behaviour
    {
        public int hits;
        public void Ping() => hits++;
        public void Later() { }
    }

    public sealed class Other : Behaviour
    {
    }

    private World _world = null!;
    private GameObject _target = null!;
    private Receiver _receiver = null!;
    private PrefsStore _prefs = null!;
    private string _prefsDir = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _world = new World();
        _world.Scenes.Register("Bench", _ =>
        {
            for (int i = 0; i < 10_000; i++) new GameObject("e" + i).AddComponent<Empty>();
        });
        _world.Scenes.LoadSceneNow("Bench");
        _target = new GameObject("target");
        _target.AddComponent<Other>();
        _target.AddComponent<Other>();
        _receiver = _target.AddComponent<Receiver>();
        _target.AddComponent<Other>();
        _target.AddComponent<Other>();
        for (int i = 0; i < 10; i++) _world.Step(1f / 60f);
        _prefsDir = Path.Combine(Path.GetTempPath(), "farshot-bench-" + Environment.ProcessId);
        _prefs = new PrefsStore(_prefsDir);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        try { Directory.Delete(_prefsDir, true); } catch (IOException) { }
    }

    /// <summary>One frame of 10,000 components with an empty Update; divide by 10,000 for the per-component cost.</summary>
    [Benchmark(OperationsPerInvoke = 10_000)]
    public void FrameOf10000EmptyUpdates() => _world.Step(1f / 60f);

    /// <summary>A message to an object of five components, one of which receives it.</summary>
    [Benchmark]
    public void SendMessageFiveComponents() => _target.SendMessage("Ping");

    /// <summary>Scheduling a delayed call and cancelling it again.</summary>
    [Benchmark]
    public void InvokeScheduleAndCancel()
    {
        _receiver.Invoke("Later", 5f);
        _receiver.CancelInvoke("Later");
    }

    /// <summary>One write-through SetInt: the value is on disk when it returns.</summary>
    [Benchmark]
    public void PrefsSetInt() => _prefs.SetInt("Totalcash", ++_n);
}
