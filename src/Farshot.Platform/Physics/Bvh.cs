using System.Runtime.CompilerServices;

namespace Farshot.Platform;

/// <summary>An axis-aligned box as min and max corners.</summary>
internal struct Aabb(Vector3 min, Vector3 max)
{
    public Vector3 Min = min;
    public Vector3 Max = max;

    public static readonly Aabb Empty = new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    public readonly Vector3 Center => (Min + Max) * 0.5f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    public void Add(Vector3 p)
    {
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    public readonly Aabb Inflated(float by) => new(Min - new Vector3(by), Max + new Vector3(by));
}

internal interface IRayLeaf
{
    /// <summary>Tests one item; on a hit closer than <paramref name="maxT"/>, lowers it and returns true.</summary>
    bool Test(int item, ref float maxT);
}

internal interface IBoxLeaf
{
    void Visit(int item);
}

/// <summary>
/// A bounding-volume tree in flat arrays, built top-down by median split on the longest axis of the item
/// centres. Rays walk it near child first and stop at the best hit so far, so a ray touches a few dozen
/// boxes of a level of thousands. Rebuilding reuses its arrays, so it allocates only when it grows.
/// </summary>
internal sealed class Bvh
{
    private struct Node
    {
        public Vector3 Min;
        public int First; // inner: index of the left child (right is First + 1); leaf: first slot in _order
        public Vector3 Max;
        public int Count; // 0 for inner nodes
        public int Parent;
    }

    private const int LeafSize = 2;

    private Node[] _nodes = new Node[16];
    private int _nodeCount;
    private int[] _order = new int[8];
    private int[] _leafOf = new int[8];
    private Aabb[] _boxes = new Aabb[8];
    private int _count;

    /// <summary>Room for <paramref name="items"/> boxes, made now rather than when a tree fills up during play.</summary>
    public void Reserve(int items)
    {
        if (_boxes.Length < items)
        {
            _boxes = new Aabb[items];
            _order = new int[items];
            _leafOf = new int[items];
        }
        if (_nodes.Length < 2 * items + 1) _nodes = new Node[2 * items + 1];
        if (_dirty.Length < _nodes.Length) _dirty = new bool[_nodes.Length];
    }

    public int Count => _count;

    public void Build(ReadOnlySpan<Aabb> boxes)
    {
        _count = boxes.Length;
        if (_boxes.Length < _count)
        {
            int cap = Math.Max(_count, _boxes.Length * 2);
            _boxes = new Aabb[cap];
            _order = new int[cap];
            _leafOf = new int[cap];
        }
        if (_nodes.Length < 2 * _count + 1) _nodes = new Node[Math.Max(2 * _count + 1, _nodes.Length * 2)];
        boxes.CopyTo(_boxes);
        // A build fits every node afresh: marks from before it are void.
        for (int k = 0; k < _dirtyCount; k++) if (_dirtyNodes[k] < _dirty.Length) _dirty[_dirtyNodes[k]] = false;
        _dirtyCount = 0;
        if (_dirty.Length < _nodes.Length) _dirty = new bool[_nodes.Length];
        // Each node is marked at most once a round: room for all of them, so a crowd's first moves grow nothing.
        if (_dirtyNodes.Length < _nodes.Length) _dirtyNodes = new int[_nodes.Length];
        for (int i = 0; i < _count; i++) _order[i] = i;
        _nodeCount = 1;
        _nodes[0] = default;
        _nodes[0].Parent = -1;
        if (_count == 0)
        {
            _nodes[0].Min = new Vector3(float.MaxValue);
            _nodes[0].Max = new Vector3(float.MinValue);
            _nodes[0].Count = 0;
            _nodes[0].First = 0;
            _nodeCount = 0;
            return;
        }
        BuildNode(0, 0, _count);
    }

    private void BuildNode(int node, int start, int count)
    {
        var box = Aabb.Empty;
        var cb = Aabb.Empty;
        for (int i = start; i < start + count; i++)
        {
            ref var b = ref _boxes[_order[i]];
            box = Aabb.Union(box, b);
            cb.Add(b.Center);
        }
        ref var n = ref _nodes[node];
        n.Min = box.Min;
        n.Max = box.Max;
        if (count <= LeafSize)
        {
            n.First = start;
            n.Count = count;
            for (int i = start; i < start + count; i++) _leafOf[_order[i]] = node;
            return;
        }
        var ext = cb.Max - cb.Min;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        int mid = SplitBySurfaceArea(start, count, axis, cb);
        int left = _nodeCount;
        _nodeCount += 2;
        n.First = left;
        n.Count = 0;
        _nodes[left].Parent = node;
        _nodes[left + 1].Parent = node;
        BuildNode(left, start, mid - start);
        BuildNode(left + 1, mid, start + count - mid);
    }

