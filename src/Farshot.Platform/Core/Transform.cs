namespace Farshot.Platform;

public enum Space
{
    World,
    Self,
}

/// <summary>
/// Placement of an object: local position, rotation and scale under an optional parent, with the world values
/// derived and cached until something above changes. Y up, Z forward, X right; world = parent · local.
/// </summary>
public class Transform : Component
{
    internal Transform? _parent;
    // The children in a plain array of their own: the dirtying walk runs down every moved rig each frame, and a
    // list in between would be one more object to fetch for each parent. A leaf, like most objects of a scene,
    // has no array at all.
    private Transform[]? _kids;
    private int _kidCount;

    /// <summary>The children, for reading.</summary>
    internal ChildList children => new(this);

    /// <summary>A copy knows how many children are coming: its array is made at that size.</summary>
    internal void ReserveChildren(int count) => _kids ??= new Transform[count];

    /// <summary>A read-only view of a transform's children, walked without allocating.</summary>
    internal readonly struct ChildList(Transform owner)
    {
        public int Count => owner._kidCount;

        public Transform this[int index]
        {
            get
            {
                if ((uint)index >= (uint)owner._kidCount) throw new ArgumentOutOfRangeException(nameof(index));
                return owner._kids![index];
            }
        }

        public int IndexOf(Transform t) => owner._kids is { } kids ? Array.IndexOf(kids, t, 0, owner._kidCount) : -1;

        public Enumerator GetEnumerator() => new(owner._kids, owner._kidCount);
    }

    internal struct Enumerator(Transform[]? kids, int count)
    {
        private int _i = -1;
        public readonly Transform Current => kids![_i];
        public bool MoveNext() => ++_i < count;
    }

    private void AddChild(Transform t)
    {
        // The newcomer may be placed already: the next move must reach it.
        _cleanBelow = true;
        // A reserved array may be empty; growth starts at four either way.
        if (_kids is null) _kids = new Transform[4];
        else if (_kidCount == _kids.Length) Array.Resize(ref _kids, Math.Max(4, _kids.Length * 2));
        _kids[_kidCount++] = t;
    }

    private void InsertChild(int index, Transform t)
    {
        AddChild(t);
        Array.Copy(_kids!, index, _kids!, index + 1, _kidCount - 1 - index);
        _kids![index] = t;
    }

    internal void RemoveChild(Transform t)
    {
        int i = children.IndexOf(t);
        if (i < 0) return;
        _kidCount--;
        Array.Copy(_kids!, i + 1, _kids!, i, _kidCount - i);
        _kids![_kidCount] = null!;
    }

    [SerializeField] private Vector3 _localPosition;
    [SerializeField] private Quaternion _localRotation = Quaternion.Identity;
    [SerializeField] private Vector3 _localScale = Vector3.One;

    private bool _dirty = true;
    /// <summary>
    /// Whether a child may have been placed since this transform last moved. A moved transform's children are all
    /// moved too, so without it the dirtying walk stops here: a soldier's gun parts, feet and effects that nothing
    /// reads are not visited again every frame his bones move.
    /// </summary>
    private bool _cleanBelow;
    private bool _changed = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;
    /// <summary>
    /// The world-to-local matrix, kept only for transforms something asks it of: most objects of a scene never
    /// need it, and it would add a matrix to every one of them.
    /// </summary>
    private InverseCache? _inverse;

    private sealed class InverseCache
    {
        public Matrix4x4 Matrix;
        public bool Dirty = true;
    }

    /// <summary>
    /// Told once each time this transform goes from placed to moved (physics keeps collider placements in step
    /// this way without scanning every collider). Reading the world matrix places it again.
    /// </summary>
    internal ITransformWatcher? watcher;
    /// <summary>The colliders on this object, kept by the physics world that watches it.</summary>
    internal List<Collider>? colliders;
    /// <summary>The hit-box group whose box follows this transform, when it is an animated rig's root.</summary>
    internal RigGroup? rigGroup;

