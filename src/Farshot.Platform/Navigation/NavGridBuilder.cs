namespace Farshot.Platform;

/// <summary>
/// Bakes a <see cref="NavGrid"/> from a level at scene build time: for every cell, the ground height at its centre,
/// whether the ground there is too steep, and whether an agent of the given radius and height standing there would
/// overlap a static obstacle. Baking a 200 × 200 grid takes a few milliseconds over a box source.
/// </summary>
public sealed class NavGridBuilder
{
    /// <summary>The area to cover (x and z; y is ignored).</summary>
    public Bounds bounds;
    public float cellSize = 0.5f;
    public float agentRadius = 0.4f;
    public float agentHeight = 1.8f;
    /// <summary>Largest height an agent climbs between neighbouring cells (kerbs, stairs).</summary>
    public float stepHeight = 0.4f;
    /// <summary>Steepest walkable ground, degrees.</summary>
    public float maxSlope = 45f;

    public NavGridBuilder() { }

    public NavGridBuilder(Bounds bounds, float cellSize = 0.5f, float agentRadius = 0.4f, float agentHeight = 1.8f)
    {
        this.bounds = bounds;
        this.cellSize = cellSize;
        this.agentRadius = agentRadius;
        this.agentHeight = agentHeight;
    }

    /// <summary>The baked grid; null (with a logged reason) when the settings make no grid.</summary>
    public NavGrid? Build(INavWorldSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var size = bounds.size;
        if (!(cellSize > 0f) || !(size.X > 0f) || !(size.Z > 0f) || float.IsInfinity(size.X) || float.IsInfinity(size.Z))
        {
            Debug.LogError($"Navigation bake refused: area {size} with cell size {cellSize}");
            return null;
        }
        int width = Math.Max(1, (int)MathF.Ceiling(size.X / cellSize));
        int depth = Math.Max(1, (int)MathF.Ceiling(size.Z / cellSize));
        if ((long)width * depth > 16_000_000)
        {
            Debug.LogError($"Navigation bake refused: {width} × {depth} cells is too many; use larger cells");
            return null;
        }
        float ox = bounds.min.X, oz = bounds.min.Z;
        int n = width * depth;
        var heights = new float[n];
        var walkable = new bool[n];
        float radius = MathF.Max(0f, agentRadius);
        float height = MathF.Max(agentHeight, stepHeight + 0.01f);
        float maxRise = MathF.Tan(Math.Clamp(maxSlope, 0f, 89.9f) * Mathf.Deg2Rad) * cellSize * 0.5f;
        float half = cellSize * 0.5f;
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                int c = x + z * width;
                float px = ox + (x + 0.5f) * cellSize, pz = oz + (z + 0.5f) * cellSize;
                if (!source.TryGetGroundHeight(px, pz, out float h))
                {
                    heights[c] = float.NaN;
                    continue;
                }
                heights[c] = h;
                if (TooSteep(source, px, pz, h, half, maxRise)) continue;
                // The agent's body: from a step above the ground to its full height, widened by its radius.
                var body = new Bounds(
                    new Vector3(px, h + (stepHeight + height) * 0.5f, pz),
                    new Vector3(cellSize + 2f * radius, height - stepHeight, cellSize + 2f * radius));
                walkable[c] = !source.IsBlocked(body);
            }
        }
        // Cells without ground keep a height for neighbour tests, but never count as walkable.
        for (int i = 0; i < n; i++)
            if (float.IsNaN(heights[i])) heights[i] = float.MinValue / 4f;
        var grid = new NavGrid(ox, oz, cellSize, width, depth, stepHeight, radius, height, heights, walkable);
        return grid;
    }

    private static bool TooSteep(INavWorldSource source, float x, float z, float h, float half, float maxRise)
    {
        // Half a cell to each side: a rise beyond the slope limit on any side makes the cell unwalkable.
        Span<float> dx = [half, -half, 0f, 0f];
        Span<float> dz = [0f, 0f, half, -half];
        for (int i = 0; i < 4; i++)
        {
            if (!source.TryGetGroundHeight(x + dx[i], z + dz[i], out float hh)) continue;
            if (MathF.Abs(hh - h) > maxRise + 1e-4f) return true;
        }
        return false;
    }
}
