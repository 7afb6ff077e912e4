namespace Farshot.Platform;

/// <summary>Whether a path reaches the asked destination.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    PathComplete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,
    /// <summary>No path: no grid, or the start is nowhere near it.</summary>
    PathInvalid,
}

/// <summary>A planned path: its corners from the start to the end, reused from plan to plan.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] cornerBuffer = new Vector3[16];
    internal int cornerCount;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners (allocates; per-frame code uses <see cref="GetCornersNonAlloc"/>).</summary>
    public Vector3[] corners => cornerBuffer.AsSpan(0, cornerCount).ToArray();

    public int cornerCountValue => cornerCount;

    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, cornerCount);
        Array.Copy(cornerBuffer, results, n);
        return n;
    }

    public void ClearCorners()
    {
        cornerCount = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 p)
    {
        if (cornerCount == cornerBuffer.Length) Array.Resize(ref cornerBuffer, cornerBuffer.Length * 2);
        cornerBuffer[cornerCount++] = p;
    }

    /// <summary>Length along the corners.</summary>
    public float Length()
    {
        float d = 0f;
        for (int i = 1; i < cornerCount; i++) d += Vector3.Distance(cornerBuffer[i - 1], cornerBuffer[i]);
        return d;
    }
}

/// <summary>
/// A* over a <see cref="NavGrid"/> (eight neighbours, no cutting past blocked corners), then string pulling so the
/// path runs straight wherever the grid allows. Every buffer belongs to the grid and is reused, so a plan allocates
/// nothing once the buffers have grown to the level's size. One plan at a time (the main thread's).
/// </summary>
internal sealed class NavPathfinder
{
    private const float Sqrt2 = 1.41421356f;

    private readonly NavGrid _grid;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _seen;   // generation in which g and parent were set
    private readonly int[] _closed; // generation in which the cell was expanded
    private int _generation;
    private int[] _heapCell = new int[1024];
    private float[] _heapKey = new float[1024];
    private int _heapCount;
    private int[] _cells = new int[256];

    public NavPathfinder(NavGrid grid)
    {
        _grid = grid;
        int n = grid.CellCount;
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
    }

    /// <summary>
    /// Plans from <paramref name="start"/> to <paramref name="target"/> into <paramref name="path"/>. A start just off
    /// the walkable area is moved onto it; a target that is blocked, off the grid or in an area that cannot be
    /// reached gives a partial path to the reachable point nearest to it.
    /// </summary>
    public bool Plan(Vector3 start, Vector3 target, NavMeshPath path, float startTolerance)
    {
        path.ClearCorners();
        var g = _grid;
        int startCell;
        if (!g.TryGetCell(start.X, start.Z, out startCell) || !g.walkable[startCell])
        {
            startCell = g.FindNearestWalkable(start.X, start.Z, startTolerance);
            if (startCell < 0) return false;
            start = g.ClosestPointInCell(startCell, start.X, start.Z);
        }
        else start = new Vector3(start.X, g.SampleHeight(start.X, start.Z, startCell), start.Z);

        int area = g.region[startCell];
        bool complete = g.TryGetCell(target.X, target.Z, out int goalCell) && g.walkable[goalCell] && g.region[goalCell] == area;
        Vector3 end;
        if (complete)
        {
            end = new Vector3(target.X, g.SampleHeight(target.X, target.Z, goalCell), target.Z);
        }
        else
        {
            goalCell = g.FindNearestWalkable(target.X, target.Z, float.PositiveInfinity, area);
            if (goalCell < 0) goalCell = startCell;
            end = g.ClosestPointInCell(goalCell, target.X, target.Z);
        }

        int count = Search(startCell, goalCell);
        if (count <= 0)
        {
            // Same area by construction, so this only happens if the grid changed under us; stay put.
            path.Add(start);
            path.status = NavMeshPathStatus.PathPartial;
            return true;
        }
        StringPull(start, end, count, path);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    /// <summary>A* from start to goal; the cells of the path from start to goal land in _cells, their count returned.</summary>
    private int Search(int start, int goal)
    {
        var g = _grid;
        int w = g.width, d = g.depth;
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _generation = 1;
        }
        int gen = _generation;
        int gx = goal % w, gz = goal / w;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _seen[start] = gen;
        Push(start, Heuristic(start % w, start / w, gx, gz));
        bool found = false;
        while (_heapCount > 0)
        {
            int c = Pop();
            if (_closed[c] == gen) continue;
            _closed[c] = gen;
            if (c == goal)
            {
                found = true;
                break;
            }
            int x = c % w, z = c / w;
            float gc = _g[c];
            bool left = x > 0 && g.CanStep(c, c - 1);
            bool right = x < w - 1 && g.CanStep(c, c + 1);
            bool down = z > 0 && g.CanStep(c, c - w);
            bool up = z < d - 1 && g.CanStep(c, c + w);
            if (left) Relax(c, c - 1, gc + 1f, x - 1, z, gx, gz, gen);
            if (right) Relax(c, c + 1, gc + 1f, x + 1, z, gx, gz, gen);
            if (down) Relax(c, c - w, gc + 1f, x, z - 1, gx, gz, gen);
            if (up) Relax(c, c + w, gc + 1f, x, z + 1, gx, gz, gen);
            // Diagonals only where both side cells are open, so the path keeps the agent's clearance at corners.
            if (left && down && Diagonal(c - 1, c - w, c - 1 - w)) Relax(c, c - 1 - w, gc + Sqrt2, x - 1, z - 1, gx, gz, gen);
            if (right && down && Diagonal(c + 1, c - w, c + 1 - w)) Relax(c, c + 1 - w, gc + Sqrt2, x + 1, z - 1, gx, gz, gen);
            if (left && up && Diagonal(c - 1, c + w, c - 1 + w)) Relax(c, c - 1 + w, gc + Sqrt2, x - 1, z + 1, gx, gz, gen);
            if (right && up && Diagonal(c + 1, c + w, c + 1 + w)) Relax(c, c + 1 + w, gc + Sqrt2, x + 1, z + 1, gx, gz, gen);
        }
        if (!found) return 0;

        int n = 0;
        for (int c = goal; c >= 0; c = _parent[c]) n++;
        if (_cells.Length < n) _cells = new int[Math.Max(n, _cells.Length * 2)];
        int i = n;
        for (int c = goal; c >= 0; c = _parent[c]) _cells[--i] = c;
        return n;
    }

