namespace Farshot.Platform;

/// <summary>
/// The hit boxes of one animated rig (a soldier's head, chest, hips and limbs) answered as one box in the physics
/// world. Their bones move every frame, and placing every box and refitting the tree over them each frame grew
/// faster than the crowd did. The group instead stands in the query trees as one box, large enough for any pose:
/// a sphere about the lowest bone all its hit boxes hang from (a soldier's hips), whose radius is the longest chain
/// of bones from there to a hit box, plus that box. Only a move of that bone refits it. The hit boxes are placed when a query
/// reaches the group, and then only if a bone moved since; a rig no ray, overlap or character comes near costs
/// nothing in the physics world.
/// </summary>
/// <remarks>
/// Members are the colliders rays and overlaps see but rigid bodies pass through (<see cref="Collider.queryOnly"/>),
/// with no rigid body of their own, under an object with an <see cref="Animator"/>. A placement that finds a hit
/// box outside the radius (a pose that stretches a bone) widens it on the spot, and each physics step looks one
/// group over in turn, so the radius holds even where no query went.
/// Within the sphere a second, tighter test comes before any placing: each member's own reach from the transform
/// just above it (its bone), read from the bones alone. A sight line through a crowd crosses many soldiers' spheres
/// and almost always passes between their limbs; without this test it placed every one of them. A ray then places
/// only the limbs whose reach it comes within (a deep crowd's sight lines graze one limb of many soldiers), and an
/// overlap or a step's look-over places the whole rig. A placement widens these reaches as it widens the radius.
/// </remarks>
internal sealed class RigGroup : ITreeItem
{
    /// <summary>Room kept beyond the longest chain, for bones an animation moves as well as turns (the hips).</summary>
    internal const float Margin = 0.25f;

    /// <summary>The animated object the hit boxes belong to: the group's key.</summary>
    public Transform Root = null!;
    /// <summary>The lowest transform every member hangs from: the sphere's centre, whose moves the group's box follows.</summary>
    public Transform Centre = null!;
    public readonly List<Collider> Members = new(16);
    /// <summary>Radius about the centre's origin, in the centre's own units.</summary>
    public float Reach;
    /// <summary>Every layer a member has been on: a query on none of them passes the group by unplaced.</summary>
    public int Layers;
    /// <summary>Every member placed since its bones last moved.</summary>
    public bool Placed;
    // The members placed one by one since the bones last moved, by index (the first 64; any further one places all).
    private ulong _placedAlone;
    /// <summary>Waiting for its box to follow the centre (or a wider radius).</summary>
    public bool Queued;
    public int TreeSlot = -1;
    public Aabb Box;
    private Vector3 _centre;
    private float _radius;
    // For each member (same order), the transform just above its own and how far from that one's origin the
    // member's box reaches, straightened, in that transform's units. A query that comes within the group's sphere
    // mostly passes between the limbs: these say so from the bones the animation has just posed, without placing
    // (or even reading) the hit boxes.
    private Transform[] _anchors = new Transform[16];
    private float[] _anchorReach = new float[16];

    int ITreeItem.TreeSlot { get => TreeSlot; set => TreeSlot = value; }
    Aabb ITreeItem.Box => Box;

    /// <summary>The world box from the centre's pose: the sphere's box, so turning the centre leaves it alone.</summary>
    public void Follow()
    {
        var m = Centre.localToWorldMatrix;
        _centre = m.Translation;
        _radius = Reach * MaxScale(m);
        var r = new Vector3(_radius);
        Box = new Aabb(_centre - r, _centre + r);
    }

    /// <summary>Whether the ray comes within the group's sphere before <paramref name="maxT"/> (unit direction).</summary>
    public bool RayNear(Vector3 o, Vector3 d, float maxT)
    {
        if (!(maxT >= 0f)) return false; // a walk already ended (a blocked sight line sets it below zero)
        var oc = _centre - o;
        float along = Math.Clamp(Vector3.Dot(oc, d), 0f, maxT);
        return Vector3.DistanceSquared(o + d * along, _centre) <= _radius * _radius;
    }

    /// <summary>Places every member if a bone moved since the last time; widens the radii where a pose needs it.</summary>
    public void Place()
    {
        if (Placed) return;
        Placed = true;
        bool widen = false;
        for (int i = 0; i < Members.Count; i++)
            if (!PlacedAlone(i)) widen |= PlaceOne(i);
        if (widen) world?.QueueRig(this);
    }

    /// <summary>
    /// Places member <paramref name="i"/> alone if a bone moved since: a ray that comes near one limb of a soldier it
    /// mostly passes need not place the other ten.
    /// </summary>
    public void PlaceMember(int i)
    {
        if (Placed || PlacedAlone(i)) return;
        if (i >= 64)
        {
            Place();
            return;
        }
        _placedAlone |= 1UL << i;
        if (PlaceOne(i)) world?.QueueRig(this);
    }

    /// <summary>Since the last move, no member is placed any more: the next query places what it needs again.</summary>
    public void Moved()
    {
        Placed = false;
        _placedAlone = 0;
    }

    private bool PlacedAlone(int i) => i < 64 && (_placedAlone & (1UL << i)) != 0;

