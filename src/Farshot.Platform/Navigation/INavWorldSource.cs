namespace Farshot.Platform;

/// <summary>
/// What the walkable grid is baked from: the level's ground and its static obstacles. The baker asks only these two
/// questions, once per cell, at scene build time, so any store of level geometry can answer them.
/// <para>
/// A source over static colliders answers <see cref="TryGetGroundHeight"/> with a ray cast straight down from above
/// the level (the highest static surface at that point, ignoring triggers and moving bodies) and
/// <see cref="IsBlocked"/> with a box overlap of static, non-trigger colliders. The box it is given already starts
/// a step above the ground, so the ground itself (and kerbs lower than a step) never blocks its own cell.
/// </para>
/// </summary>
public interface INavWorldSource
{
    /// <summary>Height of the surface an agent would stand on at (x, z); false where there is no ground (a hole, off the level).</summary>
    bool TryGetGroundHeight(float x, float z, out float height);

    /// <summary>Whether a static obstacle overlaps this world-aligned box.</summary>
    bool IsBlocked(in Bounds volume);
}

/// <summary>
/// A ready-made source: a ground that is flat (or follows a height function) over an optional area, and a list of
/// obstacle boxes. Enough for tests, tools and levels whose blockers are known boxes.
/// </summary>
public sealed class BoxNavWorldSource : INavWorldSource
{
    public readonly List<Bounds> obstacles = new();
    /// <summary>Height of a flat ground, used when <see cref="groundHeight"/> is not set.</summary>
    public float groundY;
    /// <summary>Ground height as a function of (x, z); NaN means no ground there.</summary>
    public Func<float, float, float>? groundHeight;
    /// <summary>Where there is ground at all (x and z only); everywhere when not set.</summary>
    public Bounds? groundArea;

    public BoxNavWorldSource AddObstacle(Vector3 center, Vector3 size)
    {
        obstacles.Add(new Bounds(center, size));
        return this;
    }

    public bool TryGetGroundHeight(float x, float z, out float height)
    {
        height = 0f;
        if (groundArea is { } a && (x < a.min.X || x > a.max.X || z < a.min.Z || z > a.max.Z)) return false;
        height = groundHeight?.Invoke(x, z) ?? groundY;
        return !float.IsNaN(height) && !float.IsInfinity(height);
    }

    public bool IsBlocked(in Bounds volume)
    {
        foreach (var o in obstacles)
            if (o.Intersects(volume)) return true;
        return false;
    }
}