    private bool Diagonal(int side1, int side2, int corner) => _grid.CanStep(side1, corner) && _grid.CanStep(side2, corner);

    private void Relax(int from, int to, float cost, int x, int z, int gx, int gz, int gen)
    {
        if (_closed[to] == gen) return;
        if (_seen[to] == gen && _g[to] <= cost) return;
        _seen[to] = gen;
        _g[to] = cost;
        _parent[to] = from;
        Push(to, cost + Heuristic(x, z, gx, gz));
    }

    // Octile distance weighted up a tenth: paths may come out a little longer than the best (string pulling
    // straightens them again), for far fewer cells expanded round walls.
    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int mn = Math.Min(dx, dz), mx = Math.Max(dx, dz);
        return (mx + (Sqrt2 - 1f) * mn) * 1.1f;
    }

    private void Push(int cell, float key)
    {
        if (_heapCount == _heapCell.Length)
        {
            Array.Resize(ref _heapCell, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heapCell[i] = _heapCell[p];
            _heapKey[i] = _heapKey[p];
            i = p;
        }
        _heapCell[i] = cell;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heapCell[0];
        int n = --_heapCount;
        if (n == 0) return top;
        int cell = _heapCell[n];
        float key = _heapKey[n];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int m = r < n && _heapKey[r] < _heapKey[l] ? r : l;
            if (_heapKey[m] >= key) break;
            _heapCell[i] = _heapCell[m];
            _heapKey[i] = _heapKey[m];
            i = m;
        }
        _heapCell[i] = cell;
        _heapKey[i] = key;
        return top;
    }

    /// <summary>Keeps only the corners where the straight line would leave the walkable area.</summary>
    private void StringPull(Vector3 start, Vector3 end, int count, NavMeshPath path)
    {
        var g = _grid;
        path.Add(start);
        Vector3 anchor = start;
        int i = 0;
        int last = count - 1;
        while (true)
        {
            if (g.Clear(anchor.X, anchor.Z, end.X, end.Z)) break;
            int best = i + 1;
            for (int j = i + 2; j < last; j++)
            {
                var p = g.CellCenter(_cells[j]);
                if (!g.Clear(anchor.X, anchor.Z, p.X, p.Z)) break;
                best = j;
            }
            if (best >= last) break;
            anchor = g.CellCenter(_cells[best]);
            path.Add(anchor);
            i = best;
        }
        if (Vector3.DistanceSquared(path.cornerBuffer[path.cornerCount - 1], end) > 1e-8f || path.cornerCount == 1) path.Add(end);
    }
}