    /// <summary>Set whenever this transform or one above it moves; the game may clear it.</summary>
    public bool hasChanged
    {
        // A transform not placed since it moved has changed; clearing the flag places it, so that the next move
        // of it or of anything above it reaches it and sets the flag again.
        get => _changed || _dirty;
        set
        {
            if (!value) Refresh();
            _changed = value;
        }
    }

    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            int i = _parent.children.IndexOf(old);
            if (i >= 0) _parent._kids![i] = this;
        }
        foreach (var c in old.children) AddChild(c);
        // The children were placed under the old transform; this one starts unplaced, and a move of an unplaced
        // transform goes no further, so they are marked here or they would keep their places when it next moves.
        foreach (var c in children)
        {
            c._parent = this;
            c.MarkDirty();
        }
        old._kids = null;
        old._kidCount = 0;
        MarkDirty();
    }

    // ---- hierarchy --------------------------------------------------------------------------

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? gameObject.scene?.roots.IndexOf(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var p = _parent;
        p.RemoveChild(this);
        p.InsertChild(Math.Clamp(index, 0, p._kidCount), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>A descendant by name, or by a path "a/b/c"; direct children first.</summary>
    public Transform? Find(string path) => string.IsNullOrEmpty(path) ? null : Find(path.AsSpan());

    // Compared piece by piece in place: game code looks bones up by path every frame, and cutting the path into
    // new strings would allocate each time.
    private Transform? Find(ReadOnlySpan<char> path)
    {
        if (path.IsEmpty) return null;
        int slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        foreach (var c in children)
        {
            if (!head.SequenceEqual(c.gameObject.name.AsSpan())) continue;
            if (slash < 0) return c;
            var deeper = c.Find(path[(slash + 1)..]);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>Depth-first search of every descendant for a name; the engine's own helper for building rigs.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.gameObject.name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves this object under <paramref name="newParent"/>, keeping its world placement unless told otherwise.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Debug.LogError($"Cannot parent '{name}' under its own descendant '{newParent.name}'");
            return;
        }
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }

        var go = gameObject;
        if (_parent is not null) _parent.RemoveChild(this);
        else go.scene?.roots.Remove(go);

        _parent = newParent;
        if (newParent is not null)
        {
            newParent.AddChild(this);
            go.isTemplate = newParent.gameObject.isTemplate;
            go.scene = newParent.gameObject.scene;
            ApplySceneToChildren(this, go.scene);
        }
        else if (!go.isTemplate)
        {
            var world = World.Current;
            var was = go.scene;
            world?.scenes.AddRoot(go);
            // Out of another scene's hierarchy (one kept across loads), the whole object now belongs to this one.
            if (!ReferenceEquals(was, go.scene)) ApplySceneToChildren(this, go.scene);
        }

        if (worldPositionStays)
        {
            MarkDirty();
            position = wp;
            rotation = wr;
            var ps = _parent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkDirty();

        bool parentActive = newParent is null || newParent.gameObject.activeInHierarchyCache;
        bool nowActive = go.activeSelf && parentActive;
        if (nowActive != go.activeInHierarchyCache) World.Current?.lifecycle.PropagateActive(go, nowActive);
    }

    private static void ApplySceneToChildren(Transform t, Scene? scene)
    {
        foreach (var c in t.children)
        {
            c.gameObject.scene = scene;
            ApplySceneToChildren(c, scene);
        }
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public void DetachChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    // ---- local values -----------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => VectorMath.ToEuler(_localRotation);
        set => localRotation = Quaternion.Euler(value);
    }

    // ---- world values -----------------------------------------------------------------------

    public Vector3 position
    {
        get
        {
            if (_parent is null) return _localPosition;
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            Refresh();
            return _worldRotation;
        }
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = _parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => VectorMath.ToEuler(rotation);
        set => rotation = Quaternion.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            if (_parent is null) return _localScale;
            return _parent.lossyScale * _localScale;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Quaternion.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Quaternion.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Row-vector matrix (v · M): scale, then rotation, then translation, then the parent's.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            var inverse = _inverse ??= new InverseCache();
            if (inverse.Dirty)
            {
                if (!Matrix4x4.Invert(_localToWorld, out inverse.Matrix)) inverse.Matrix = Matrix4x4.Identity;
                inverse.Dirty = false;
            }
            return inverse.Matrix;
        }
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        _localPosition = p;
        _localRotation = Quaternion.Normalize(r);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) position += TransformDirection(translation);
        else position += translation;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - position;
        if (d.LengthSquared() < 1e-12f) return;
        rotation = Quaternion.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    // ---- cache ------------------------------------------------------------------------------

    /// <summary>
    /// Makes the room for the world-to-local matrix now, for an object made ahead of its first moves: placing a
    /// child in world terms asks its parent for that matrix, and a copy woken in the frame of a kill would make
    /// the room then.
    /// </summary>
    public void ReserveInverse() => _inverse ??= new InverseCache();

    internal void MarkDirty()
    {
        if (_dirty) return;
        WorkCounts.Count(ref WorkCounts.Moved);
        _dirty = true;
        _changed = true;
        if (_inverse is not null) _inverse.Dirty = true;
        watcher?.TransformMoved(this);
        if (!_cleanBelow) return;
        // Cleared first: a child placed again while the walk runs sets it once more.
        _cleanBelow = false;
        var kids = _kids;
        for (int i = 0; i < _kidCount; i++) kids![i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        WorkCounts.Count(ref WorkCounts.Placed);
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        if (_inverse is not null) _inverse.Dirty = true;
        _dirty = false;
        if (_parent is not null) _parent._cleanBelow = true;
    }
}

/// <summary>Something that must know when a transform moves (physics, for the colliders on it).</summary>
internal interface ITransformWatcher
{
    void TransformMoved(Transform t);
}
