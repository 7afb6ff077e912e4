namespace Farshot.Platform;

// Soldiers' hit boxes, one box per rig in a tree of their own (see RigGroup).
public sealed partial class PhysicsWorld
{
    // Rebuilt now and then, as the moving tree is: soldiers walk, and refitting alone lets the boxes drift loose.
    private readonly ColliderTree<RigGroup> _rigs = new(rebuildAfter: 60, reserve: 256);
    private readonly List<RigGroup> _pendingRigs = new(256);
    // By reference: a destroyed object compares equal to null, and so to any other destroyed object.
    private readonly Dictionary<Transform, RigGroup> _rigOf = new(256, ReferenceEqualityComparer.Instance);
    // Groups for soldiers made in play (a reinforcement): topped up at each load, as the collider lists are.
    private const int SpareRigCount = 16;
    private readonly Stack<RigGroup> _spareRigs = new(SpareRigCount * 4);
    private int _rigLookedOver;

    /// <summary>The group a collider joins, or null for one that stands in the trees alone.</summary>
    private static Transform? RigRootOf(Collider c)
    {
        if (!c.queryOnly || c.body is not null || c.isTrigger || c is CharacterController) return null;
        return c.GetComponentInParent<Animator>(true)?.transform;
    }

    private bool JoinRig(Collider c)
    {
        if (RigRootOf(c) is not { } root) return false;
        if (!_rigOf.TryGetValue(root, out var g))
        {
            g = _spareRigs.Count > 0 ? _spareRigs.Pop() : new RigGroup();
            g.Root = root;
            g.world = this;
            _rigOf[root] = g;
            _rigs.Add(g);
        }
        c.rig = g;
        g.Members.Add(c);
        g.Layers |= c.layerBit;
        g.Moved();
        Refit(g, c);
        return true;
    }

    /// <summary>The group measured again with <paramref name="c"/> in it; its centre tells of its own moves, which the group's box follows.</summary>
    private void Refit(RigGroup g, Collider c)
    {
        if (g.Fit(c) is { } old && ReferenceEquals(old.rigGroup, g)) old.rigGroup = null;
        var centre = g.Centre;
        centre.rigGroup = g;
        if (centre.watcher is null) centre.watcher = this;
        QueueRig(g);
    }

    private void LeaveRig(Collider c)
    {
        if (c.rig is not { } g) return;
        c.rig = null;
        g.Remove(c);
        if (g.Members.Count > 0) return;
        _rigs.Remove(g);
        _rigOf.Remove(g.Root);
        if (ReferenceEquals(g.Centre.rigGroup, g)) g.Centre.rigGroup = null;
        g.Clear();
        if (_spareRigs.Count < SpareRigCount * 4) _spareRigs.Push(g);
    }

    internal void QueueRig(RigGroup g)
    {
        if (g.Queued || g.TreeSlot < 0) return;
        g.Queued = true;
        _pendingRigs.Add(g);
    }

    private void SyncRigs()
    {
        if (_pendingRigs.Count > 0)
        {
            for (int i = 0; i < _pendingRigs.Count; i++)
            {
                var g = _pendingRigs[i];
                g.Queued = false;
                if (g.TreeSlot < 0) continue;
                g.Follow();
                _rigs.Moved(g);
            }
            _pendingRigs.Clear();
        }
        _rigs.EnsureBuilt();
    }

    /// <summary>One group a step is placed whether or not a query came near, so its radius is checked everywhere in time.</summary>
    private void LookOverOneRig()
    {
        var list = _rigs.Members;
        if (list.Count == 0) return;
        if (++_rigLookedOver >= list.Count) _rigLookedOver = 0;
        list[_rigLookedOver].Place();
    }

    private int RigMemberCount()
    {
        int n = 0;
        foreach (var g in _rigs.Members) n += g.Members.Count;
        return n;
    }

    private void TopUpSpareRigs()
    {
        while (_spareRigs.Count < SpareRigCount) _spareRigs.Push(new RigGroup());
    }

    // ---- queries into the groups ------------------------------------------------------------------

