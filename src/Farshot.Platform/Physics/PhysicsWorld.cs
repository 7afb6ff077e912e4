using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Farshot.Platform;

/// <summary>
/// The physics of one world. Queries (rays, sphere overlaps, character moves, triggers) run on our own trees of
/// collider boxes: one over static colliders, refitted when one moves, and one over moving colliders (those of
/// rigid bodies and character controllers), rebuilt when needed. Rigid bodies, contacts and joints are simulated
/// by Jitter2 in <see cref="FixedStep"/>, in its deterministic solver mode, single-threaded, so a run on a fixed
/// step repeats exactly. Found by colliders and by <see cref="Physics"/> through
/// <c>World.Require().GetOrAddSystem&lt;PhysicsWorld&gt;()</c>.
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem, ITransformWatcher
{
    internal readonly Jitter2.World sim;
    // Room from the start for a level's colliders (soldiers' hit boxes are in the rigs' tree), so nothing grows in play.
    private readonly ColliderTree<Collider> _static = new(rebuildAfter: int.MaxValue, reserve: 1024);
    // Room from the start for a busy mission's bodies (cases, ragdolls, craft), so its first ragdolls grow nothing.
    private readonly ColliderTree<Collider> _moving = new(rebuildAfter: 30, reserve: 256);
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _pendingSync = new();
    private readonly List<Collider> _syncScratch = new();
    // Room for a busy mission's bodies and joints: the last kill's final bullet found the list full (536 bytes).
    internal readonly List<Rigidbody> bodies = new(256);
    internal readonly List<Joint> joints = new(256);
    private readonly HashSet<(int, int)> _ignoredPairs = new();
    private readonly int[] _layerCollides = new int[32];
    internal readonly HashSet<(ulong, ulong)> jointedBodies = new();
    private int _nextId;
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    // Triggers: the pairs inside each other, stamped with the step that last saw them.
    // Sized for a busy mission (soldiers in alert zones, cases in the grass) so a new peak of pairs grows nothing.
    private readonly Dictionary<long, TriggerPair> _triggerPairs = new(512);
    private readonly List<long> _exitScratch = new(128);
    private readonly List<TriggerPair> _enterScratch = new(128);
    private int _stepStamp;

    // Contacts begun during a step, delivered after it. A body touching a level mesh meets many of its
    // triangles; the count of shape pairs per body pair makes that one contact.
    internal readonly List<(Rigidbody Body, JBody Other, Jitter2.Dynamics.Arbiter Arbiter, Vector3 Relative)> begunContacts = new();
    internal readonly Dictionary<(Rigidbody, JBody), int> touching = new();

    private struct TriggerPair
    {
        public Collider A, B;
        public int Stamp;
    }

    public PhysicsWorld()
    {
        for (int i = 0; i < 32; i++) _layerCollides[i] = ~0;
        // Every hit box of a fighting crowd moves each frame: room for them all from the start.
        _pendingSync.Capacity = 1024;
        _syncScratch.Capacity = 1024;
        sim = new Jitter2.World
        {
            SolveMode = Jitter2.SolveMode.Deterministic,
            SubstepCount = 2,
            SolverIterations = (6, 3),
            BroadPhaseFilter = new PairFilter(this),
            Gravity = JitterMath.ToJ(_gravity),
        };
        // Made once, as a mission is built: the world lives across missions and keeps what it grew here.
        SimRoom.WarmUp(sim);
        touching.EnsureCapacity(256);
        begunContacts.Capacity = 128;
        jointedBodies.EnsureCapacity(256);
        // The first look-up in each of these builds its key comparer, once per process: not at a first contact.
        // (A look-up in an empty table compares nothing, hence the entry put in and taken out again.)
        touching[default] = 0;
        touching.Remove(default);
        jointedBodies.Add(default);
        jointedBodies.Remove(default);
        _triggerPairs[0] = default;
        _triggerPairs.Remove(0);
        _ = Array.Empty<ContactPoint>();
        _ = touching.Keys;
        // The queries that sort their answers make their comparer on first use (the final bullet's, at the last kill).
        OverlapSphere(Vector3.Zero, 0f, 0);
        RaycastAll(Vector3.Zero, Vector3.UnitY, 0f, 0);
    }

    internal JBody NewBody()
    {
        var b = sim.CreateRigidBody();
        SimRoom.Reserve(b, SimRoom.BodyContacts);
        return b;
    }

    // ---- made behind the fade -------------------------------------------------------------------

    private bool _watchingLoads;

    /// <summary>From the first collider or body on, each scene load is when play's spares are made (see <see cref="SceneLoaded"/>).</summary>
    internal void WatchLoads(World w)
    {
        if (_watchingLoads) return;
        _watchingLoads = true;
        w.Scenes.sceneLoaded += (scene, _) => SceneLoaded(scene);
    }

    private readonly List<Rigidbody> _hiddenScratch = new();
    internal readonly List<Rigidbody> parkedAhead = new();

    // Per-transform collider lists for objects made in play (a reinforcement's hit boxes): topped up at each load,
    // given back by destroyed colliders.
    private const int SpareListCount = 64;
    private readonly Stack<List<Collider>> _spareLists = new(SpareListCount * 2);

    internal void ReturnList(Transform t)
    {
        if (!ReferenceEquals(t.watcher, this) || t.colliders is not { Count: 0 } list) return;
        t.colliders = null;
        t.watcher = null;
        if (_spareLists.Count < SpareListCount * 2) _spareLists.Push(list);
    }

    // Behind the load's fade: spare collider lists for objects made in play, and a simulation body for each rigid
    // body under an object the scene keeps hidden until play needs it (the final bullet, shown at the last kill),
    // which would otherwise make it on the frame it is shown. Parked as a switched-off body is, it is taken up then
    // like any other.
    private void SceneLoaded(Scene scene)
    {
        while (_spareLists.Count < SpareListCount) _spareLists.Push(new List<Collider>(2));
        TopUpSpareRigs();
        // Those parked at an earlier load: taken up since, or gone with their scene unshown.
        for (int i = parkedAhead.Count - 1; i >= 0; i--)
        {
            var rb = parkedAhead[i];
            if (!rb.parkedAhead || rb.destroyed || rb.gameObject.destroyed)
            {
                if (rb.destroyed || rb.gameObject.destroyed) rb.DropParked();
                parkedAhead.RemoveAt(i);
            }
        }
        foreach (var root in scene.roots)
        {
            _hiddenScratch.Clear();
            root.GetComponentsInChildren(true, _hiddenScratch);
            foreach (var rb in _hiddenScratch) rb.ParkAhead(this);
        }
        _hiddenScratch.Clear();
    }

    // Shared by every body's shape rebuild and contact clean-up (one at a time, on the stepping thread), so a body
    // needs no lists of its own for them.
    internal readonly List<Collider> colliderScratch = new(64);
    internal readonly List<(Rigidbody, JBody)> forgetScratch = new(64);
    internal readonly List<Jitter2.Dynamics.Arbiter> arbiterScratch = new(64);

    public override int Order => -100;

    /// <summary>Rays and overlaps hit trigger colliders unless this is off.</summary>
    public bool queriesHitTriggers = true;

    public Vector3 gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            sim.Gravity = JitterMath.ToJ(value);
        }
    }

    /// <summary>Substeps per physics step: more keeps ragdoll joints tighter at a price.</summary>
    public int substeps
    {
        get => sim.SubstepCount;
        set => sim.SubstepCount = Math.Clamp(value, 1, 16);
    }

    public int ColliderCount => _static.Members.Count + _moving.Members.Count + RigMemberCount();

    // ---- registry -------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.world == this) return;
        if (c.gameObject.isTemplate) return;
        if (World.Current is { } current) WatchLoads(current);
        c.world = this;
        if (c.id == 0) c.id = ++_nextId;
        c.body = FindBody(c);
        c.Place();
        // The transform carries its colliders' list, so a move finds them without a lookup.
        var t = c.transform;
        if (t.colliders is not { } list || !ReferenceEquals(t.watcher, this))
        {
            list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Collider>(1);
            t.colliders = list;
            t.watcher = this;
        }
        list.Add(c);
        AddToTree(c);
        BuildSimShapes(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        RemoveSimShapes(c);
        RemoveFromTree(c);
        var t = c.transform;
        // An emptied list stays with its transform (its moves then find nothing to place), so a collider switched
        // off and on again (a pooled case, a character controller that only collides while it moves) finds it there.
        if (ReferenceEquals(t.watcher, this)) t.colliders?.Remove(c);
        DropTriggerPairs(c);
        c.world = null;
        c.body = null;
    }

    /// <summary>A collider's dimensions, trigger flag or material changed.</summary>
    internal void ShapeChanged(Collider c)
    {
        if (c.world != this) return;
        RemoveSimShapes(c);
        _triggers.Remove(c);
        if (c.isTrigger) _triggers.Add(c);
        c.Place();
        // A trigger or query-only flag may have changed whether it belongs to a group.
        if ((c.rig is not null) != (!c.inDynamicTree && RigRootOf(c) is not null))
        {
            RemoveFromTree(c);
            AddToTree(c);
        }
        else if (c.rig is { } g)
        {
            g.Moved();
            Refit(g, c);
        }
        else (c.inDynamicTree ? _moving : _static).Moved(c);
        BuildSimShapes(c);
    }

    private void AddToTree(Collider c)
    {
        c.inDynamicTree = c.body is not null || c is CharacterController;
        if (c.isTrigger) _triggers.Add(c);
        if (!c.inDynamicTree && JoinRig(c)) return;
        (c.inDynamicTree ? _moving : _static).Add(c);
    }

    private void RemoveFromTree(Collider c)
    {
        if (c.rig is not null) LeaveRig(c);
        else (c.inDynamicTree ? _moving : _static).Remove(c);
        _triggers.Remove(c);
    }

    // A body still waiting for its OnEnable in the same switch-on (a case's box comes before its body on the object)
    // counts already: otherwise the collider would get a static body of its own for a moment, made and dropped again.
    private static Rigidbody? FindBody(Collider c, Rigidbody? leaving = null)
    {
        if (c is CharacterController) return null;
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && !ReferenceEquals(rb, leaving) && (rb.world is not null || AboutToLive(rb))) return rb;
        }
        return null;
    }

    private static bool AboutToLive(Rigidbody rb) =>
        !rb.live && rb.stage != LifeStage.Destroyed && !rb.destroyed && !rb.gameObject.isTemplate && rb.gameObject.activeInHierarchy;

    private void BuildSimShapes(Collider c)
    {
        if (c.isTrigger || c is CharacterController) return;
        if (c.queryOnly && c.body is null) return;
        if (c.body is not null)
        {
            (c as ConvexCollider)?.PrepareSimShape();
            c.body.ShapesChanged();
            return;
        }
        var shapes = c.shapes ??= new List<RigidBodyShape>(1);
        shapes.Clear();
        var sb = TakeStaticBody();
        sb.Tag = c;
        SimRoom.Reserve(sb, SimRoom.StaticContactsFor(c));
        if (c is ConvexCollider cc)
        {
            sb.Position = JitterMath.ToJ(cc.worldCenter);
            sb.Orientation = JitterMath.ToJ(cc.worldRotation);
            c.BuildShapes(shapes, cc.worldCenter, cc.worldRotation);
        }
        else
        {
            c.BuildShapes(shapes, Vector3.Zero, Quaternion.Identity);
        }
        if (shapes.Count > 0) sb.AddShapes(shapes, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        ApplyMaterial(sb, c.sharedMaterial);
        c.staticBody = sb;
        if (c is TerrainCollider terrain && shapes.Count == 0)
        {
            terrain.heightField = new HeightField(terrain, sim, sb);
            sim.DynamicTree.AddProxy(terrain.heightField, active: false);
        }
    }

    // A level's static colliders each hold a simulation body with its contact room; the next mission's level takes
    // them up again instead of making its own (about a hundred bodies and their tables each time a mission is built).
    private const int SpareStaticLimit = 512;
    private readonly Stack<JBody> _spareStatic = new();

    private JBody TakeStaticBody()
    {
        while (_spareStatic.TryPop(out var kept))
            if (kept.IsValid) return kept;
        var sb = sim.CreateRigidBody();
        sb.MotionType = Jitter2.Dynamics.MotionType.Static;
        return sb;
    }

    private void GiveBackStaticBody(JBody sb)
    {
        if (_spareStatic.Count >= SpareStaticLimit)
        {
            sim.Remove(sb);
            return;
        }
        // Emptied as a new one is: no contacts, no shapes, at the origin, owned by nothing.
        Empty(sb);
        sb.Position = default;
        sb.Orientation = Jitter2.LinearMath.JQuaternion.Identity;
        sb.Tag = null;
        _spareStatic.Push(sb);
    }

    /// <summary>
    /// Takes a body's contacts and shapes away. Contacts go first: the other body writes its own, which would
    /// otherwise outlive the shapes and greet this one as still touching when it is next used.
    /// </summary>
    internal void Empty(JBody b)
    {
        var arbiters = arbiterScratch;
        foreach (var a in b.Contacts) arbiters.Add(a);
        foreach (var a in arbiters) sim.Remove(a);
        arbiters.Clear();
        RemoveShapes(b);
    }

    // One shape at a time: clearing them all at once makes a list each time.
    internal static void RemoveShapes(JBody b)
    {
        var shapes = b.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) b.RemoveShape(shapes[i], Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
    }

    private void RemoveSimShapes(Collider c)
    {
        if (c is TerrainCollider { heightField: { } field } terrain)
        {
            sim.DynamicTree.RemoveProxy(field);
            terrain.heightField = null;
        }
        if (c.staticBody is not null)
        {
            GiveBackStaticBody(c.staticBody);
            c.staticBody = null;
            c.shapes?.Clear();
        }
        else if (c.body is not null && !c.isTrigger)
        {
            c.body.ShapesChanged();
        }
    }

    internal static void ApplyMaterial(JBody b, PhysicMaterial? m)
    {
        b.Friction = m?.dynamicFriction ?? 0.6f;
        b.Restitution = m?.bounciness ?? 0f;
    }

    /// <summary>A rigid body came alive: colliders below it that were static now move with it.</summary>
    internal void BodyAdded(Rigidbody rb)
    {
        bodies.Add(rb);
        SortBodies();
        Rehome(rb.transform);
        rb.ShapesChanged();
    }

    internal void BodyRemoved(Rigidbody rb)
    {
        bodies.Remove(rb);
        foreach (var j in joints) j.BodyGone(rb);
        Rehome(rb.transform, rb);
    }

    /// <summary>Colliders under <paramref name="root"/> look for their body again (never <paramref name="leaving"/>).</summary>
    private void Rehome(Transform root, Rigidbody? leaving = null)
    {
        _syncScratch.Clear();
        foreach (var c in _static.Members)
            if (c.transform.IsChildOf(root)) _syncScratch.Add(c);
        foreach (var c in _moving.Members)
            if (c.transform.IsChildOf(root)) _syncScratch.Add(c);
        foreach (var g in _rigs.Members)
            foreach (var c in g.Members)
                if (c.transform.IsChildOf(root)) _syncScratch.Add(c);
        foreach (var c in _syncScratch)
        {
            var nb = FindBody(c, leaving);
            if (ReferenceEquals(nb, c.body)) continue;
            RemoveSimShapes(c);
            RemoveFromTree(c);
            var old = c.body;
            c.body = nb;
            // A hit box leaving its group may not have been placed since its bones last moved: placed now, its
            // transform tells of the next move again.
            c.Place();
            AddToTree(c);
            BuildSimShapes(c);
            old?.ShapesChanged();
        }
        _syncScratch.Clear();
    }

    // Parents write their pose before their children, so a child body's pose is not dragged along after.
    private void SortBodies() => bodies.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.order.CompareTo(b.order));

    internal int NextOrder() => ++_nextId;

    // ---- placement ------------------------------------------------------------------------------

    void ITransformWatcher.TransformMoved(Transform t)
    {
        if (t.rigGroup is { } centred) QueueRig(centred);
        var list = t.colliders;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // A group's hit box waits to be asked for; the group's box moves only with the bone it is centred on.
            if (c.rig is { } g)
            {
                g.Moved();
                continue;
            }
            if (c.syncQueued) continue;
            c.syncQueued = true;
            _pendingSync.Add(c);
        }
    }

    /// <summary>Places colliders moved since the last query and brings the trees up to date.</summary>
    internal void SyncPending()
    {
        if (_pendingSync.Count > 0)
        {
            // A placement reads the world matrix, which may report further moves; take a snapshot.
            _syncScratch.Clear();
            _syncScratch.AddRange(_pendingSync);
            _pendingSync.Clear();
            foreach (var c in _syncScratch)
            {
                c.syncQueued = false;
                if (c.world != this) continue;
                // Only a simulated static shape needs to know whether it changed size.
                var oldSize = c.staticBody is null ? default : c is ConvexCollider before ? before.ShapeSize() : c.aabb.Max - c.aabb.Min;
                c.Place();
                (c.inDynamicTree ? _moving : _static).Moved(c);
                if (c.staticBody is not null) MoveStaticBody(c, oldSize);
            }
            _syncScratch.Clear();
        }
        _static.EnsureBuilt();
        _moving.EnsureBuilt();
        SyncRigs();
    }

    private void MoveStaticBody(Collider c, Vector3 oldSize)
    {
        if (c is ConvexCollider cc && Vector3.DistanceSquared(oldSize, cc.ShapeSize()) < 1e-8f)
        {
            c.staticBody!.Position = JitterMath.ToJ(cc.worldCenter);
            c.staticBody.Orientation = JitterMath.ToJ(cc.worldRotation);
            return;
        }
        RemoveSimShapes(c);
        BuildSimShapes(c);
    }

    // ---- collision rules ------------------------------------------------------------------------

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (a.id == 0) a.id = ++_nextId;
        if (b.id == 0) b.id = ++_nextId;
        var key = a.id < b.id ? (a.id, b.id) : (b.id, a.id);
        if (ignore) _ignoredPairs.Add(key);
        else _ignoredPairs.Remove(key);
    }

    internal bool GetIgnoreCollision(Collider a, Collider b) =>
        _ignoredPairs.Count > 0 && _ignoredPairs.Contains(a.id < b.id ? (a.id, b.id) : (b.id, a.id));

    internal void IgnoreLayerCollision(int l1, int l2, bool ignore)
    {
        if (l1 is < 0 or > 31 || l2 is < 0 or > 31)
        {
            Debug.LogWarning($"IgnoreLayerCollision: layers {l1} and {l2} must be 0–31");
            return;
        }
        if (ignore)
        {
            _layerCollides[l1] &= ~(1 << l2);
            _layerCollides[l2] &= ~(1 << l1);
        }
        else
        {
            _layerCollides[l1] |= 1 << l2;
            _layerCollides[l2] |= 1 << l1;
        }
    }

    internal bool GetIgnoreLayerCollision(int l1, int l2) => l1 is >= 0 and <= 31 && l2 is >= 0 and <= 31 && (_layerCollides[l1] & (1 << l2)) == 0;

    internal bool MayTouch(Collider a, Collider b)
    {
        int la = System.Numerics.BitOperations.TrailingZeroCount(a.layerBit);
        if ((_layerCollides[la] & b.layerBit) == 0) return false;
        return !GetIgnoreCollision(a, b);
    }

    private static Collider? OwnerOf(IDynamicTreeProxy p) => p switch
    {
        ColliderShape s => s.Owner,
        ColliderTriangle t => t.Owner,
        _ => null,
    };

    private sealed class PairFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Hilly ground writes its own contacts; the simulation never tests it as a shape.
            if (proxyA is HeightField fa)
            {
                if (proxyB is ColliderShape sb0 && w.MayTouch(fa.Owner, sb0.Owner)) fa.Collide(sb0);
                return false;
            }
            if (proxyB is HeightField fb)
            {
                if (proxyA is ColliderShape sa0 && w.MayTouch(fb.Owner, sa0.Owner)) fb.Collide(sa0);
                return false;
            }
            var a = OwnerOf(proxyA);
            var b = OwnerOf(proxyB);
            if (a is null || b is null) return true;
            if (!w.MayTouch(a, b)) return false;
            if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb && w.jointedBodies.Count > 0)
            {
                ulong ia = sa.RigidBody.RigidBodyId, ib = sb.RigidBody.RigidBodyId;
                if (w.jointedBodies.Contains(ia < ib ? (ia, ib) : (ib, ia))) return false;
            }
            return true;
        }
    }

    // ---- the step -------------------------------------------------------------------------------

    public override void FixedStep(World world, float dt)
    {
        SyncPending();
        foreach (var j in joints) j.EnsureCreated(this);
        for (int i = 0; i < bodies.Count; i++) bodies[i].BeforeStep(dt);
        begunContacts.Clear();
        sim.Step(dt, false);
        if (touching.Count > 0 && bodies.Count == 0) touching.Clear();
        for (int i = 0; i < bodies.Count; i++) bodies[i].AfterStep(dt);
        SyncPending();
        LookOverOneRig();
        UpdateTriggers();
        DeliverContacts();
    }

    private void DeliverContacts()
    {
        if (begunContacts.Count == 0) return;
        // Copy out first: a receiver may destroy or add bodies.
        int n = begunContacts.Count;
        for (int i = 0; i < n; i++)
        {
            var (body, other, arbiter, rel) = begunContacts[i];
            if (body.world != this) continue;
            var otherCollider = ColliderOf(other);
            var own = body.FirstCollider();
            if (otherCollider is null || own is null) continue;
            // The collision and its contacts are made only for a receiver that takes them: a landing case that
            // only plays its tink makes no garbage.
            bool wanted = WantsArgument(body.gameObject, "OnCollisionEnter") || WantsArgument(own.gameObject, "OnCollisionEnter");
            bool backWanted = other.Tag is Collider && WantsArgument(otherCollider.gameObject, "OnCollisionEnter");
            var contacts = wanted || backWanted ? ContactsOf(arbiter, body.sim, own, otherCollider) : [];
            Send(body.gameObject, own.gameObject, "OnCollisionEnter",
                wanted ? new Collision { _collider = otherCollider, relativeVelocity = rel, _contacts = contacts } : null);
            // A static collider hears of it too; a rigid body hears through its own contact.
            if (other.Tag is Collider)
            {
                Collision? back = null;
                if (backWanted)
                {
                    var points = new ContactPoint[contacts.Length];
                    for (int k = 0; k < contacts.Length; k++) points[k] = contacts[k] with { normal = -contacts[k].normal, _this = otherCollider, _other = own };
                    back = new Collision { _collider = own, relativeVelocity = -rel, _contacts = points };
                }
                Send(otherCollider.gameObject, otherCollider.gameObject, "OnCollisionEnter", back);
            }
        }
        begunContacts.Clear();
    }

    private static Collider? ColliderOf(JBody b) => b.Tag switch
    {
        Collider c => c,
        Rigidbody rb => rb.FirstCollider(),
        _ => null,
    };

    private static ContactPoint[] ContactsOf(Jitter2.Dynamics.Arbiter arbiter, JBody? self, Collider own, Collider other)
    {
        try
        {
            ref var data = ref arbiter.Handle.Data;
            if ((data.UsageMask & Jitter2.Dynamics.ContactData.MaskContact0) == 0) return [new ContactPoint { point = own.aabb.Center, normal = Vector3.UnitY, _this = own, _other = other }];
            var c0 = data.Contact0;
            var b1 = arbiter.Body1;
            var p = JitterMath.ToV(b1.Position) + JitterMath.ToV(c0.RelativePosition1);
            var n = JitterMath.ToV(c0.Normal);
            // The normal points from the other surface towards this body.
            if (!ReferenceEquals(b1, self)) n = -n;
            return [new ContactPoint { point = p, normal = n, _this = own, _other = other }];
        }
        catch (Exception)
        {
            return [new ContactPoint { point = own.aabb.Center, normal = Vector3.UnitY, _this = own, _other = other }];
        }
    }

    /// <summary>Sends to the collider's object and, when it is a different one, to its body's object.</summary>
    /// <summary>True when a component of the object has the message in its one-argument form.</summary>
    private static bool WantsArgument(GameObject go, string message)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is not Transform && MessageTable.Get(comps[i].GetType(), message) is { TakesArgument: true }) return true;
        return false;
    }

    private static void Send(GameObject bodyObject, GameObject colliderObject, string message, object? arg)
    {
        colliderObject.SendMessage(message, arg);
        if (!ReferenceEquals(bodyObject, colliderObject)) bodyObject.SendMessage(message, arg);
    }

    // ---- triggers -------------------------------------------------------------------------------

    private readonly struct OverlapCollect(List<Collider> into) : IColliderBox
    {
        public void Visit(Collider c) => into.Add(c);
    }

    private readonly List<Collider> _candidates = new(128);

    /// <summary>
    /// Finds every trigger pair touching this step: each trigger looks for colliders in its box, and a pair with no
    /// moving collider in it (static against static) never counts. Then reports entries and exits.
    /// </summary>
    internal void UpdateTriggers()
    {
        _stepStamp++;
        _enterScratch.Clear();
        if (_triggers.Count == 0 && _triggerPairs.Count == 0) return;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var m = _triggers[i];
            _candidates.Clear();
            var leaf = new OverlapCollect(_candidates);
            Gather(m.aabb, ref leaf, withStatic: m.inDynamicTree);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var x = _candidates[k];
                if (ReferenceEquals(x, m) || (x.isTrigger && x.id < m.id)) continue; // a trigger pair is seen from its older side
                if (m.body is not null && ReferenceEquals(m.body, x.body)) continue;
                if (!MayTouch(m, x) || !Overlap(m, x)) continue;
                long key = m.id < x.id ? ((long)m.id << 32) | (uint)x.id : ((long)x.id << 32) | (uint)m.id;
                if (_triggerPairs.TryGetValue(key, out var pair))
                {
                    pair.Stamp = _stepStamp;
                    _triggerPairs[key] = pair;
                }
                else
                {
                    var p = new TriggerPair { A = m, B = x, Stamp = _stepStamp };
                    _triggerPairs[key] = p;
                    _enterScratch.Add(p);
                }
            }
        }
        _candidates.Clear();
        _exitScratch.Clear();
        foreach (var kv in _triggerPairs)
            if (kv.Value.Stamp != _stepStamp) _exitScratch.Add(kv.Key);
        foreach (var p in _enterScratch) SendTrigger("OnTriggerEnter", p.A, p.B);
        foreach (var key in _exitScratch)
        {
            if (!_triggerPairs.Remove(key, out var p)) continue;
            SendTrigger("OnTriggerExit", p.A, p.B);
        }
        _enterScratch.Clear();
        _exitScratch.Clear();
    }

    private static void SendTrigger(string message, Collider a, Collider b)
    {
        if (a.destroyed || b.destroyed) return;
        Send(a.body?.gameObject ?? a.gameObject, a.gameObject, message, b);
        Send(b.body?.gameObject ?? b.gameObject, b.gameObject, message, a);
    }

    private void DropTriggerPairs(Collider c)
    {
        if (_triggerPairs.Count == 0) return;
        _exitScratch.Clear();
        foreach (var kv in _triggerPairs)
            if (ReferenceEquals(kv.Value.A, c) || ReferenceEquals(kv.Value.B, c)) _exitScratch.Add(kv.Key);
        foreach (var k in _exitScratch) _triggerPairs.Remove(k);
        _exitScratch.Clear();
    }

    /// <summary>Exact overlap of two shapes (for triggers).</summary>
    internal static bool Overlap(Collider a, Collider b)
    {
        if (b is ConvexCollider rb && rb.AsCapsule(out var b0, out var b1, out float br)) return a.CapsulePenetration(b0, b1, br, out _, out _);
        if (a is ConvexCollider ra && ra.AsCapsule(out var a0, out var a1, out float ar)) return b.CapsulePenetration(a0, a1, ar, out _, out _);
        if (a is BoxCollider ba && b is BoxCollider bb)
            return Geometry.BoxBox(ba.worldCenter, ba.worldRotation, ba.worldHalf, bb.worldCenter, bb.worldRotation, bb.worldHalf);
        if (a is BoxCollider box && b is TriangleCollider tri) return BoxTriangles(box, tri);
        if (b is BoxCollider box2 && a is TriangleCollider tri2) return BoxTriangles(box2, tri2);
        return a.aabb.Overlaps(b.aabb);
    }

    // A box against level triangles, taken as the capsule through its long axis: close enough for a trigger.
    private static bool BoxTriangles(BoxCollider box, TriangleCollider tri)
    {
        var h = box.worldHalf;
        float r = MathF.Min(h.X, MathF.Min(h.Y, h.Z));
        var axis = h.X >= h.Y && h.X >= h.Z ? Vector3.UnitX * (h.X - r) : h.Y >= h.Z ? Vector3.UnitY * (h.Y - r) : Vector3.UnitZ * (h.Z - r);
        var w = Vector3.Transform(axis, box.worldRotation);
        return tri.CapsulePenetration(box.worldCenter - w, box.worldCenter + w, r, out _, out _);
    }

    // ---- queries --------------------------------------------------------------------------------

    private struct NearestRay(Vector3 o, Vector3 d, int mask, bool triggers) : IColliderRay
    {
        public Collider? Best;
        public Vector3 Normal;
        public readonly bool Done => false;
        public readonly bool Skips(RigGroup group) => false;

        public void Hit(Collider c, ref float maxT)
        {
            if ((c.layerBit & mask) == 0 || (!triggers && c.isTrigger)) return;
            if (!c.RayTest(o, d, maxT, out float t, out var n)) return;
            maxT = t;
            Best = c;
            Normal = n;
        }
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask)
    {
        hit = default;
        if (!Valid(origin, direction, ref maxDistance)) return false;
        var d = Vector3.Normalize(direction);
        SyncPending();
        float best = maxDistance;
        var probe = new NearestRay(origin, d, mask, queriesHitTriggers);
        Walk(origin, d, ref best, ref probe, mask);
        return Nearest(origin, d, best, probe.Best, probe.Normal, out hit);
    }

    // The nearest solid collider, passing through triggers and colliders tagged passTag; the walk still prunes by
    // the best hit so far, so a shot past a crowd costs no more than one past a single soldier.
    private struct SolidRay(Vector3 o, Vector3 d, int mask, string? passTag) : IColliderRay
    {
        public Collider? Best;
        public Vector3 Normal;
        public readonly bool Done => false;
        // A comrade the shot passes through is passed without placing its hit boxes.
        public readonly bool Skips(RigGroup group) => passTag is not null && group.AllTagged(passTag);

        public void Hit(Collider c, ref float maxT)
        {
            if ((c.layerBit & mask) == 0 || c.isTrigger) return;
            if (!c.RayTest(o, d, maxT, out float t, out var n)) return;
            if (passTag is not null && c.CompareTag(passTag)) return;
            maxT = t;
            Best = c;
            Normal = n;
        }
    }

    internal bool RaycastSolid(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, string? passTag, int mask)
    {
        hit = default;
        if (!Valid(origin, direction, ref maxDistance)) return false;
        var d = Vector3.Normalize(direction);
        SyncPending();
        if (string.IsNullOrEmpty(passTag)) passTag = null;
        float best = maxDistance;
        var probe = new SolidRay(origin, d, mask, passTag);
        Walk(origin, d, ref best, ref probe, mask);
        return Nearest(origin, d, best, probe.Best, probe.Normal, out hit);
    }

    /// <summary>The hit of a walk over the trees, the nearest collider any of them found.</summary>
    private static bool Nearest(Vector3 origin, Vector3 d, float best, Collider? winner, Vector3 normal, out RaycastHit hit)
    {
        hit = default;
        if (winner is null) return false;
        hit = new RaycastHit
        {
            point = origin + d * best,
            normal = normal,
            distance = best,
            _collider = winner,
        };
        return true;
    }

    private static bool Valid(Vector3 origin, Vector3 direction, ref float maxDistance)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        if (!float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        float l2 = direction.LengthSquared();
        return l2 > 1e-20f && float.IsFinite(l2);
    }

    private readonly struct AllRay(Vector3 o, Vector3 d, int mask, bool triggers, List<RaycastHit> into) : IColliderRay
    {
        public bool Done => false;
        public bool Skips(RigGroup group) => false;

        public void Hit(Collider c, ref float maxT)
        {
            if ((c.layerBit & mask) == 0 || (!triggers && c.isTrigger)) return;
            if (!c.RayTest(o, d, maxT, out float t, out var n)) return;
            into.Add(new RaycastHit { point = o + d * t, normal = n, distance = t, _collider = c }); // and keep the whole length
        }
    }

    // Room for a crowd's worth of answers from the start: the first long ray in play grows nothing.
    private readonly List<RaycastHit> _hitScratch = new(64);

    // Stops the walk at the first solid collider that is neither under the viewer nor under the target.
    private struct BlockRay(Vector3 o, Vector3 d, int mask, Transform viewer, Transform target) : IColliderRay
    {
        public bool Blocked;
        public readonly bool Done => Blocked;
        // The viewer's own hit boxes and the target's never block: their groups are passed by unplaced.
        public readonly bool Skips(RigGroup group) => group.Root.IsChildOf(viewer) || group.Root.IsChildOf(target);

        public void Hit(Collider c, ref float maxT)
        {
            if (Blocked || (c.layerBit & mask) == 0 || c.isTrigger) return;
            if (!c.RayTest(o, d, maxT, out _, out _)) return;
            var t = c.transform;
            if (t.IsChildOf(viewer) || t.IsChildOf(target)) return;
            Blocked = true;
            maxT = -1f; // nothing further can matter
        }
    }

    /// <summary>
    /// Whether a solid (non-trigger) collider on <paramref name="mask"/> lies within <paramref name="maxDistance"/>
    /// along the ray, leaving out colliders under <paramref name="viewer"/> or <paramref name="target"/>; the walk
    /// ends at the first such collider found, in no particular order.
    /// </summary>
    internal bool SegmentBlocked(Vector3 origin, Vector3 direction, float maxDistance, int mask, Transform viewer, Transform target)
    {
        if (!Valid(origin, direction, ref maxDistance)) return false;
        var d = Vector3.Normalize(direction);
        SyncPending();
        float max = maxDistance;
        var probe = new BlockRay(origin, d, mask, viewer, target);
        Walk(origin, d, ref max, ref probe, mask);
        return probe.Blocked;
    }

    /// <summary>Every hit along the ray into the scratch list, nearest first.</summary>
    internal List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask)
    {
        _hitScratch.Clear();
        if (!Valid(origin, direction, ref maxDistance)) return _hitScratch;
        var d = Vector3.Normalize(direction);
        SyncPending();
        float max = maxDistance;
        var probe = new AllRay(origin, d, mask, queriesHitTriggers, _hitScratch);
        Walk(origin, d, ref max, ref probe, mask);
        _hitScratch.Sort(static (x, y) => x.distance != y.distance ? x.distance.CompareTo(y.distance) : x.collider.id.CompareTo(y.collider.id));
        return _hitScratch;
    }

    private readonly struct SphereCollect(Vector3 c, float r, int mask, bool triggers, List<Collider> into) : IColliderBox
    {
        public void Visit(Collider x)
        {
            if ((x.layerBit & mask) == 0 || (!triggers && x.isTrigger)) return;
            if (x.CapsulePenetration(c, c, r, out _, out _)) into.Add(x);
        }
    }

    private readonly List<Collider> _overlapScratch = new(64);

    /// <summary>Colliders touching the sphere into the scratch list, in the order they were first enabled.</summary>
    internal List<Collider> OverlapSphere(Vector3 center, float radius, int mask)
    {
        _overlapScratch.Clear();
        if (!(radius >= 0f) || !float.IsFinite(center.X + center.Y + center.Z)) return _overlapScratch;
        SyncPending();
        var box = new Aabb(center - new Vector3(radius), center + new Vector3(radius));
        var probe = new SphereCollect(center, radius, mask, queriesHitTriggers, _overlapScratch);
        Gather(box, ref probe);
        _overlapScratch.Sort(static (x, y) => x.id.CompareTo(y.id));
        return _overlapScratch;
    }

    /// <summary>Solid colliders whose boxes meet <paramref name="box"/>, for character moves.</summary>
    internal void Candidates(in Aabb box, List<Collider> into)
    {
        SyncPending();
        var probe = new OverlapCollect(into);
        Gather(box, ref probe);
    }

    public override void Shutdown(World world)
    {
        sim.Dispose();
    }
}
