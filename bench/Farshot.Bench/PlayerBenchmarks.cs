using BenchmarkDotNet.Attributes;
using Farshot.Game.Content.Player;
using Farshot.Game.Player;
using Farshot.Platform;

namespace Farshot.Bench;

/// <summary>
/// The player's frame: body, aim camera, the scoped rifle, full pools and 100 pooled tracers in flight; and one
/// shot's resolution on its own (a scenery hit).
/// </summary>
[MemoryDiagnoser]
public class PlayerBenchmarks
{
    private World _world = null!;
    private raycastfire _ray = null!;
    private readonly List<GameObject> _tracers = new();

    /// <summary>Moves a pooled tracer along its axis, as the gunship's and soldiers' bullets fly.</summary>
    public sealed class Fly : Behaviour
    {
        public float speed = 300f;
        public override void Update()
        {
            var t = transform;
            t.position += t.forward * (speed * Time.deltaTime);
            if (t.position.Z > 500f) t.position = new System.Numerics.Vector3(t.position.X, t.position.Y, 0f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _world = new World();
        Farshot.Game.FrontEnd.Upgradepage.Gunindexvalue = 5;
        Farshot.Game.MissionPlay.UIcontrol.Enablezoom = true;
        var rig = PlayerRig.Build(System.Numerics.Vector3.Zero, 0f);
        // Ground to stand on and a wall ahead, so the player steps on something and every shot strikes scenery.
        var floor = new GameObject("Floor");
        floor.transform.position = new System.Numerics.Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(200f, 1f, 200f);
        var wall = new GameObject("Wall");
        wall.transform.position = new System.Numerics.Vector3(0f, 5f, 60f);
        wall.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(200f, 20f, 1f);
        var pool = PlayerRig.BuildPool();
        for (int i = 0; i < 5; i++) _world.Step(1f / 60f);
        // Fill every bullet and muzzle pool; 100 of the copies fly for the whole run.
        for (int i = 0; i < 20; i++)
        {
            foreach (var go in new[] { pool.Getriflebulletobj(), pool.GetShotgunbulletobj(), pool.GetSmgbulletobj(), pool.GetSniperbulletobj(), pool.GetMuzzleeffectobj() })
            {
                if (go is null) continue;
                go.SetActive(true);
                go.transform.position = new System.Numerics.Vector3(i, 1f, i * 10f);
                if (_tracers.Count < 100) _tracers.Add(go);
            }
        }
        foreach (var t in _tracers) t.AddComponent<Fly>();
        for (int i = 0; i < 10; i++) pool.GetHiteffectobj();
        _ray = rig.Body.Allguns[5]!.GetComponentInChildren<raycastfire>()!;
        for (int i = 0; i < 120; i++) _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Farshot.Game.MissionPlay.UIcontrol.Enablezoom = false;
    }

    [Benchmark]
    public void FrameWithPlayerRifleAndHundredTracers() => _world.Step(1f / 60f);

    [Benchmark]
    public void ShotResolution() => _ray.fire();
}
