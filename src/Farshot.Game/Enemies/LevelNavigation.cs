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

    public override void Start()
    {
        var source = ColliderNavSource.From(transform);
        if (source.count == 0)
        {
            Debug.LogWarning($"Level '{name}' has no static colliders; its soldiers have nowhere to walk");
            return;
        }
        var e = source.extent;
        var b = new Bounds(e.center, e.size + new Vector3(0f, 4f, 0f));
        grid = NavMesh.Bake(new NavGridBuilder(b, cellSize), source);
        if (grid is null) Debug.LogWarning($"Level '{name}': the walkable grid could not be baked");
    }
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
        foreach (var c in root.GetComponentsInChildren<Collider>())
        {
            if (c.isTrigger || !c.isActiveAndEnabled || c.attachedRigidbody is not null) continue;
            s.Add(c.bounds);
        }
        return s;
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
