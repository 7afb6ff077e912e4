using BenchmarkDotNet.Attributes;
using Farshot.Platform;
using Physics = Farshot.Platform.Physics;

namespace Farshot.Bench;

/// <summary>
/// Ray casts against a level of 2,000 static boxes (ours, and Jitter2's own tree for comparison), and one
/// physics step of 200 awake bodies (ragdoll parts and shells) lying on flat ground, on hills, and on the same
/// hills as a triangle mesh.
/// </summary>
[MemoryDiagnoser]
public class PhysicsRayBenchmarks
{
    private const int RayCount = 10_000;
    private World _world = null!;
    private PhysicsWorld _physics = null!;
    private readonly Vector3[] _origins = new Vector3[RayCount];
    private readonly Vector3[] _directions = new Vector3[RayCount];
    private int _hits;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _world = new World();
        Random.InitState(3);
        // A 400 × 400 m level: ground and 2,000 buildings, walls and crates of 1–12 m, some turned.
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("b" + i);
            var size = new Vector3(Random.Range(1f, 12f), Random.Range(1f, 12f), Random.Range(1f, 12f));
            go.transform.position = new Vector3(Random.Range(-200f, 200f), size.Y / 2, Random.Range(-200f, 200f));
            go.transform.rotation = Quaternion.Euler(0, Random.Range(0f, 90f), 0);
            go.AddComponent<BoxCollider>().size = size;
        }
        _physics = _world.GetOrAddSystem<PhysicsWorld>();
        // Shots from eye height in any direction a sniper might look: mostly level, some down at the ground.
        for (int i = 0; i < RayCount; i++)
        {
            _origins[i] = new Vector3(Random.Range(-200f, 200f), Random.Range(1.5f, 20f), Random.Range(-200f, 200f));
            _directions[i] = Vector3.Normalize(new Vector3(Random.Range(-1f, 1f), Random.Range(-0.3f, 0.05f), Random.Range(-1f, 1f)));
        }
        _world.Step(0.02f);
        Physics.Raycast(Vector3.Zero, Vector3.UnitZ);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>10,000 rays of at most 1,000 m through our trees; per-ray time is the figure shown.</summary>
    [Benchmark(OperationsPerInvoke = RayCount)]
    public int Rays1000m()
    {
        int hits = 0;
        for (int i = 0; i < RayCount; i++)
            if (Physics.Raycast(_origins[i], _directions[i], out var hit, 1000f, Physics.DefaultRaycastLayers) && hit.distance > 0f) hits++;
        _hits = hits;
        return hits;
    }

    /// <summary>The same rays unbounded.</summary>
    [Benchmark(OperationsPerInvoke = RayCount)]
    public int RaysUnbounded()
    {
        int hits = 0;
        for (int i = 0; i < RayCount; i++)
            if (Physics.Raycast(_origins[i], _directions[i], out _)) hits++;
        return hits;
    }

    /// <summary>The same rays through Jitter2's own tree over the same 2,000 boxes, for comparison.</summary>
    [Benchmark(OperationsPerInvoke = RayCount)]
    public int JitterTreeRays()
    {
        int hits = 0;
        var tree = _physics.sim.DynamicTree;
        for (int i = 0; i < RayCount; i++)
        {
            var o = new Jitter2.LinearMath.JVector(_origins[i].X, _origins[i].Y, _origins[i].Z);
            var d = new Jitter2.LinearMath.JVector(_directions[i].X, _directions[i].Y, _directions[i].Z);
            if (tree.RayCast(o, d, 1000f, null, null, out _, out _, out float lambda) && lambda > 0f) hits++;
        }
        return hits;
    }
}

