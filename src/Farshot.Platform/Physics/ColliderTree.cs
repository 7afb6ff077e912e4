namespace Farshot.Platform;

/// <summary>Something a <see cref="ColliderTree{T}"/> holds: its place in the set and its world box.</summary>
internal interface ITreeItem
{
    int TreeSlot { get; set; }
    Aabb Box { get; }
}

/// <summary>
/// A set of colliders (or soldiers' hit-box groups) with a tree over their boxes, refitted in place when one of them moves and rebuilt when
/// the set changes. The moving set is also rebuilt after every <c>rebuildAfter</c> rounds of moves, before
/// refitting has let its boxes grow loose.
/// </summary>
internal sealed class ColliderTree<T> where T : class, ITreeItem
{
    private readonly int _rebuildAfter;
    private int _rounds;
    private bool _refitted;
    public readonly List<T> Members;
    public readonly Bvh Tree = new();
    private Aabb[] _boxes;
    private bool _needsBuild;

    /// <param name="rebuildAfter">Rounds of moves after which the tree is built afresh.</param>
    /// <param name="reserve">Colliders it has room for from the start.</param>
    public ColliderTree(int rebuildAfter, int reserve = 0)
    {
        _rebuildAfter = rebuildAfter;
        Members = new List<T>(reserve);
        _boxes = new Aabb[Math.Max(16, reserve)];
        Tree.Reserve(reserve);
    }

    public void Add(T c)
    {
        c.TreeSlot = Members.Count;
        Members.Add(c);
        _needsBuild = true;
    }

    public void Remove(T c)
    {
        int i = c.TreeSlot;
        if ((uint)i >= (uint)Members.Count || !ReferenceEquals(Members[i], c)) return;
        int last = Members.Count - 1;
        if (i != last)
        {
            Members[i] = Members[last];
            Members[i].TreeSlot = i;
        }
        Members.RemoveAt(last);
        c.TreeSlot = -1;
        _needsBuild = true;
    }

    public void Moved(T c)
    {
        if (_needsBuild) return;
        Tree.Mark(c.TreeSlot, c.Box);
        _refitted = true;
    }

    public void EnsureBuilt()
    {
        if (_refitted)
        {
            _refitted = false;
            Tree.RefitMarked();
            if (++_rounds >= _rebuildAfter) _needsBuild = true;
        }
        if (!_needsBuild) return;
        _needsBuild = false;
        _rounds = 0;
        int n = Members.Count;
        if (_boxes.Length < n) _boxes = new Aabb[Math.Max(n, _boxes.Length * 2)];
        for (int i = 0; i < n; i++) _boxes[i] = Members[i].Box;
        Tree.Build(_boxes.AsSpan(0, n));
    }
}