    // Whether the placement found the sphere too small.
    private bool PlaceOne(int i)
    {
        var c = Members[i];
        c.Place();
        Layers |= c.layerBit;
        bool widen = false;
        float need = FarCorner(c.aabb, _centre);
        if (need > _radius) widen = Widen(need);
        var (at, scale) = Anchor(i);
        float own = FarCorner(c.aabb, at);
        if (own > _anchorReach[i] * scale) _anchorReach[i] = own / scale + MemberMargin;
        return widen;
    }

    /// <summary>Room kept beyond a member's own reach from the transform above it.</summary>
    internal const float MemberMargin = 0.05f;

    /// <summary>Whether the ray comes within member <paramref name="i"/>'s reach before <paramref name="maxT"/>: if not, it cannot meet its box.</summary>
    public bool MemberNear(int i, Vector3 o, Vector3 d, float maxT)
    {
        var (c, r) = MemberSphere(i);
        float along = Math.Clamp(Vector3.Dot(c - o, d), 0f, maxT);
        return Vector3.DistanceSquared(o + d * along, c) <= r * r;
    }

    /// <summary>Whether any member's reach meets <paramref name="box"/>: if not, none of their boxes does.</summary>
    public bool MembersMeet(in Aabb box)
    {
        int n = Members.Count;
        for (int i = 0; i < n; i++)
        {
            var (c, r) = MemberSphere(i);
            if (Vector3.DistanceSquared(Vector3.Clamp(c, box.Min, box.Max), c) <= r * r) return true;
        }
        return false;
    }

    // The sphere about member i's anchor that its box cannot leave, in world units.
    private (Vector3 At, float Radius) MemberSphere(int i)
    {
        var (at, scale) = Anchor(i);
        return (at, _anchorReach[i] * scale);
    }

    // Where member i's anchor stands and its largest scale (1 for a collapsed one, so a reach can be divided by it).
    private (Vector3 At, float Scale) Anchor(int i)
    {
        var m = _anchors[i].localToWorldMatrix;
        float scale = MaxScale(m);
        return (m.Translation, scale > 1e-6f ? scale : 1f);
    }

    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
        m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));

    /// <summary>Takes a member out, and its reach with it.</summary>
    public void Remove(Collider c)
    {
        int i = Members.IndexOf(c);
        if (i < 0) return;
        Members.RemoveAt(i);
        _placedAlone = 0; // the indices behind it shift down
        int n = Members.Count;
        Array.Copy(_anchors, i + 1, _anchors, i, n - i);
        Array.Copy(_anchorReach, i + 1, _anchorReach, i, n - i);
        _anchors[n] = null!;
    }

    internal PhysicsWorld? world;

    /// <summary>Whether every member's object carries <paramref name="tag"/>, read as it is now: a tag may change in play.</summary>
    public bool AllTagged(string tag)
    {
        var list = Members;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].CompareTag(tag)) return false;
        return true;
    }

    /// <summary>
    /// Takes <paramref name="c"/> in: the centre moves up to a transform it hangs from too, and the radius covers,
    /// for every member, the chain of bones from the centre to it (straightened, as no pose can stretch it further)
    /// and its box. Returns the centre it had before, when that changed.
    /// </summary>
    public Transform? Fit(Collider c)
    {
        var before = Centre;
        Centre = Centre is null ? c.transform : CommonAncestor(Centre, c.transform);
        Reach = 0f;
        if (_anchors.Length < Members.Count)
        {
            Array.Resize(ref _anchors, Members.Count * 2);
            Array.Resize(ref _anchorReach, Members.Count * 2);
        }
        for (int i = 0; i < Members.Count; i++)
        {
            var m = Members[i];
            m.Place();
            float chain = 0f;
            for (var t = m.transform; t is not null && !ReferenceEquals(t, Centre); t = t.parent)
                if (t.parent is { } up) chain += Vector3.Distance(t.position, up.position);
            Widen(chain + FarCorner(m.aabb, m.transform.position));
            _anchors[i] = ReferenceEquals(m.transform, Centre) || m.transform.parent is null ? m.transform : m.transform.parent;
            var (at, scale) = Anchor(i);
            _anchorReach[i] = (Vector3.Distance(m.transform.position, at) + FarCorner(m.aabb, m.transform.position)) / scale + MemberMargin;
        }
        return ReferenceEquals(before, Centre) ? null : before;
    }

    private Transform CommonAncestor(Transform a, Transform b)
    {
        for (var t = a; t is not null; t = t.parent)
        {
            if (b.IsChildOf(t)) return t;
            if (ReferenceEquals(t, Root)) break;
        }
        return Root;
    }

    // In world units; kept in the centre's own.
    private bool Widen(float worldNeed)
    {
        var s = Centre.lossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        if (scale <= 1e-6f) scale = 1f;
        float reach = worldNeed / scale + Margin;
        if (reach <= Reach) return false;
        Reach = reach;
        return true;
    }

    private static float FarCorner(in Aabb box, Vector3 from) =>
        Vector3.Max(Vector3.Abs(box.Max - from), Vector3.Abs(box.Min - from)).Length();

    public void Clear()
    {
        Members.Clear();
        Root = null!;
        Centre = null!;
        Reach = 0f;
        Layers = 0;
        Placed = false;
        _placedAlone = 0;
        Queued = false;
        TreeSlot = -1;
        Box = default;
        _centre = default;
        _radius = 0f;
        Array.Clear(_anchors);
        world = null;
    }
}
