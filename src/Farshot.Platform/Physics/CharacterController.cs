namespace Farshot.Platform;

/// <summary>
/// An upright capsule moved by game code: <see cref="Move"/> slides it along whatever solid colliders it meets
/// (level, ground, bodies), climbs ledges up to <see cref="stepOffset"/> and stands on slopes up to
/// <see cref="slopeLimit"/> degrees. It sets off triggers like a moving body; rigid bodies do not feel it.
/// A disabled controller takes no part in anything.
/// </summary>
public sealed class CharacterController : ConvexCollider
{
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    public float stepOffset = 0.3f;
    public float slopeLimit = 45f;
    public float skinWidth = 0.08f;
    public float minMoveDistance;
    public bool detectCollisions = true;

    internal Vector3 worldA, worldB;
    internal float worldRadius;
    private float _fallSpeed;
    private readonly List<Collider> _near = new();


    public float radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    public float height
    {
        get => _height;
        set
        {
            _height = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    /// <summary>Touching ground at the end of the last move.</summary>
    public bool isGrounded { get; private set; }

    /// <summary>Speed of the last move (distance actually covered over the frame time).</summary>
    public Vector3 velocity { get; private set; }

    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>Moves at <paramref name="speed"/> metres per second along the ground, with gravity; the vertical part of the speed is ignored.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.deltaTime;
        var g = Physics.gravity.Y;
        _fallSpeed = isGrounded ? g * dt : _fallSpeed + g * dt;
        var motion = new Vector3(speed.X, 0f, speed.Z) * dt + new Vector3(0f, _fallSpeed * dt, 0f);
        Move(motion);
        return isGrounded;
    }

    /// <summary>Moves by <paramref name="motion"/>, stopping at and sliding along solid colliders; says which sides touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (world is null || !isActiveAndEnabled)
        {
            Debug.LogWarning($"CharacterController.Move on '{name}' while it is disabled or inactive; not moved");
            return CollisionFlags.None;
        }
        if (!float.IsFinite(motion.X + motion.Y + motion.Z)) return collisionFlags;
        var t = transform;
        var start = t.position;
        var flags = CollisionFlags.None;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var vertical = new Vector3(0f, motion.Y, 0f);
        bool wasGrounded = isGrounded;

        var pos = Slide(start, horizontal, ref flags);
        if ((flags & CollisionFlags.Sides) != 0 && stepOffset > 0f && (wasGrounded || motion.Y <= 0f) && horizontal.LengthSquared() > 1e-10f)
        {
            // Blocked on the side: try the same move from higher up, then settle back down onto the ledge.
            var up = CollisionFlags.None;
            var raised = Slide(start, new Vector3(0f, stepOffset, 0f), ref up);
            var across = CollisionFlags.None;
            raised = Slide(raised, horizontal, ref across);
            var down = CollisionFlags.None;
            var lowered = Slide(raised, new Vector3(0f, -(raised.Y - start.Y) - 0.01f, 0f), ref down, settle: true);
            var dir = Vector3.Normalize(horizontal);
            if ((down & CollisionFlags.Below) != 0 && (up & CollisionFlags.Above) == 0 &&
                Vector3.Dot(lowered - start, dir) > Vector3.Dot(pos - start, dir) + 1e-3f && lowered.Y - start.Y <= stepOffset + 0.01f)
            {
                pos = lowered;
                flags = (across & CollisionFlags.Sides) | CollisionFlags.Below;
            }
        }
        pos = Slide(pos, vertical, ref flags);

        t.position = pos;
        Place();
        float dt = Time.deltaTime;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        if (isGrounded && _fallSpeed < 0f && motion.Y < 0f) _fallSpeed = 0f;
        collisionFlags = flags;
        return flags;
    }

    /// <summary>Moves in small steps, pushing out of whatever the capsule sinks into; settling pushes only upwards (onto a ledge's edge).</summary>
    private Vector3 Slide(Vector3 pos, Vector3 delta, ref CollisionFlags flags, bool settle = false)
    {
        float len = delta.Length();
        float stepLen = MathF.Max(worldRadius * 0.5f, 0.05f);
        int steps = Math.Clamp((int)MathF.Ceiling(len / stepLen), 1, 64);
        var part = delta / steps;
        for (int i = 0; i < steps; i++)
        {
            pos += part;
            Depenetrate(ref pos, ref flags, settle);
        }
        return pos;
    }

