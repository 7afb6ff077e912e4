using Jitter2.Dynamics.Constraints;

namespace Farshot.Platform;

/// <summary>An angle limit of a joint, in degrees.</summary>
[Serializable]
public struct SoftJointLimit
{
    public float limit;
    public float bounciness;
    public float contactDistance;
}

/// <summary>The angle range of a hinge, in degrees.</summary>
[Serializable]
public struct JointLimits
{
    public float min;
    public float max;
    public float bounciness;
}

/// <summary>
/// Ties the rigid body on this object to <see cref="connectedBody"/> (or to the world when there is none) at
/// <see cref="anchor"/>, a point in this object's frame. Two jointed bodies do not collide with each other.
/// The joint takes hold at the first physics step after both bodies exist, in the pose they have then.
/// </summary>
public abstract class Joint : Component
{
    [SerializeField] private Rigidbody? _connectedBody;
    public Vector3 anchor;
    public Vector3 axis = Vector3.UnitX;
    /// <summary>Kept for completeness: joints here do not break.</summary>
    public float breakForce = float.PositiveInfinity;
    public bool enableCollision;

    internal PhysicsWorld? world;
    private readonly List<Constraint> _constraints = new();
    private Rigidbody? _builtA, _builtB;
    private (ulong, ulong)? _pairKey;

    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            Release();
        }
    }

    public override void OnEnable()
    {
        var w = World.Current?.GetOrAddSystem<PhysicsWorld>();
        if (w is null || gameObject.isTemplate) return;
        world = w;
        w.joints.Add(this);
    }

    public override void OnDisable()
    {
        Release();
        world?.joints.Remove(this);
        world = null;
    }

    internal void BodyGone(Rigidbody rb)
    {
        if (ReferenceEquals(rb, _builtA) || ReferenceEquals(rb, _builtB)) Release();
    }

    private void Release()
    {
        if (world is not null)
        {
            foreach (var c in _constraints)
            {
                // A removed body takes its constraints with it, so a ragdoll's joints are often gone already: skip
                // those rather than throw and catch (each throw cost a few KB and a stack walk, 90 per mission).
                if (!c.IsValid) continue;
                try
                {
                    world.sim.Remove(c);
                }
                catch (Exception)
                {
                }
            }
            if (_pairKey is { } k) world.jointedBodies.Remove(k);
        }
        _constraints.Clear();
        _builtA = _builtB = null;
        _pairKey = null;
    }

    internal void EnsureCreated(PhysicsWorld w)
    {
        if (_builtA is not null) return;
        var a = GetComponent<Rigidbody>();
        if (a?.sim is null) return;
        var b = _connectedBody;
        if (b is not null && b.sim is null) return;
        var bodyA = a.sim;
        var bodyB = b?.sim ?? w.sim.NullBody;
        var worldAnchor = transform.TransformPoint(anchor);
        var worldAxis = transform.TransformDirection(axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX);
        try
        {
            Create(w.sim, bodyA, bodyB, worldAnchor, worldAxis, _constraints);
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"joint on '{name}'");
            return;
        }
        _builtA = a;
        _builtB = b;
        if (!enableCollision && b is not null)
        {
            ulong ia = bodyA.RigidBodyId, ib = bodyB.RigidBodyId;
            var key = ia < ib ? (ia, ib) : (ib, ia);
            w.jointedBodies.Add(key);
            _pairKey = key;
            bodyA.ClearContactCache();
        }
        a.WakeUp();
        b?.WakeUp();
    }

    private protected abstract void Create(Jitter2.World sim, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b,
        Vector3 worldAnchor, Vector3 worldAxis, List<Constraint> into);

    private protected static Jitter2.LinearMath.JVector J(Vector3 v) => JitterMath.ToJ(v);
}

/// <summary>
/// A ball-and-socket joint for ragdoll limbs: free to swing within a cone around <see cref="Joint.axis"/> and to
/// twist about it between the low and high twist limits.
/// </summary>
public sealed class CharacterJoint : Joint
{
    public Vector3 swingAxis = Vector3.UnitY;
    public SoftJointLimit lowTwistLimit = new() { limit = -20f };
    public SoftJointLimit highTwistLimit = new() { limit = 70f };
    public SoftJointLimit swing1Limit = new() { limit = 40f };
    public SoftJointLimit swing2Limit = new() { limit = 40f };

    private protected override void Create(Jitter2.World sim, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b,
        Vector3 worldAnchor, Vector3 worldAxis, List<Constraint> into)
    {
        var ball = sim.CreateConstraint<BallSocket>(a, b);
        ball.Initialize(J(worldAnchor));
        into.Add(ball);
        float swing = Math.Clamp(MathF.Max(MathF.Abs(swing1Limit.limit), MathF.Abs(swing2Limit.limit)), 0f, 177f);
        var cone = sim.CreateConstraint<ConeLimit>(a, b);
        cone.Initialize(J(worldAxis), AngularLimit.FromDegree(0f, swing));
        into.Add(cone);
        float lo = Math.Clamp(MathF.Min(lowTwistLimit.limit, highTwistLimit.limit), -177f, 177f);
        float hi = Math.Clamp(MathF.Max(lowTwistLimit.limit, highTwistLimit.limit), -177f, 177f);
        var twist = sim.CreateConstraint<TwistAngle>(a, b);
        twist.Initialize(J(worldAxis), J(worldAxis), AngularLimit.FromDegree(lo, hi));
        into.Add(twist);
    }
}

/// <summary>A hinge about <see cref="Joint.axis"/> through <see cref="Joint.anchor"/>, limited to <see cref="limits"/> when <see cref="useLimits"/>.</summary>
public sealed class HingeJoint : Joint
{
    public bool useLimits;
    public JointLimits limits = new() { min = -45f, max = 45f };

    /// <summary>The hinge's current angle in degrees, 0 in the pose it took hold in.</summary>
    public float angle => _hinge?.HingeAngle.Angle.Degree ?? 0f;

    private Jitter2.Dynamics.Constraints.HingeJoint? _hinge;

    private protected override void Create(Jitter2.World sim, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b,
        Vector3 worldAnchor, Vector3 worldAxis, List<Constraint> into)
    {
        var limit = useLimits
            ? AngularLimit.FromDegree(Math.Clamp(MathF.Min(limits.min, limits.max), -179f, 179f), Math.Clamp(MathF.Max(limits.min, limits.max), -179f, 179f))
            : AngularLimit.Full;
        _hinge = new Jitter2.Dynamics.Constraints.HingeJoint(sim, a, b, J(worldAnchor), J(worldAxis), limit, JointDrive.None);
        into.Add(_hinge.HingeAngle);
        into.Add(_hinge.BallSocket);
    }
}
