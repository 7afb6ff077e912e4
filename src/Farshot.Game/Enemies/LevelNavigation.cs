namespace Farshot.Game.Enemies;

/// <summary>
/// Bakes the walkable grid of a level from its static colliders when the level is switched on, so only the level
/// being played is walked on. Ground is the highest static surface at a point; obstacles are the static colliders
/// standing above it.
/// </summary>
public sealed class LevelNavigation : Behaviour
{
    public float cellSize = 1f;

    public NavGrid? grid { get; private set; }

    /// <summary>Grids kept between mission entries; a level laid out again the same way walks on its old grid.</summary>
    public const int KeptGrids = 4;

    // The last few baked grids with the collider boxes they were baked from, newest last. A level is laid out
    // the same way on every entry, so its grid is too: baking it again was most of a mission entry's garbage.
    private static readonly List<(Bounds[] Boxes, float CellSize, NavGrid Grid)> s_kept = new(KeptGrids);

    public override void Start()
    {
        var source = ColliderNavSource.From(transform);
        if (source.count == 0)
        {
            Debug.LogWarning($"Level '{name}' has no static colliders; its soldiers have nowhere to walk");
            return;
        }
        for (int i = 0; i < s_kept.Count; i++)
        {
            var kept = s_kept[i];
            if (kept.CellSize != cellSize || !source.SameBoxes(kept.Boxes)) continue;
            s_kept.RemoveAt(i);
            s_kept.Add(kept);
            grid = kept.Grid;
            NavMesh.SetGrid(grid);
            return;
        }
        var e = source.extent;
        var b = new Bounds(e.center, e.size + new Vector3(0f, 4f, 0f));
        grid = NavMesh.Bake(new NavGridBuilder(b, cellSize), source);
        if (grid is null)
        {
            Debug.LogWarning($"Level '{name}': the walkable grid could not be baked");
            return;
        }
        if (s_kept.Count == KeptGrids) s_kept.RemoveAt(0);
        s_kept.Add((source.Boxes(), cellSize, grid));
    }

    /// <summary>Forgets the kept grids (tests that change a level between entries).</summary>
    public static void ForgetKeptGrids() => s_kept.Clear();
}

/// <summary>A navigation source over a set of static, solid colliders, read once from their bounds.</summary>
public sealed class ColliderNavSource : INavWorldSource
{
    private readonly List<Bounds> _boxes = new();

    public int count => _boxes.Count;
    public Bounds extent { get; private set; }

    /// <summary>The live, solid colliders under <paramref name="root"/> that no rigid body moves.</summary>
    public static ColliderNavSource From(Transform root)
    {
        var s = new ColliderNavSource();
        s_colliders.Clear();
        root.gameObject.GetComponentsInChildren(false, s_colliders);
        foreach (var c in s_colliders)
        {
            if (c.isTrigger || !c.isActiveAndEnabled || c.attachedRigidbody is not null) continue;
            s.Add(c.bounds);
        }
        s_colliders.Clear();
        return s;
    }

    private static readonly List<Collider> s_colliders = new();

    internal Bounds[] Boxes() => _boxes.ToArray();

    /// <summary>True when this source holds exactly these boxes, in this order.</summary>
    internal bool SameBoxes(Bounds[] boxes)
    {
        if (boxes.Length != _boxes.Count) return false;
        for (int i = 0; i < boxes.Length; i++)
            if (boxes[i].center != _boxes[i].center || boxes[i].extents != _boxes[i].extents) return false;
        return true;
    }

    public void Add(Bounds b)
    {
        if (_boxes.Count == 0) extent = b;
        else
        {
            var e = extent;
            e.Encapsulate(b.min);
            e.Encapsulate(b.max);
            extent = e;
        }
        _boxes.Add(b);
    }

    public bool TryGetGroundHeight(float x, float z, out float height)
    {
        height = float.NegativeInfinity;
        foreach (var b in _boxes)
            if (x >= b.min.X && x <= b.max.X && z >= b.min.Z && z <= b.max.Z && b.max.Y > height) height = b.max.Y;
        return !float.IsNegativeInfinity(height);
    }

    public bool IsBlocked(in Bounds volume)
    {
        foreach (var b in _boxes)
            if (b.Intersects(volume)) return true;
        return false;
    }
}