    private void Depenetrate(ref Vector3 pos, ref CollisionFlags flags, bool settle)
    {
        float cosLimit = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathF.PI / 180f);
        for (int iter = 0; iter < 4; iter++)
        {
            Capsule(pos, out var a, out var b);
            var box = new Aabb(Vector3.Min(a, b) - new Vector3(worldRadius), Vector3.Max(a, b) + new Vector3(worldRadius));
            _near.Clear();
            world!.Candidates(box, _near);
            bool pushed = false;
            foreach (var c in _near)
            {
                if (ReferenceEquals(c, this) || c.isTrigger || c.transform.IsChildOf(transform) || !world.MayTouch(this, c)) continue;
                Capsule(pos, out a, out b);
                if (!c.CapsulePenetration(a, b, worldRadius, out var n, out float depth) || depth <= 1e-5f) continue;
                pushed = true;
                if (settle && n.Y > 0.05f)
                {
                    flags |= CollisionFlags.Below;
                    pos.Y += MathF.Min(depth / n.Y, depth * 4f);
                }
                else if (n.Y >= cosLimit && n.Y > 0.01f)
                {
                    flags |= CollisionFlags.Below;
                    // Stand on walkable ground without sliding down it.
                    pos.Y += MathF.Min(depth / n.Y, depth * 4f);
                }
                else if (n.Y <= -0.5f)
                {
                    flags |= CollisionFlags.Above;
                    pos += n * depth;
                }
                else
                {
                    flags |= CollisionFlags.Sides;
                    // Walls push sideways only, so leaning into one never lifts the character up it.
                    var h = new Vector3(n.X, MathF.Min(n.Y, 0f), n.Z);
                    float hl = h.Length();
                    pos += hl > 0.1f ? h / hl * MathF.Min(depth / hl, depth * 4f) : n * depth;
                }
            }
            if (!pushed) break;
        }
        _near.Clear();
    }

    private void Capsule(Vector3 pos, out Vector3 a, out Vector3 b)
    {
        var s = Vector3.Abs(transform.lossyScale);
        var c = pos + _center * s;
        float half = MathF.Max(0f, _height * s.Y * 0.5f - worldRadius);
        a = c - Vector3.UnitY * half;
        b = c + Vector3.UnitY * half;
    }

    internal override void PlaceShape(in Matrix4x4 m, Quaternion rotation, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        worldRadius = _radius * MathF.Max(s.X, s.Z);
        worldRotation = Quaternion.Identity;
        var pos = m.Translation;
        Capsule(pos, out worldA, out worldB);
        worldCenter = (worldA + worldB) * 0.5f;
        var rv = new Vector3(worldRadius);
        aabb = new Aabb(Vector3.Min(worldA, worldB) - rv, Vector3.Max(worldA, worldB) + rv);
    }

    internal override bool AsCapsule(out Vector3 a, out Vector3 b, out float r)
    {
        a = worldA;
        b = worldB;
        r = worldRadius;
        return true;
    }

    internal override bool RayTest(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal) =>
        Geometry.RayCapsule(o, d, worldA, worldB, worldRadius, maxT, out t, out normal);

    internal override Vector3 ClosestPointOnShape(Vector3 p)
    {
        var c = Geometry.ClosestOnSegment(p, worldA, worldB);
        var d = p - c;
        float l = d.Length();
        return l <= worldRadius ? p : c + d * (worldRadius / l);
    }

    internal override bool CapsulePenetration(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth) =>
        CapsuleCollider.RoundPenetration(worldA, worldB, worldRadius, a, b, r, out normal, out depth);

    internal override Jitter2.Collision.Shapes.RigidBodyShape MakeShape() =>
        new Jitter2.Collision.Shapes.CapsuleShape(MathF.Max(worldRadius, 1e-3f), MathF.Max((worldB - worldA).Length(), 1e-3f));
}
