namespace Farshot.Platform;

/// <summary>
/// A shape that rays, overlaps, character controllers and rigid bodies meet. It belongs to the nearest
/// <see cref="Rigidbody"/> up its hierarchy (found when it is enabled); without one it is static. It follows its
/// transform, scale included: a move by game code is seen by the next query or physics step.
/// </summary>
public abstract class Collider : Behaviour, ITreeItem
{
    [SerializeField] private bool _isTrigger;
    [SerializeField] private PhysicMaterial? _material;

    // Kept by the physics world.
    internal PhysicsWorld? world;
    internal int id;
    internal int treeSlot = -1;
    internal bool inDynamicTree;
    internal bool syncQueued;
    internal Rigidbody? body;
    internal int layerBit = 1;
    internal Aabb aabb;
    internal Jitter2.Dynamics.RigidBody? staticBody;
    internal List<Jitter2.Collision.Shapes.RigidBodyShape>? shapes;
    /// <summary>The soldier's hit-box group this collider is answered through, when it is one of those (see <see cref="RigGroup"/>).</summary>
    internal RigGroup? rig;

    int ITreeItem.TreeSlot { get => treeSlot; set => treeSlot = value; }
    Aabb ITreeItem.Box => aabb;

    /// <summary>
    /// Seen by ray casts, overlaps and triggers only: rigid bodies pass through it while it has no body of its
    /// own. For hit boxes that ride an animated rig, which would otherwise re-pose a static body every frame.
    /// Once a rigid body carries it (a ragdoll at death), it collides like any other.
    /// </summary>
    public bool queryOnly
    {
        get => _queryOnly;
        set
        {
            if (_queryOnly == value) return;
            _queryOnly = value;
            ShapeChanged();
        }
    }

    [SerializeField] private bool _queryOnly;

    /// <summary>A trigger reports entries and exits but blocks nothing. Rays hit triggers unless <see cref="Physics.queriesHitTriggers"/> is off.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    public PhysicMaterial? sharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            ShapeChanged();
        }
    }

    public PhysicMaterial? material
    {
        get => _material;
        set => sharedMaterial = value;
    }

    /// <summary>The rigid body this collider moves with: the nearest one up the hierarchy.</summary>
    public Rigidbody? attachedRigidbody => world is not null ? body : GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            EnsurePlaced();
            return new Bounds(aabb.Center, aabb.Max - aabb.Min);
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        EnsurePlaced();
        return ClosestPointOnShape(position);
    }

    /// <summary>A ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        EnsurePlaced();
        if (!RayTest(ray.origin, ray.direction, maxDistance, out float t, out var n)) return false;
        hitInfo = new RaycastHit { point = ray.origin + ray.direction * t, normal = n, distance = t, _collider = this };
        return true;
    }

    public override void OnEnable() => World.Current?.GetOrAddSystem<PhysicsWorld>().Register(this);

    public override void OnDisable() => world?.Unregister(this);

    // Switched off first, so already out of the world: its transform's list goes back for the next copy to use.
    public override void OnDestroy() => World.Current?.GetSystem<PhysicsWorld>()?.ReturnList(transform);

    /// <summary>Size, centre, trigger flag or material changed: placement and the simulated shape are rebuilt.</summary>
    protected void ShapeChanged() => world?.ShapeChanged(this);

    private void EnsurePlaced()
    {
        if (world is null) Place();
        else
        {
            world.SyncPending();
            // A hit box of a group is placed only when something asks.
            rig?.Place();
        }
    }

    // ---- shape, overridden by each kind --------------------------------------------------------

    /// <summary>Reads the transform and works out the world-space shape and its box.</summary>
    internal void Place()
    {
        var t = transform;
        var m = t.localToWorldMatrix;
        layerBit = 1 << gameObject.layer;
        PlaceShape(m, t.rotation, t.lossyScale);
    }

    internal abstract void PlaceShape(in Matrix4x4 m, Quaternion rotation, Vector3 scale);

    /// <summary>Ray with unit direction; false when the origin is inside the shape or nothing is hit within <paramref name="maxT"/>.</summary>
    internal abstract bool RayTest(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal);

    internal abstract Vector3 ClosestPointOnShape(Vector3 p);

    /// <summary>
    /// How far a capsule (segment ab, radius r) sinks into this shape: the normal points out of the shape towards
    /// the capsule. False when they are apart.
    /// </summary>
    internal abstract bool CapsulePenetration(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth);

    /// <summary>Whether this shape overlaps <paramref name="other"/> (used for triggers).</summary>
    internal virtual bool Overlaps(Collider other)
    {
        if (other is ConvexCollider c && c.AsCapsule(out var a, out var b, out float r)) return CapsulePenetration(a, b, r, out _, out _);
        return false;
    }

    /// <summary>The simulated shapes of this collider, placed relative to a body at <paramref name="bodyPos"/>, <paramref name="bodyRot"/>.</summary>
    internal abstract void BuildShapes(List<Jitter2.Collision.Shapes.RigidBodyShape> into, Vector3 bodyPos, Quaternion bodyRot);

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

