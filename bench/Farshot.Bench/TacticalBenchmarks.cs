using BenchmarkDotNet.Attributes;
using Farshot.Platform;

namespace Farshot.Bench;

/// <summary>
/// Tactical soldiers all engaged with one player at once on a 200 × 200 m field with walls and cover points:
/// perception with physics sight checks, the brain, cover moves by navigation, firing cycles whose shot hook casts
/// the game's 1000 m ray, aim, animation driver and animators. One frame at 60 frames a second.
/// </summary>
[MemoryDiagnoser]
public class TacticalBenchmarks
{
    [Params(30, 100, 300)]
    public int Soldiers;

    private World _world = null!;
    private int _shots;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        Random.InitState(5);
        _world = new World();
        var rng = new System.Random(9);
        var source = new BoxNavWorldSource();
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        for (int i = 0; i < 40; i++)
        {
            var c = new Vector3(rng.Next(-80, 80), 1.5f, rng.Next(-80, 80));
            if (c.Length() < 15f) continue;
            var size = rng.Next(2) == 0 ? new Vector3(rng.Next(3, 10), 3f, 1f) : new Vector3(1f, 3f, rng.Next(3, 10));
            source.AddObstacle(c, size);
            var wall = new GameObject("wall" + i);
            wall.transform.position = c;
            wall.AddComponent<BoxCollider>().size = size;
        }
        NavMesh.Bake(new NavGridBuilder(new Bounds(Vector3.Zero, new Vector3(200f, 10f, 200f)), 1f), source);
        for (int i = 0; i < 80; i++)
        {
            var go = new GameObject("cover" + i);
            NavMesh.SamplePosition(new Vector3(rng.Next(-90, 90), 0f, rng.Next(-90, 90)), out var hit, 5f);
            go.transform.position = hit.position;
            go.AddComponent<CoverPoint>();
        }
        var player = new GameObject("Player") { tag = "Player" };
        var target = player.AddComponent<TacticalTarget>();
        player.AddComponent<CapsuleCollider>().center = new Vector3(0f, 1f, 0f);
        for (int i = 0; i < Soldiers; i++)
        {
            float a = i * MathF.Tau / Soldiers;
            float r = 30f + 50f * (float)rng.NextDouble();
            NavMesh.SamplePosition(new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), out var hit, 10f);
            var s = TacticalSoldier.Create("soldier" + i, hit.position);
            s.transform.rotation = Quaternion.LookRotation(-hit.position);
            var brain = s.GetComponent<TacticalBrain>()!;
            brain.soldierType = i % 2 == 0 ? TacticalSoldierType.Aggressive : TacticalSoldierType.Tactical;
            brain.idleBehaviour = IdleBehaviour.Search;
            var finder = s.GetComponent<TacticalCoverFinder>()!;
            finder.settings.maxDistanceFromEnemy = 40f;
            finder.settings.maxDistanceToCover = i % 2 == 0 ? 999f : 20f;
            var eyes = s.GetComponent<TacticalPerception>()!;
            eyes.noticeDistance = 480f;
            eyes.memoryTime = 60f;
            // The alarm has gone: everyone knows where the player is, those behind walls move to see it.
            eyes.Alert(target);
            var gun = s.GetComponent<TacticalGun>()!;
            gun.grenades = 0;
            gun.magazineSize = 1_000_000;
            // The game's shot: a 1000 m ray from the spawn point along its forward axis.
            gun.Fired += OnFired;
        }
        for (int i = 0; i < 600; i++) _world.Step(1f / 60f);
        int engaged = 0;
        foreach (var b in _world.GetOrAddSystem<TacticalSystem>().Soldiers)
            if (b.perception!.hasTarget) engaged++;
        if (engaged < Soldiers * 9 / 10) throw new InvalidOperationException($"only {engaged} of {Soldiers} soldiers engaged");
    }

    private void OnFired(TacticalGun gun, in TacticalShot shot)
    {
        if (Physics.Raycast(shot.origin, shot.direction, out var hit, 1000f) && hit.collider.CompareTag("Player")) _shots++;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>One frame of every soldier fighting.</summary>
    [Benchmark(OperationsPerInvoke = 60)]
    public void SecondOfEngagedSoldiers()
    {
        for (int i = 0; i < 60; i++) _world.Step(1f / 60f);
    }
}
