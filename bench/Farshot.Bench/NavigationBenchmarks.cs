using BenchmarkDotNet.Attributes;
using Farshot.Platform;

namespace Farshot.Bench;

/// <summary>
/// Fifty agents on a 200 × 200 grid with scattered walls, each picking a new far destination once a second
/// (staggered, so about one plan a frame at 60 frames a second), walking the rest of the time.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private World _world = null!;
    private NavMeshAgent[] _agents = null!;
    private Vector3[] _targets = null!;
    private int _frame;
    private readonly NavMeshPath _spare = new();

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        Random.InitState(7);
        _world = new World();
        var source = new BoxNavWorldSource();
        var rng = new System.Random(3);
        for (int i = 0; i < 120; i++)
        {
            bool alongX = rng.Next(2) == 0;
            var size = alongX ? new Vector3(rng.Next(4, 16), 3f, 1f) : new Vector3(1f, 3f, rng.Next(4, 16));
            source.AddObstacle(new Vector3(rng.Next(-45, 45), 1.5f, rng.Next(-45, 45)), size);
        }
        // 200 × 200 cells of half a metre.
        var grid = NavMesh.Bake(new NavGridBuilder(new Bounds(Vector3.Zero, new Vector3(100f, 10f, 100f)), 0.5f), source)!;
        _agents = new NavMeshAgent[50];
        _targets = new Vector3[64];
        for (int i = 0; i < _targets.Length; i++)
        {
            NavMesh.SamplePosition(new Vector3(rng.Next(-48, 48), 0f, rng.Next(-48, 48)), out var hit, 10f);
            _targets[i] = hit.position;
        }
        for (int i = 0; i < _agents.Length; i++)
        {
            var go = new GameObject("agent" + i);
            NavMesh.SamplePosition(new Vector3(rng.Next(-48, 48), 0f, rng.Next(-48, 48)), out var hit, 10f);
            go.transform.position = hit.position;
            _agents[i] = go.AddComponent<NavMeshAgent>();
            _agents[i].speed = 5f;
        }
        if (grid.WalkableCount < grid.CellCount / 2) throw new InvalidOperationException("bench level is mostly blocked");
        for (int i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    private void Frame()
    {
        _frame++;
        // Each agent re-plans once every 60 frames, a different agent in each frame slot.
        for (int i = 0; i < _agents.Length; i++)
            if ((_frame + i * 60 / _agents.Length) % 60 == 0)
                _agents[i].SetDestination(_targets[(_frame / 60 + i * 7) % _targets.Length]);
        _world.Step(1f / 60f);
    }

    /// <summary>One frame: the plans due in it plus fifty agents walking.</summary>
    [Benchmark(OperationsPerInvoke = 60)]
    public void SecondOfFiftyAgents()
    {
        for (int i = 0; i < 60; i++) Frame();
    }

    /// <summary>One far plan across the level, string pulling included.</summary>
    [Benchmark]
    public bool PlanAcrossTheLevel()
    {
        _frame++;
        return NavMesh.CalculatePath(_targets[_frame % 32], _targets[32 + _frame % 32], NavMesh.AllAreas, _spare);
    }
}