/// <summary>Box, sphere, capsule and the character controller: shapes with one centre and one orientation.</summary>
public abstract class ConvexCollider : Collider
{
    internal Vector3 worldCenter;
    internal Quaternion worldRotation = Quaternion.Identity;

    [SerializeField] private protected Vector3 _center;

    /// <summary>The shape's centre in the object's own space.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// The simulated shape's own dimensions, which turning leaves alone (unlike its bounding box): a moved
    /// static shape is only rebuilt when these change, so a rotating hit box costs a pose update, not a new shape.
    /// </summary>
    internal Vector3 ShapeSize()
    {
        if (this is BoxCollider box) return box.worldHalf;
        if (AsCapsule(out var a, out var b, out float r)) return new Vector3(r, Vector3.Distance(a, b), 0f);
        return aabb.Max - aabb.Min;
    }

    /// <summary>The shape as a segment and radius when it is round (sphere, capsule), for the exact tests.</summary>
    internal virtual bool AsCapsule(out Vector3 a, out Vector3 b, out float r)
    {
        a = b = default;
        r = 0f;
        return false;
    }

    internal abstract Jitter2.Collision.Shapes.RigidBodyShape MakeShape();

    // The last simulated shape made, kept while the shape's own dimensions stay the same: a body switched off and on
    // again (a pooled case) or rebuilt for another reason places the same shape instead of making a new one.
    private ColliderShape? _simShape;

    /// <summary>
    /// Makes the simulated shape now, placed when its body next builds its shapes: a pooled case switched on and off
    /// once while its rifle is armed then has it ready for its first flight.
    /// </summary>
    internal void PrepareSimShape()
    {
        var size = ShapeSize();
        if (_simShape is not null && (_simShape.RigidBody is not null || Vector3.DistanceSquared(size, _simShape.Size) < 1e-12f)) return;
        _simShape = new ColliderShape(this, MakeShape(), default, Jitter2.LinearMath.JMatrix.Identity) { Size = size };
    }

    internal override void BuildShapes(List<Jitter2.Collision.Shapes.RigidBodyShape> into, Vector3 bodyPos, Quaternion bodyRot)
    {
        var inv = Quaternion.Conjugate(bodyRot);
        var offset = JitterMath.ToJ(Vector3.Transform(worldCenter - bodyPos, inv));
        var rot = JitterMath.Matrix(Quaternion.Normalize(inv * worldRotation));
        var size = ShapeSize();
        if (_simShape is { RigidBody: null } kept && Vector3.DistanceSquared(size, kept.Size) < 1e-12f)
        {
            kept.Translation = offset;
            kept.Transformation = rot;
        }
        else _simShape = new ColliderShape(this, MakeShape(), offset, rot) { Size = size };
        into.Add(_simShape);
    }
}

/// <summary>A simulated shape that remembers its collider, so filters and contacts can find it.</summary>
internal sealed class ColliderShape(Collider owner, Jitter2.Collision.Shapes.RigidBodyShape inner, Jitter2.LinearMath.JVector offset, Jitter2.LinearMath.JMatrix rotation)
    : Jitter2.Collision.Shapes.TransformedShape(inner, offset, rotation)
{
    public readonly Collider Owner = owner;
    /// <summary>The collider's own dimensions when this shape was made (see <see cref="ConvexCollider.ShapeSize"/>).</summary>
    public Vector3 Size;
}

internal sealed class ColliderTriangle(Collider owner, Jitter2.Collision.Shapes.TriangleMesh mesh, int index)
    : Jitter2.Collision.Shapes.TriangleShape(mesh, index)
{
    public readonly Collider Owner = owner;
}

internal static class JitterMath
{
    public static Jitter2.LinearMath.JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(in Jitter2.LinearMath.JVector v) => new(v.X, v.Y, v.Z);
    public static Jitter2.LinearMath.JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(in Jitter2.LinearMath.JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Jitter2.LinearMath.JMatrix Matrix(Quaternion q)
    {
        var x = ToJ(Vector3.Transform(Vector3.UnitX, q));
        var y = ToJ(Vector3.Transform(Vector3.UnitY, q));
        var z = ToJ(Vector3.Transform(Vector3.UnitZ, q));
        return Jitter2.LinearMath.JMatrix.FromColumns(x, y, z);
    }
}
