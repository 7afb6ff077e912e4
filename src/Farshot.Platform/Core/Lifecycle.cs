namespace Farshot.Platform;

/// <summary>
/// Moves components through their life: wakes them, enables and disables them as objects and components are
/// switched, queues their Start and keeps the Update, FixedUpdate and LateUpdate lists. Lists are edited in
/// place (removed entries become holes, compacted after each pass) so that a pass never allocates.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    internal readonly HookList updates = new(0), fixedUpdates = new(1), lateUpdates = new(2);
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startScratch = new();

    // While a scene is built or a copy is made, new components wait here so their fields are set before Awake.
    private int _batchDepth;
    private readonly List<Component> _batch = new();

    public Lifecycle(World world) => _world = world;

    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (--_batchDepth > 0) return;
        // Wake in creation order; an Awake may add components of its own, which join the end of the list.
        for (int i = 0; i < _batch.Count; i++)
        {
            var c = _batch[i];
            if (c.destroyed || c.stage != LifeStage.Created) continue;
            if (c.gameObject.activeInHierarchy) Wake(c);
        }
        _batch.Clear();
    }

    public void ComponentAdded(Component c)
    {
        if (_batchDepth > 0)
        {
            _batch.Add(c);
            return;
        }
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        if (c.stage == LifeStage.Created)
        {
            c.stage = LifeStage.Awake;
            if ((c.hooks & Hooks.Awake) != 0) Safe(c, static x => x.Awake(), "Awake");
        }
        if (!c.destroyed && c.gameObject.activeInHierarchy && c.WantsLive) GoLive(c);
    }

    private void GoLive(Component c)
    {
        if (c.live || c.stage == LifeStage.Destroyed) return;
        c.live = true;
        if ((c.hooks & Hooks.OnEnable) != 0) Safe(c, static x => x.OnEnable(), "OnEnable");
        if (!c.live) return; // OnEnable switched it off again
        if (c.stage == LifeStage.Awake)
        {
            if (!c.startQueued)
            {
                c.startQueued = true;
                _pendingStart.Add(c);
            }
        }
        else
        {
            Register(c);
        }
    }

    private void LeaveLive(Component c)
    {
        if (!c.live) return;
        c.live = false;
        Unregister(c);
        if ((c.hooks & Hooks.OnDisable) != 0) Safe(c, static x => x.OnDisable(), "OnDisable");
    }

    private void Register(Component c)
    {
        if ((c.hooks & Hooks.Update) != 0) updates.Add(c);
        if ((c.hooks & Hooks.FixedUpdate) != 0) fixedUpdates.Add(c);
        if ((c.hooks & Hooks.LateUpdate) != 0) lateUpdates.Add(c);
    }

    private void Unregister(Component c)
    {
        updates.Remove(c);
        fixedUpdates.Remove(c);
        lateUpdates.Remove(c);
    }

    public void EnabledChanged(Behaviour b)
    {
        if (b.destroyed || !b.gameObject.activeInHierarchy) return;
        if (b.enabled)
        {
            if (b.stage == LifeStage.Created) Wake(b);
            else GoLive(b);
        }
        else
        {
            LeaveLive(b);
        }
    }

    /// <summary>An object's active-in-hierarchy flag changed to <paramref name="active"/>; apply it to the whole subtree.</summary>
    public void PropagateActive(GameObject go, bool active) => Apply(go, active);

    private void Apply(GameObject go, bool active)
    {
        bool now = active && go.activeSelf;
        bool changed = go.activeInHierarchyCache != now;
        go.activeInHierarchyCache = now;
        if (changed && !go.isTemplate)
        {
            var comps = go.components;
            if (now)
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (c.destroyed) continue;
                    if (_batchDepth > 0 && c.stage == LifeStage.Created) continue;
                    Wake(c);
                }
            }
            else
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (c.destroyed) continue;
                    LeaveLive(c);
                    if (c is Behaviour b) _world.routines.StopAll(b);
                }
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Apply(children[i].gameObject, now);
    }

    /// <summary>Runs Start for every component queued since the last call (and for those its Starts queue).</summary>
    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startScratch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (int i = 0; i < _startScratch.Count; i++)
            {
                var c = _startScratch[i];
                c.startQueued = false;
                if (c.destroyed || c.stage != LifeStage.Awake) continue;
                if (!c.live) continue; // switched off before its first frame: Start waits until it is live again
                c.stage = LifeStage.Started;
                if ((c.hooks & Hooks.Start) != 0) Safe(c, static x => x.Start(), "Start");
                if (c.live && !c.destroyed) Register(c);
            }
            _startScratch.Clear();
        }
    }

    public void Destroying(Component c)
    {
        if (c.stage == LifeStage.Destroyed) return;
        LeaveLive(c);
        if (c is Behaviour b)
        {
            _world.routines.StopAll(b);
            _world.scheduler.Cancel(b, null);
        }
        bool wasAwake = c.stage != LifeStage.Created;
        c.stage = LifeStage.Destroyed;
        if (wasAwake && (c.hooks & Hooks.OnDestroy) != 0) Safe(c, static x => x.OnDestroy(), "OnDestroy");
    }

    public void RunFixedUpdate() => Run(fixedUpdates, static c => c.FixedUpdate(), "FixedUpdate");
    public void RunUpdate() => Run(updates, static c => c.Update(), "Update");
    public void RunLateUpdate() => Run(lateUpdates, static c => c.LateUpdate(), "LateUpdate");

    private static void Run(HookList list, Action<Component> call, string hook)
    {
        list.iterating = true;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list.items[i];
            if (c is null) continue;
            Safe(c, call, hook);
        }
        list.iterating = false;
        list.Compact();
    }

    /// <summary>A fault in one component is logged with its object and hook and does not stop the frame.</summary>
    internal static void Safe(Component c, Action<Component> call, string hook)
    {
        long probe = AllocationProbe.Begin();
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"{hook} of {c.GetType().Name} on '{c.name}'");
        }
        AllocationProbe.End(probe, c.GetType(), hook);
    }
}

/// <summary>One per-frame hook list; a component remembers its slot so removal is O(1).</summary>
internal sealed class HookList
{
    private readonly int _kind;
    // A busy mission runs several hundred of each hook: room for them from the start, so a newcomer going live
    // mid-mission does not double the list in its frame.
    internal Component?[] items = new Component?[1024];
    public int Count;
    private int _holes;
    internal bool iterating;

    public HookList(int kind) => _kind = kind;

    private ref int Slot(Component c)
    {
        switch (_kind)
        {
            case 0: return ref c.updateSlot;
            case 1: return ref c.fixedSlot;
            default: return ref c.lateSlot;
        }
    }

    public void Add(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        slot = Count;
        items[Count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        _holes++;
        if (!iterating) Compact();
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            items[w] = c;
            Slot(c) = w;
            w++;
        }
        for (int i = w; i < Count; i++) items[i] = null;
        Count = w;
        _holes = 0;
    }
}
