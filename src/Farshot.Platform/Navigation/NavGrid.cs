namespace Farshot.Platform;

/// <summary>
/// The walkable grid of a level: square cells over the x–z plane, each with the ground height at its centre and a
/// walkable flag that already accounts for the agent's radius and height. Neighbouring cells connect when the
/// height between them is no more than a step. Cells are numbered x + z × width.
/// </summary>
public sealed class NavGrid
{
    public readonly float originX, originZ;
    public readonly float cellSize;
    public readonly int width, depth;
    public readonly float stepHeight;
    public readonly float agentRadius, agentHeight;

    internal readonly float[] heights;
    internal readonly bool[] walkable;
    /// <summary>Connected area of each walkable cell (-1 for the others): a path exists exactly between cells of one area.</summary>
    internal readonly int[] region;
    private NavPathfinder? _pathfinder;

    internal NavGrid(float originX, float originZ, float cellSize, int width, int depth, float stepHeight, float agentRadius,
        float agentHeight, float[] heights, bool[] walkable)
    {
        this.originX = originX;
        this.originZ = originZ;
        this.cellSize = cellSize;
        this.width = width;
        this.depth = depth;
        this.stepHeight = stepHeight;
        this.agentRadius = agentRadius;
        this.agentHeight = agentHeight;
        this.heights = heights;
        this.walkable = walkable;
        region = new int[width * depth];
        LabelRegions();
    }

    public int CellCount => width * depth;
    public int WalkableCount { get; private set; }

    internal NavPathfinder Pathfinder => _pathfinder ??= new NavPathfinder(this);

    public bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < width && z < depth && walkable[x + z * width];

    public float HeightOf(int cell) => heights[cell];

    public Vector3 CellCenter(int cell)
    {
        int x = cell % width, z = cell / width;
        return new Vector3(originX + (x + 0.5f) * cellSize, heights[cell], originZ + (z + 0.5f) * cellSize);
    }

    /// <summary>The cell under (x, z), or false when the point is off the grid.</summary>
    public bool TryGetCell(float x, float z, out int cell)
    {
        int cx = (int)MathF.Floor((x - originX) / cellSize), cz = (int)MathF.Floor((z - originZ) / cellSize);
        cell = -1;
        if (cx < 0 || cz < 0 || cx >= width || cz >= depth || float.IsNaN(x) || float.IsNaN(z)) return false;
        cell = cx + cz * width;
        return true;
    }

    private void ClampedCell(float x, float z, out int cx, out int cz)
    {
        float fx = (x - originX) / cellSize, fz = (z - originZ) / cellSize;
        cx = float.IsNaN(fx) ? 0 : (int)Math.Clamp(MathF.Floor(fx), 0f, width - 1);
        cz = float.IsNaN(fz) ? 0 : (int)Math.Clamp(MathF.Floor(fz), 0f, depth - 1);
    }

    /// <summary>Whether an agent can go straight from cell a to its neighbour b.</summary>
    internal bool CanStep(int a, int b) => walkable[b] && MathF.Abs(heights[a] - heights[b]) <= stepHeight;

