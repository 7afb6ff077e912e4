namespace Farshot.Platform.Tests.Tactical;

/// <summary>Walls the soldiers cannot see through, for levels built without colliders.</summary>
internal sealed class WallSight : ITacticalSight
{
    public readonly List<Bounds> walls = new();

    public bool LineOfSight(Vector3 from, Vector3 to, Transform viewer, Transform target)
    {
        foreach (var w in walls)
            if (SegmentHits(from, to, w)) return false;
        return true;
    }

    private static bool SegmentHits(Vector3 a, Vector3 b, Bounds box)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? box.min.X : axis == 1 ? box.min.Y : box.min.Z;
            float hi = axis == 0 ? box.max.X : axis == 1 ? box.max.Y : box.max.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float ta = (lo - o) / v, tb = (hi - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}

/// <summary>A flat 200 × 200 m field with a player target and soldiers built by the package's own builder.</summary>
public abstract class TacticalFixture : IDisposable
{
    protected readonly HeadlessHost host = new(1f / 30f, seed: 11);
    internal readonly WallSight sight = new();

    protected TacticalFixture()
    {
        Debug.ConsoleEnabled = false;
        TacticalSystem.Current!.sight = sight;
    }

    public void Dispose()
    {
        host.Dispose();
        Debug.ConsoleEnabled = true;
    }

    protected static void BakeField()
    {
        var grid = NavMesh.Bake(new NavGridBuilder(new Bounds(Vector3.Zero, new Vector3(200f, 10f, 200f)), 1f), new BoxNavWorldSource());
        Assert.NotNull(grid);
    }

    protected static TacticalTarget Player(Vector3 at)
    {
        var go = new GameObject("Player") { tag = "Player" };
        go.transform.position = at;
        return go.AddComponent<TacticalTarget>();
    }

    protected static TacticalBrain Soldier(Vector3 at, TacticalSoldierType type = TacticalSoldierType.Aggressive)
    {
        var go = TacticalSoldier.Create("soldier", at);
        var brain = go.GetComponent<TacticalBrain>()!;
        brain.soldierType = type;
        // Calm soldiers stand still unless a test asks otherwise, so positions stay where the test put them.
        brain.wanderRadius = 0f;
        var gun = go.GetComponent<TacticalGun>()!;
        gun.grenades = 0;
        return brain;
    }

    protected static CoverPoint Cover(string name, Vector3 at, CoverKind kind = CoverKind.Cover)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = go.AddComponent<CoverPoint>();
        c.kind = kind;
        return c;
    }
}
