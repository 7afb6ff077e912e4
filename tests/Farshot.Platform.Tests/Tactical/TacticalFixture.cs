namespace Farshot.Platform.Tests.Tactical;

/// <summary>A flat 200 × 200 m field with a player target and soldiers built by the package's own builder.</summary>
public abstract class TacticalFixture : IDisposable
{
    protected readonly HeadlessHost host = new(1f / 30f, seed: 11);
    protected TacticalFixture() => Debug.ConsoleEnabled = false;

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

    /// <summary>A solid box in the level: it blocks sight.</summary>
    protected static BoxCollider Wall(Vector3 center, Vector3 size)
    {
        var go = new GameObject("wall");
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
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