    private const int Bins = 12;

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static float HalfArea(in Aabb b)
    {
        var d = b.Max - b.Min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>
    /// Splits the slots in two where the surface-area cost is lowest (binned along the longest axis of the
    /// centres), so rays visit few boxes; falls back to halves when the centres coincide. Returns the first
    /// slot of the right half.
    /// </summary>
    private int SplitBySurfaceArea(int start, int count, int axis, in Aabb centres)
    {
        float lo = Axis(centres.Min, axis), extent = Axis(centres.Max, axis) - lo;
        if (!(extent > 1e-9f)) return start + count / 2;
        Span<Aabb> binBox = stackalloc Aabb[Bins];
        Span<int> binCount = stackalloc int[Bins];
        for (int i = 0; i < Bins; i++) binBox[i] = Aabb.Empty;
        float scale = Bins / extent;
        for (int i = start; i < start + count; i++)
        {
            ref var b = ref _boxes[_order[i]];
            int bin = Math.Min(Bins - 1, (int)((Axis(b.Center, axis) - lo) * scale));
            binCount[bin]++;
            binBox[bin] = Aabb.Union(binBox[bin], b);
        }
        Span<float> rightCost = stackalloc float[Bins];
        var acc = Aabb.Empty;
        int accCount = 0;
        for (int i = Bins - 1; i > 0; i--)
        {
            acc = Aabb.Union(acc, binBox[i]);
            accCount += binCount[i];
            rightCost[i] = accCount == 0 ? 0f : HalfArea(acc) * accCount;
        }
        float best = float.MaxValue;
        int bestSplit = -1;
        acc = Aabb.Empty;
        accCount = 0;
        for (int i = 0; i < Bins - 1; i++)
        {
            acc = Aabb.Union(acc, binBox[i]);
            accCount += binCount[i];
            if (accCount == 0 || accCount == count) continue;
            float cost = HalfArea(acc) * accCount + rightCost[i + 1];
            if (cost < best)
            {
                best = cost;
                bestSplit = i;
            }
        }
        if (bestSplit < 0) return start + count / 2;
        // Partition in place: bins up to the split go left.
        int l = start, r = start + count - 1;
        while (l <= r)
        {
            int bin = Math.Min(Bins - 1, (int)((Axis(_boxes[_order[l]].Center, axis) - lo) * scale));
            if (bin <= bestSplit) l++;
            else
            {
                (_order[l], _order[r]) = (_order[r], _order[l]);
                r--;
            }
        }
        return l == start || l == start + count ? start + count / 2 : l;
    }

    /// <summary>Moves one item's box and widens or narrows its ancestors to fit.</summary>
    public void Refit(int item, in Aabb box)
    {
        if ((uint)item >= (uint)_count) return;
        _boxes[item] = box;
        int node = _leafOf[item];
        while (node >= 0)
        {
            ref var n = ref _nodes[node];
            Aabb b;
            if (n.Count > 0)
            {
                b = Aabb.Empty;
                for (int i = n.First; i < n.First + n.Count; i++) b = Aabb.Union(b, _boxes[_order[i]]);
            }
            else
            {
                ref var l = ref _nodes[n.First];
                ref var r = ref _nodes[n.First + 1];
                b = new Aabb(Vector3.Min(l.Min, r.Min), Vector3.Max(l.Max, r.Max));
            }
            n.Min = b.Min;
            n.Max = b.Max;
            node = n.Parent;
        }
    }

    // Nodes whose boxes wait for a refit: each moved item marks its leaf and the ancestors not yet marked, so a
    // round of many moves (every hit box of every soldier) refits each touched node once, not once per item.
    private bool[] _dirty = [];
    private int[] _dirtyNodes = new int[64];
    private int _dirtyCount;

    /// <summary>Takes an item's new box now; its nodes are refitted by the next <see cref="RefitMarked"/>.</summary>
    public void Mark(int item, in Aabb box)
    {
        if ((uint)item >= (uint)_count) return;
        _boxes[item] = box;
        if (_dirty.Length < _nodeCount) Array.Resize(ref _dirty, _nodes.Length);
        for (int node = _leafOf[item]; node >= 0 && !_dirty[node]; node = _nodes[node].Parent)
        {
            _dirty[node] = true;
            if (_dirtyCount == _dirtyNodes.Length) Array.Resize(ref _dirtyNodes, _dirtyNodes.Length * 2);
            _dirtyNodes[_dirtyCount++] = node;
        }
    }

    /// <summary>Refits every node marked since the last call, children before parents (a child's index is above its parent's).</summary>
    public void RefitMarked()
    {
        if (_dirtyCount == 0) return;
        // A crowd marks a good share of the tree: then one sweep down the flags beats sorting the marks.
        if (_dirtyCount * 8 >= _nodeCount)
        {
            // Marks are only ever made on nodes of the current build, which a build clears.
            for (int node = Math.Min(_nodeCount, _dirty.Length) - 1; node >= 0; node--)
            {
                if (!_dirty[node]) continue;
                _dirty[node] = false;
                FitNode(node);
            }
            _dirtyCount = 0;
            return;
        }
        var marked = _dirtyNodes.AsSpan(0, _dirtyCount);
        marked.Sort();
        for (int k = marked.Length - 1; k >= 0; k--)
        {
            int node = marked[k];
            _dirty[node] = false;
            if (node >= _nodeCount) continue;
            FitNode(node);
        }
        _dirtyCount = 0;
    }

    private void FitNode(int node)
    {
        ref var n = ref _nodes[node];
        if (n.Count > 0)
        {
            var b = Aabb.Empty;
            for (int i = n.First; i < n.First + n.Count; i++) b = Aabb.Union(b, _boxes[_order[i]]);
            n.Min = b.Min;
            n.Max = b.Max;
        }
        else
        {
            ref var l = ref _nodes[n.First];
            ref var r = ref _nodes[n.First + 1];
            n.Min = Vector3.Min(l.Min, r.Min);
            n.Max = Vector3.Max(l.Max, r.Max);
        }
    }

    public ref readonly Aabb BoxOf(int item) => ref _boxes[item];

    /// <summary>Walks the tree along a ray (unit or not), nearest branch first, pruning by the best hit so far.</summary>
    public void RayCast<T>(Vector3 origin, Vector3 direction, ref float maxT, ref T leaf) where T : struct, IRayLeaf
    {
        if (_nodeCount == 0) return;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        var nodes = _nodes;
        if (!Geometry.RayAabb(origin, inv, nodes[0].Min, nodes[0].Max, maxT, out _)) return;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref nodes[stack[--sp]];
            if (n.Count > 0)
            {
                for (int i = n.First; i < n.First + n.Count; i++)
                {
                    int item = _order[i];
                    if (n.Count == 1 || Geometry.RayAabb(origin, inv, _boxes[item].Min, _boxes[item].Max, maxT, out _)) leaf.Test(item, ref maxT);
                }
                continue;
            }
            int l = n.First, r = l + 1;
            bool hl = Geometry.RayAabb(origin, inv, nodes[l].Min, nodes[l].Max, maxT, out float tl);
            bool hr = Geometry.RayAabb(origin, inv, nodes[r].Min, nodes[r].Max, maxT, out float tr);
            if (hl && hr)
            {
                if (sp + 2 > stack.Length) continue;
                if (tl <= tr)
                {
                    stack[sp++] = r;
                    stack[sp++] = l;
                }
                else
                {
                    stack[sp++] = l;
                    stack[sp++] = r;
                }
            }
            else if (hl) stack[sp++] = l;
            else if (hr) stack[sp++] = r;
        }
    }

    /// <summary>Every item whose box overlaps <paramref name="box"/>.</summary>
    public void Query<T>(in Aabb box, ref T leaf) where T : struct, IBoxLeaf
    {
        if (_nodeCount == 0) return;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        var nodes = _nodes;
        while (sp > 0)
        {
            ref var n = ref nodes[stack[--sp]];
            var nb = new Aabb(n.Min, n.Max);
            if (!nb.Overlaps(box)) continue;
            if (n.Count > 0)
            {
                for (int i = n.First; i < n.First + n.Count; i++)
                {
                    int item = _order[i];
                    if (_boxes[item].Overlaps(box)) leaf.Visit(item);
                }
                continue;
            }
            if (sp + 2 > stack.Length) continue;
            stack[sp++] = n.First;
            stack[sp++] = n.First + 1;
        }
    }
}