    /// <summary>
    /// Every query walk's compiled form, for a warm-up to compile ahead: each probe through each tree's walk.
    /// These are generic over structs, so each pairing is code of its own, compiled the first time a ray or an
    /// overlap reaches it (a soldier's group in a mission's first frames) unless compiled here.
    /// </summary>
    internal static IEnumerable<(System.Reflection.MethodBase Method, RuntimeTypeHandle[] Instantiation)> QueryWalks()
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static |
            System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        var rayCast = typeof(Bvh).GetMethod(nameof(Bvh.RayCast))!;
        var query = typeof(Bvh).GetMethod(nameof(Bvh.Query))!;
        var walk = typeof(PhysicsWorld).GetMethod(nameof(Walk), all)!;
        var gather = typeof(PhysicsWorld).GetMethod(nameof(Gather), all)!;
        foreach (var (probe, leaves, tree, over) in new[]
                 {
                     (typeof(NearestRay), new[] { typeof(TreeRay<>), typeof(RigRay<>) }, rayCast, walk),
                     (typeof(SolidRay), new[] { typeof(TreeRay<>), typeof(RigRay<>) }, rayCast, walk),
                     (typeof(BlockRay), new[] { typeof(TreeRay<>), typeof(RigRay<>) }, rayCast, walk),
                     (typeof(AllRay), new[] { typeof(TreeRay<>), typeof(RigRay<>) }, rayCast, walk),
                     (typeof(OverlapCollect), new[] { typeof(TreeBox<>), typeof(RigBox<>) }, query, gather),
                     (typeof(SphereCollect), new[] { typeof(TreeBox<>), typeof(RigBox<>) }, query, gather),
                 })
        {
            var args = new[] { probe.TypeHandle };
            yield return (over, args);
            foreach (var leaf in leaves)
            {
                foreach (var m in leaf.GetMethods(all)) yield return (m, args);
                foreach (var c in leaf.GetConstructors(all)) yield return (c, args);
                yield return (tree, [leaf.MakeGenericType(probe).TypeHandle]);
            }
        }
    }

    /// <summary>One collider's part of a ray query, the same whichever tree the collider was found in.</summary>
    private interface IColliderRay
    {
        void Hit(Collider c, ref float maxT);
        /// <summary>Whether every collider of <paramref name="group"/> is passed over anyway (so it need not be placed).</summary>
        bool Skips(RigGroup group);
        /// <summary>Nothing further can change the answer.</summary>
        bool Done { get; }
    }

    private interface IColliderBox
    {
        void Visit(Collider c);
    }

    private struct TreeRay<T>(List<Collider> members, T probe) : IRayLeaf where T : struct, IColliderRay
    {
        public T Probe = probe;

        public bool Test(int item, ref float maxT)
        {
            Probe.Hit(members[item], ref maxT);
            return false;
        }
    }

    private struct RigRay<T>(List<RigGroup> rigs, Vector3 o, Vector3 d, int mask, T probe) : IRayLeaf where T : struct, IColliderRay
    {
        public T Probe = probe;

        public bool Test(int item, ref float maxT)
        {
            var g = rigs[item];
            WorkCounts.Count(ref WorkCounts.RigsReached);
            if (Probe.Done || (g.Layers & mask) == 0 || !g.RayNear(o, d, maxT) || Probe.Skips(g)) return false;
            // Only the limbs whose own reach the ray comes within can be met; the rest stay unplaced.
            var list = g.Members;
            for (int i = 0; i < list.Count && !Probe.Done; i++)
            {
                if (!g.MemberNear(i, o, d, maxT)) continue;
                g.PlaceMember(i);
                WorkCounts.Count(ref WorkCounts.HitBoxesNear);
                Probe.Hit(list[i], ref maxT);
            }
            return false;
        }
    }

    private struct TreeBox<T>(List<Collider> members, T probe) : IBoxLeaf where T : struct, IColliderBox
    {
        public T Probe = probe;
        public void Visit(int item) => Probe.Visit(members[item]);
    }

    private struct RigBox<T>(List<RigGroup> rigs, Aabb box, T probe) : IBoxLeaf where T : struct, IColliderBox
    {
        public T Probe = probe;

        public void Visit(int item)
        {
            var g = rigs[item];
            if (!g.MembersMeet(box)) return;
            g.Place();
            var list = g.Members;
            // As the trees answer: the colliders whose own boxes meet the query's.
            for (int i = 0; i < list.Count; i++)
                if (list[i].aabb.Overlaps(box)) Probe.Visit(list[i]);
        }
    }

    /// <summary>A ray through the level's colliders, the soldiers' groups and the moving colliders, in that order, each walk pruned by the best so far.</summary>
    private void Walk<T>(Vector3 o, Vector3 d, ref float maxT, ref T probe, int mask) where T : struct, IColliderRay
    {
        WorkCounts.Count(ref WorkCounts.Rays);
        var a = new TreeRay<T>(_static.Members, probe);
        _static.Tree.RayCast(o, d, ref maxT, ref a);
        probe = a.Probe;
        if (probe.Done) return;
        var r = new RigRay<T>(_rigs.Members, o, d, mask, probe);
        _rigs.Tree.RayCast(o, d, ref maxT, ref r);
        probe = r.Probe;
        if (probe.Done) return;
        var b = new TreeRay<T>(_moving.Members, probe);
        _moving.Tree.RayCast(o, d, ref maxT, ref b);
        probe = b.Probe;
    }

    /// <summary>Every collider whose box meets <paramref name="box"/>: the level's (unless left out), the groups' and the moving ones.</summary>
    private void Gather<T>(in Aabb box, ref T probe, bool withStatic = true) where T : struct, IColliderBox
    {
        if (withStatic)
        {
            var a = new TreeBox<T>(_static.Members, probe);
            _static.Tree.Query(box, ref a);
            probe = a.Probe;
            var r = new RigBox<T>(_rigs.Members, box, probe);
            _rigs.Tree.Query(box, ref r);
            probe = r.Probe;
        }
        var b = new TreeBox<T>(_moving.Members, probe);
        _moving.Tree.Query(box, ref b);
        probe = b.Probe;
    }
}