    /// <summary>
    /// The walkable cell nearest to (x, z) within <paramref name="maxDistance"/> (in the x–z plane), optionally only
    /// from one connected area; -1 when there is none. Rings of cells are searched outward from the point.
    /// </summary>
    public int FindNearestWalkable(float x, float z, float maxDistance, int onlyRegion = -1)
    {
        if (float.IsNaN(x) || float.IsNaN(z) || float.IsInfinity(x) || float.IsInfinity(z)) return -1;
        ClampedCell(x, z, out int cx, out int cz);
        float best = float.PositiveInfinity;
        int bestCell = -1;
        int maxRing = Math.Max(width, depth);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Every cell of this ring is at least (ring - 1) cells from the clamped point, which is itself no
            // farther from any cell than the point is.
            float lower = MathF.Max(0f, ring - 1) * cellSize;
            if (bestCell >= 0 && best <= lower) break;
            if (lower > maxDistance) break;
            int x0 = cx - ring, x1 = cx + ring, z0 = cz - ring, z1 = cz + ring;
            for (int iz = Math.Max(0, z0); iz <= Math.Min(depth - 1, z1); iz++)
            {
                bool edgeRow = iz == z0 || iz == z1;
                int step = edgeRow ? 1 : Math.Max(1, x1 - x0);
                for (int ix = x0; ix <= x1; ix += step)
                {
                    if (ix < 0 || ix >= width) continue;
                    int c = ix + iz * width;
                    if (!walkable[c] || (onlyRegion >= 0 && region[c] != onlyRegion)) continue;
                    float d = DistanceToCell(x, z, ix, iz);
                    if (d < best)
                    {
                        best = d;
                        bestCell = c;
                    }
                }
            }
        }
        return best <= maxDistance ? bestCell : -1;
    }

    private float DistanceToCell(float x, float z, int ix, int iz)
    {
        float minX = originX + ix * cellSize, minZ = originZ + iz * cellSize;
        float dx = x < minX ? minX - x : (x > minX + cellSize ? x - minX - cellSize : 0f);
        float dz = z < minZ ? minZ - z : (z > minZ + cellSize ? z - minZ - cellSize : 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The point of <paramref name="cell"/> nearest to (x, z), kept a hair inside the cell, on the ground.</summary>
    public Vector3 ClosestPointInCell(int cell, float x, float z)
    {
        int ix = cell % width, iz = cell / width;
        float inset = cellSize * 0.01f;
        float minX = originX + ix * cellSize, minZ = originZ + iz * cellSize;
        float px = Math.Clamp(x, minX + inset, minX + cellSize - inset);
        float pz = Math.Clamp(z, minZ + inset, minZ + cellSize - inset);
        return new Vector3(px, SampleHeight(px, pz, cell), pz);
    }

    /// <summary>
    /// Ground height at (x, z), blended between the centres of the cell and its walkable neighbours that are a step
    /// away at most, so an agent glides over a slope instead of stepping cell by cell.
    /// </summary>
    public float SampleHeight(float x, float z, int cell)
    {
        float fx = (x - originX) / cellSize - 0.5f, fz = (z - originZ) / cellSize - 0.5f;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float tx = fx - x0, tz = fz - z0;
        float sum = 0f, wsum = 0f;
        float h0 = heights[cell];
        for (int k = 0; k < 4; k++)
        {
            int ix = x0 + (k & 1), iz = z0 + (k >> 1);
            if (ix < 0 || iz < 0 || ix >= width || iz >= depth) continue;
            int c = ix + iz * width;
            if (!walkable[c] || MathF.Abs(heights[c] - h0) > stepHeight) continue;
            float w = ((k & 1) == 1 ? tx : 1f - tx) * ((k >> 1) == 1 ? tz : 1f - tz);
            sum += heights[c] * w;
            wsum += w;
        }
        return wsum > 1e-6f ? sum / wsum : h0;
    }

    /// <summary>
    /// Whether an agent can walk the straight segment between two points of the grid: every cell it touches is
    /// walkable and each is a step from the one before. Where the segment passes exactly through a corner both
    /// cells beside it must be clear, so a path never squeezes between two blocked corners.
    /// </summary>
    internal bool Clear(float ax, float az, float bx, float bz)
    {
        float gx0 = (ax - originX) / cellSize, gz0 = (az - originZ) / cellSize;
        float gx1 = (bx - originX) / cellSize, gz1 = (bz - originZ) / cellSize;
        int x = (int)MathF.Floor(gx0), z = (int)MathF.Floor(gz0);
        int xEnd = (int)MathF.Floor(gx1), zEnd = (int)MathF.Floor(gz1);
        if (!IsWalkable(x, z) || !IsWalkable(xEnd, zEnd)) return false;
        float dx = gx1 - gx0, dz = gz1 - gz0;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tDeltaX = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = dx != 0 ? (sx > 0 ? (x + 1 - gx0) : (gx0 - x)) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = dz != 0 ? (sz > 0 ? (z + 1 - gz0) : (gz0 - z)) * tDeltaZ : float.PositiveInfinity;
        int cur = x + z * width;
        int guard = Math.Abs(xEnd - x) + Math.Abs(zEnd - z) + 2;
        while ((x != xEnd || z != zEnd) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a corner: both side cells and the diagonal one.
                if (!IsWalkable(x + sx, z) || !IsWalkable(x, z + sz)) return false;
                int side1 = x + sx + z * width, side2 = x + (z + sz) * width;
                if (!CanStep(cur, side1) || !CanStep(cur, side2)) return false;
                x += sx;
                z += sz;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                z += sz;
                tMaxZ += tDeltaZ;
            }
            if (!IsWalkable(x, z)) return false;
            int next = x + z * width;
            if (MathF.Abs(heights[next] - heights[cur]) > stepHeight) return false;
            cur = next;
        }
        return true;
    }

    private void LabelRegions()
    {
        Array.Fill(region, -1);
        var queue = new int[width * depth];
        int next = 0, count = 0;
        for (int seed = 0; seed < region.Length; seed++)
        {
            if (!walkable[seed] || region[seed] >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            region[seed] = next;
            while (head < tail)
            {
                int c = queue[head++];
                count++;
                int x = c % width, z = c / width;
                // Diagonal moves need both side cells, so four-way connection decides the areas.
                if (x > 0) Visit(c, c - 1);
                if (x < width - 1) Visit(c, c + 1);
                if (z > 0) Visit(c, c - width);
                if (z < depth - 1) Visit(c, c + width);
            }
            next++;

            void Visit(int from, int to)
            {
                if (region[to] >= 0 || !CanStep(from, to)) return;
                region[to] = next;
                queue[tail++] = to;
            }
        }
        WalkableCount = count;
    }
}
