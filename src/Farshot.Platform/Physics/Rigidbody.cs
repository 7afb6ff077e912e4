using JBody = Jitter2.Dynamics.RigidBody;

namespace Farshot.Platform;

/// <summary>
/// Puts its object under the simulation: gravity, forces, contacts with friction and bounce, joints. Colliders on
/// the object and below it (up to another body) are its shape. A kinematic body is moved by game code only and
/// pushes dynamic bodies aside. OnCollisionEnter(Collision) reaches the components of its object when it
/// starts touching something.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private bool _freezeRotation;
    [SerializeField] private Vector3 _velocity;
    [SerializeField] private Vector3 _angularVelocity;

    internal PhysicsWorld? world;
    internal JBody? sim;
    internal int depth, order;
    // Room for a compound's few shapes from the start: the first flight of a pooled case then grows nothing.
    private readonly List<Jitter2.Collision.Shapes.RigidBodyShape> _shapes = new(4);
    private bool _shapesDirty;
    private Vector3 _force, _torque;
    private Vector3 _writtenPosition;
    private Quaternion _writtenRotation;
    private bool _hasMoveTarget;
    private Vector3 _movePosition;
    private Quaternion _moveRotation;
    private bool _hasRotateTarget;
    // Made with the component rather than at its first switch-on, which for a body under a hidden object (the final
    // bullet's) falls in play. A copy gets its own: these are not copied state.
    private readonly Action<Jitter2.Dynamics.Arbiter> _onBegin, _onEnd;

    public Rigidbody()
    {
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
    }

    private void ForgetContacts(PhysicsWorld w)
    {
        var forget = w.forgetScratch;
        forget.Clear();
        foreach (var k in w.touching.Keys)
            if (ReferenceEquals(k.Item1, this) || ReferenceEquals(k.Item2, sim)) forget.Add(k);
        foreach (var k in forget) w.touching.Remove(k);
        forget.Clear();
    }

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f))
            {
                Debug.LogWarning($"Rigidbody mass on '{name}' must be above 0 (got {value}); kept {_mass}");
                return;
            }
            _mass = value;
            if (sim is not null && !_isKinematic) sim.SetMassInertia(_mass);
        }
    }

    public float drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (sim is not null) sim.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body ignores forces and gravity; game code moves it (transform or <see cref="MovePosition"/>).</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (sim is null) return;
            ApplyMotionType();
            if (!value) WakeUp();
        }
    }

    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (sim is not null) sim.AllowedMotion = value ? Jitter2.Dynamics.MotionAxes.Linear : Jitter2.Dynamics.MotionAxes.All;
        }
    }

    public Vector3 velocity
    {
        get => sim is not null ? JitterMath.ToV(sim.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (sim is not null && !_isKinematic)
            {
                sim.Velocity = JitterMath.ToJ(value);
                WakeUp();
            }
        }
    }

    public Vector3 angularVelocity
    {
        get => sim is not null ? JitterMath.ToV(sim.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (sim is not null && !_isKinematic)
            {
                sim.AngularVelocity = JitterMath.ToJ(value);
                WakeUp();
            }
        }
    }

    /// <summary>Where the simulation has the body (the transform follows it after each step).</summary>
    public Vector3 position
    {
        get => sim is not null ? JitterMath.ToV(sim.Position) : transform.position;
        set
        {
            transform.position = value;
            if (sim is not null) sim.Position = JitterMath.ToJ(value);
            _writtenPosition = value;
        }
    }

    public Quaternion rotation
    {
        get => sim is not null ? JitterMath.ToQ(sim.Orientation) : transform.rotation;
        set
        {
            var q = Quaternion.Normalize(value);
            transform.rotation = q;
            if (sim is not null) sim.Orientation = JitterMath.ToJ(q);
            _writtenRotation = q;
        }
    }

    public Vector3 worldCenterOfMass => position;

    internal bool sleeping => sim is not null && !sim.IsActive;

    public bool IsSleeping() => sleeping;

    public void Sleep()
    {
        if (sim is null) return;
        sim.Velocity = default;
        sim.AngularVelocity = default;
        sim.SetActivationState(false);
    }

    public void WakeUp() => sim?.SetActivationState(true);

    // ---- forces ---------------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        switch (mode)
        {
            case ForceMode.Force:
                _force += force;
                break;
            case ForceMode.Acceleration:
                _force += force * _mass;
                break;
            case ForceMode.Impulse:
                velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                velocity += force;
                break;
        }
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>A force at a world point: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - this.position, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !float.IsFinite(torque.X + torque.Y + torque.Z)) return;
        switch (mode)
        {
            case ForceMode.Force:
                _torque += torque;
                break;
            case ForceMode.Acceleration:
                _torque += torque * _mass;
                break;
            case ForceMode.Impulse:
                if (sim is not null)
                {
                    var l = JitterMath.ToJ(torque);
                    var inv = sim.InverseInertia;
                    angularVelocity += JitterMath.ToV(Jitter2.LinearMath.JVector.Transform(l, inv));
                }
                else _angularVelocity += torque / _mass;
                break;
            case ForceMode.VelocityChange:
                angularVelocity += torque;
                break;
        }
        WakeUp();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var p = position;
        var d = p - (center - Vector3.UnitY * upwardsModifier);
        float dist = d.Length();
        if (radius > 0f && dist > radius) return;
        float falloff = radius > 0f ? 1f - dist / radius : 1f;
        var dir = dist > 1e-5f ? d / dist : Vector3.UnitY;
        AddForce(dir * (force * falloff), mode);
    }

    /// <summary>Moves the body to a position by the next step; a kinematic body sweeps there and pushes what it meets.</summary>
    public void MovePosition(Vector3 position)
    {
        _hasMoveTarget = true;
        _movePosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        _hasRotateTarget = true;
        _moveRotation = Quaternion.Normalize(rotation);
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    // A body switched off keeps its simulation body, parked asleep with no shapes, contacts or joints (it meets
    // nothing and is not integrated), so a pooled spent case makes nothing new each time it comes back.
    private JBody? _parked;
    private PhysicsWorld? _parkedIn;

    private JBody NewBody(PhysicsWorld w)
    {
        var b = w.NewBody();
        b.Tag = this;
        b.BeginCollide += _onBegin;
        b.EndCollide += _onEnd;
        return b;
    }

    /// <summary>A body still hidden in a scene just loaded gets its simulation body now, parked until it is switched on.</summary>
    internal void ParkAhead(PhysicsWorld w)
    {
        if (live || destroyed || gameObject.isTemplate || sim is not null) return;
        if (_parked is not null && ReferenceEquals(_parkedIn, w) && _parked.IsValid) return;
        var b = NewBody(w);
        w.sim.ForceSleepIsland(b.Island);
        _parked = b;
        _parkedIn = w;
        w.parkedAhead.Add(this);
        transform.parent?.ReserveInverse(); // see OnEnable
    }

    internal bool parkedAhead => _parked is not null;

    /// <summary>A body parked ahead and never shown gets no OnDestroy: its object gone, the world drops its body here.</summary>
    internal void DropParked()
    {
        var s = _parked;
        var w = _parkedIn;
        _parked = null;
        _parkedIn = null;
        if (s is not null && w is not null && !w.sim.IsDisposed && s.IsValid) w.sim.Remove(s);
    }

    public override void OnEnable()
    {
        var w = World.Current?.GetOrAddSystem<PhysicsWorld>();
        if (w is null || gameObject.isTemplate) return;
        w.WatchLoads(World.Current!);
        world = w;
        var t = transform;
        depth = 0;
        for (var p = t.parent; p is not null; p = p.parent) depth++;
        order = w.NextOrder();
        bool reused = _parked is not null && ReferenceEquals(_parkedIn, w) && !w.sim.IsDisposed && _parked.IsValid;
        if (reused)
        {
            sim = _parked!;
        }
        else
        {
            sim = NewBody(w);
        }
        _parked = null;
        _parkedIn = null;
        sim.Position = JitterMath.ToJ(t.position);
        sim.Orientation = JitterMath.ToJ(t.rotation);
        _writtenPosition = t.position;
        _writtenRotation = t.rotation;
        sim.AffectedByGravity = _useGravity;
        sim.AllowedMotion = _freezeRotation ? Jitter2.Dynamics.MotionAxes.Linear : Jitter2.Dynamics.MotionAxes.All;
        ApplyMotionType();
        ApplyDamping();
        w.BodyAdded(this);
        // The first write-back of a body inside another object (a ragdoll's limb at a kill) reads that object's
        // inverse pose, whose room is made on first use: make it now, with the body.
        t.parent?.ReserveInverse();
        if (!_isKinematic)
        {
            sim.Velocity = JitterMath.ToJ(_velocity);
            sim.AngularVelocity = JitterMath.ToJ(_angularVelocity);
        }
        // A parked body was put to sleep; it starts awake, as a new one does.
        if (reused) sim.SetActivationState(true);
    }

    public override void OnDisable()
    {
        if (world is null || sim is null) return;
        _velocity = velocity;
        _angularVelocity = angularVelocity;
        var w = world;
        var s = sim;
        ForgetContacts(w);
        // Cleared first, so the contact ends that parking raises find nothing to report.
        sim = null;
        world = null;
        // Joints let go and colliders find their new body before the body is parked on its own.
        _shapes.Clear();
        w.BodyRemoved(this);
        Park(w, s);
    }

    private void Park(PhysicsWorld w, JBody s)
    {
        // The ground's contacts with it go too, or it would greet the body as still touching when it next lands.
        w.Empty(s);
        if (s.Island.Bodies.Count != 1)
        {
            // Still tied to others some other way: putting it to sleep would put them to sleep too.
            w.sim.Remove(s);
            return;
        }
        s.Velocity = default;
        s.AngularVelocity = default;
        // At once, not at the next step: a sleep still pending would undo waking it if it is switched on before then.
        w.sim.ForceSleepIsland(s.Island);
        _parked = s;
        _parkedIn = w;
    }

    public override void OnDestroy()
    {
        if (_parked is null) return;
        var s = _parked;
        var w = _parkedIn;
        _parked = null;
        _parkedIn = null;
        if (w is not null && !w.sim.IsDisposed && s.IsValid) w.sim.Remove(s);
    }

    private void ApplyMotionType()
    {
        if (sim is null) return;
        if (_isKinematic)
        {
            sim.MotionType = Jitter2.Dynamics.MotionType.Kinematic;
            sim.Velocity = default;
            sim.AngularVelocity = default;
        }
        else
        {
            sim.MotionType = Jitter2.Dynamics.MotionType.Dynamic;
            sim.SetMassInertia(_mass);
        }
    }

    private void ApplyDamping()
    {
        if (sim is null) return;
        // Drag slows a body by v·drag per second; the simulation takes a fraction lost per substep.
        float dt = (World.Current?.time.fixedDeltaTime ?? 0.02f) / Math.Max(1, world?.substeps ?? 1);
        float lin = Math.Clamp(_drag * dt / (1f + _drag * dt), 0f, 1f);
        float ang = Math.Clamp(_angularDrag * dt / (1f + _angularDrag * dt), 0f, 1f);
        sim.Damping = (lin, ang);
    }

    internal void ShapesChanged() => _shapesDirty = true;

    internal Collider? FirstCollider()
    {
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { world: not null } c && ReferenceEquals(c.body, this)) return c;
        return _firstChildCollider;
    }

    private Collider? _firstChildCollider;

    private void RebuildShapes()
    {
        _shapesDirty = false;
        if (sim is null || world is null) return;
        PhysicsWorld.RemoveShapes(sim);
        _shapes.Clear();
        var colliders = world.colliderScratch;
        colliders.Clear();
        gameObject.GetComponentsInChildren(false, colliders);
        _firstChildCollider = null;
        var p = JitterMath.ToV(sim.Position);
        var q = JitterMath.ToQ(sim.Orientation);
        float friction = 0.6f, bounce = 0f;
        bool materialSet = false;
        foreach (var c in colliders)
        {
            if (!ReferenceEquals(c.body, this) || c.world is null) continue;
            _firstChildCollider ??= c;
            if (c.isTrigger || c is CharacterController) continue;
            if (c is TriangleCollider)
            {
                Debug.LogWarning($"Mesh and terrain colliders stay out of rigid bodies ('{c.name}' under '{name}'); give it a box, sphere or capsule");
                continue;
            }
            c.Place();
            c.BuildShapes(_shapes, p, q);
            if (!materialSet && c.sharedMaterial is { } m)
            {
                friction = m.dynamicFriction;
                bounce = m.bounciness;
                materialSet = true;
            }
        }
        colliders.Clear();
        for (int i = 0; i < _shapes.Count; i++) sim.AddShape(_shapes[i], Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        sim.Friction = friction;
        sim.Restitution = bounce;
        if (!_isKinematic) sim.SetMassInertia(_mass);
    }

    private void OnBeginCollide(Jitter2.Dynamics.Arbiter arbiter)
    {
        if (sim is null || world is null) return;
        var other = ReferenceEquals(arbiter.Body1, sim) ? arbiter.Body2 : arbiter.Body1;
        var key = (this, other);
        world.touching.TryGetValue(key, out int n);
        world.touching[key] = n + 1;
        if (n > 0) return;
        var rel = JitterMath.ToV(other.Velocity) - JitterMath.ToV(sim.Velocity);
        world.begunContacts.Add((this, other, arbiter, rel));
    }

    private void OnEndCollide(Jitter2.Dynamics.Arbiter arbiter)
    {
        if (sim is null || world is null) return;
        var other = ReferenceEquals(arbiter.Body1, sim) ? arbiter.Body2 : arbiter.Body1;
        var key = (this, other);
        if (!world.touching.TryGetValue(key, out int n)) return;
        if (n <= 1) world.touching.Remove(key);
        else world.touching[key] = n - 1;
    }

    internal void BeforeStep(float dt)
    {
        if (sim is null) return;
        if (_shapesDirty) RebuildShapes();
        var t = transform;
        var tp = t.position;
        var tr = t.rotation;
        // Game code moved the transform since the last step: the body jumps there.
        if (Vector3.DistanceSquared(tp, _writtenPosition) > 1e-12f || MathF.Abs(Quaternion.Dot(tr, _writtenRotation)) < 1f - 1e-7f)
        {
            sim.Position = JitterMath.ToJ(tp);
            sim.Orientation = JitterMath.ToJ(tr);
            _writtenPosition = tp;
            _writtenRotation = tr;
            if (!_isKinematic) WakeUp();
        }
        if (_isKinematic)
        {
            // With nowhere to go it is already at rest: its switch to kinematic and the end of each move leave its
            // velocities at zero, and nothing in the simulation moves a kinematic body. Writing that zero again each
            // step touched every ragdoll limb of a living crowd (a thousand at 300 soldiers) for nothing.
            if (_hasMoveTarget || _hasRotateTarget)
            {
                // A kinematic body reaches its target through velocity, so what it meets is pushed, not tunnelled.
                var v = _hasMoveTarget ? (_movePosition - tp) / dt : Vector3.Zero;
                sim.Velocity = JitterMath.ToJ(v);
                if (_hasRotateTarget)
                {
                    var dq = _moveRotation * Quaternion.Conjugate(tr);
                    if (dq.W < 0f) dq = -dq;
                    float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    sim.AngularVelocity = axis.LengthSquared() > 1e-12f ? JitterMath.ToJ(Vector3.Normalize(axis) * (angle / dt)) : default;
                }
                else sim.AngularVelocity = default;
                WakeUp();
            }
        }
        else
        {
            if (_hasMoveTarget) sim.Position = JitterMath.ToJ(_movePosition);
            if (_hasRotateTarget) sim.Orientation = JitterMath.ToJ(_moveRotation);
            if (_force != Vector3.Zero) sim.Force = JitterMath.ToJ(_force);
            if (_torque != Vector3.Zero) sim.Torque = JitterMath.ToJ(_torque);
        }
        _force = _torque = Vector3.Zero;
    }

    internal void AfterStep(float dt)
    {
        if (sim is null) return;
        if (_isKinematic)
        {
            if (_hasMoveTarget || _hasRotateTarget)
            {
                // Land exactly on the target.
                if (_hasMoveTarget) sim.Position = JitterMath.ToJ(_movePosition);
                if (_hasRotateTarget) sim.Orientation = JitterMath.ToJ(_moveRotation);
                sim.Velocity = default;
                sim.AngularVelocity = default;
                WriteBack();
            }
        }
        else if (sim.IsActive || _hasMoveTarget || _hasRotateTarget)
        {
            WriteBack();
        }
        _hasMoveTarget = _hasRotateTarget = false;
    }

    private void WriteBack()
    {
        var p = JitterMath.ToV(sim!.Position);
        var q = Quaternion.Normalize(JitterMath.ToQ(sim.Orientation));
        transform.SetPositionAndRotation(p, q);
        _writtenPosition = transform.position;
        _writtenRotation = transform.rotation;
    }
}