[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private World _world = null!;
    private PhysicsWorld _physics = null!;

    /// <summary>Substeps per step: 2 (the default) keeps ragdoll joints tight; 1 is the cheap setting.</summary>
    [Params(1, 2)]
    public int Substeps;

    /// <summary>
    /// The ground: a flat height field (simulated as one slab); rolling hills as a height field (contacts written
    /// from the cells under each body); or the same hills as a mesh collider, whose triangles go to the simulation
    /// one shape each (how height fields were simulated before, kept for comparison).
    /// </summary>
    [Params(GroundKind.Flat, GroundKind.Hills, GroundKind.HillMesh)]
    public GroundKind Ground;

    public enum GroundKind { Flat, Hills, HillMesh }

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _world = new World();
        Random.InitState(5);
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(-50, 0, -50);
        var heights = new float[51, 51];
        if (Ground != GroundKind.Flat)
            for (int z = 0; z < 51; z++)
                for (int x = 0; x < 51; x++)
                    heights[z, x] = 0.5f + 0.5f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.25f);
        if (Ground == GroundKind.HillMesh) ground.AddComponent<MeshCollider>().sharedMesh = HillMesh(heights, 2f);
        else ground.AddComponent<TerrainCollider>().SetHeights(heights, 2f);
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("wall" + i);
            go.transform.position = new Vector3(Random.Range(-40f, 40f), 1f, Random.Range(-40f, 40f));
            go.AddComponent<BoxCollider>().size = new Vector3(4, 2, 0.5f);
        }
        // 20 soldiers of 8 jointed parts, and 40 shells: 200 bodies.
        for (int s = 0; s < 20; s++)
        {
            var root = new Vector3((s % 5) * 6f - 12f, 2.2f, (s / 5) * 6f - 12f);
            Rigidbody? prev = null;
            for (int p = 0; p < 8; p++)
            {
                var part = new GameObject($"s{s}p{p}");
                part.transform.position = root + new Vector3(0, 0, p * 0.35f);
                if (p % 2 == 0) part.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
                else
                {
                    var c = part.AddComponent<CapsuleCollider>();
                    c.radius = 0.1f;
                    c.height = 0.35f;
                    c.direction = 2;
                }
                var rb = part.AddComponent<Rigidbody>();
                rb.mass = 5f;
                if (prev is not null)
                {
                    var j = part.AddComponent<CharacterJoint>();
                    j.connectedBody = prev;
                    j.anchor = new Vector3(0, 0, -0.175f);
                    j.axis = Vector3.UnitZ;
                }
                prev = rb;
            }
        }
        for (int i = 0; i < 40; i++)
        {
            var shell = new GameObject("shell" + i);
            shell.transform.position = new Vector3(Random.Range(-20f, 20f), Random.Range(0.5f, 3f), Random.Range(-20f, 20f));
            var c = shell.AddComponent<CapsuleCollider>();
            c.radius = 0.05f;
            c.height = 0.3f;
            shell.AddComponent<Rigidbody>().mass = 0.2f;
        }
        _physics = _world.GetOrAddSystem<PhysicsWorld>();
        _physics.substeps = Substeps;
        // Keep every body awake: the figure is for a scene where all 200 are still moving.
        _physics.sim.AllowDeactivation = false;
        for (int i = 0; i < 100; i++) _world.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>One physics step of 200 awake bodies on the ground (joints, contacts, triggers, write-back).</summary>
    [Benchmark]
    public void StepOf200Bodies() => _physics.FixedStep(_world, 0.02f);

    /// <summary>The grid of a height field as a mesh, split into triangles as the field itself is.</summary>
    private static Mesh HillMesh(float[,] heights, float cell)
    {
        int rows = heights.GetLength(0), cols = heights.GetLength(1);
        var verts = new Vector3[rows * cols];
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
                verts[z * cols + x] = new Vector3(x * cell, heights[z, x], z * cell);
        var idx = new List<int>();
        for (int z = 0; z < rows - 1; z++)
            for (int x = 0; x < cols - 1; x++)
            {
                int i0 = z * cols + x, i1 = i0 + 1, i2 = i0 + cols, i3 = i2 + 1;
                idx.AddRange([i0, i2, i1, i1, i2, i3]);
            }
        return new Mesh { vertices = verts, triangles = idx.ToArray() };
    }

    /// <summary>Only the Jitter2 step inside it, to show where the time goes.</summary>
    [Benchmark]
    public void JitterStepOnly() => _physics.sim.Step(0.02f, false);
}
