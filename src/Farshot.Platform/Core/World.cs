namespace Farshot.Platform;

/// <summary>
/// A facility that the world steps with the frame: physics, input, animation, audio and the like plug in here
/// so the core knows none of them. Each hook's place in the frame is fixed (see <see cref="World.Step"/>).
/// </summary>
public abstract class WorldSystem
{
    /// <summary>Order among systems in each hook; lower first.</summary>
    public virtual int Order => 0;
    /// <summary>Start of the frame, before any game code: input is latched here.</summary>
    public virtual void BeginFrame(World world) { }
    /// <summary>After the FixedUpdate of every component in one physics step: the simulation itself.</summary>
    public virtual void FixedStep(World world, float dt) { }
    /// <summary>After Update and the routines: animation and its IK pass.</summary>
    public virtual void AfterUpdate(World world) { }
    /// <summary>After LateUpdate: cameras, audio and anything that reads final placements.</summary>
    public virtual void EndOfUpdate(World world) { }
    /// <summary>When the world is disposed.</summary>
    public virtual void Shutdown(World world) { }
}

/// <summary>
/// Owns the scenes and the clock and steps one frame:
/// pending scene load → input → Start → fixed steps (FixedUpdate, physics) → due delayed calls → Update →
/// routines → animation → LateUpdate → destroys → (the host draws) → end-of-frame routines.
/// A time scale of 0 stops fixed steps, delayed calls and game-clock waits.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? t_current;
    private static World? s_current;

    internal readonly Lifecycle lifecycle;
    internal readonly Scheduler scheduler;
    internal readonly Routines routines;
    internal readonly SceneRegistry scenes;
    public readonly GameClock time = new();
    internal int templateDepth;

    private readonly List<WorldSystem> _systems = new();
    private readonly List<(Object Obj, double Due)> _destroyQueue = new();
    private readonly List<(Object Obj, double Due)> _destroyScratch = new();
    private bool _disposed;

    public World()
    {
        lifecycle = new Lifecycle(this);
        scheduler = new Scheduler(this);
        routines = new Routines(this);
        scenes = new SceneRegistry(this);
        MakeCurrent();
    }

    /// <summary>The world the static facades (Time, Physics, Input, SceneManager…) speak to.</summary>
    public static World? Current => t_current ?? s_current;

    public static World Require() => Current ?? throw new InvalidOperationException("No world is running");

    /// <summary>Makes this world current for every thread (and this thread in particular).</summary>
    public void MakeCurrent()
    {
        s_current = this;
        t_current = this;
    }

    public SceneRegistry Scenes => scenes;
    public int PendingDelayedCalls => scheduler.Count;
    public int RunningRoutines => routines.Count;

    // ---- systems ----------------------------------------------------------------------------

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>() where T : WorldSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    // ---- templates --------------------------------------------------------------------------

    /// <summary>Objects created inside this scope are templates: never woken, only copied by Instantiate.</summary>
    public TemplateScope BuildTemplates() => new(this);

    public readonly struct TemplateScope : IDisposable
    {
        private readonly World _world;
        internal TemplateScope(World w)
        {
            _world = w;
            w.templateDepth++;
        }
        public void Dispose() => _world.templateDepth--;
    }

    /// <summary>Objects created inside this scope wake together when it ends, after their fields are set.</summary>
    public BatchScope Batch() => new(this);

    public readonly struct BatchScope : IDisposable
    {
        private readonly World _world;
        internal BatchScope(World w)
        {
            _world = w;
            w.lifecycle.BeginBatch();
        }
        public void Dispose() => _world.lifecycle.EndBatch();
    }

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>Steps one whole frame of <paramref name="frameTime"/> real seconds; <paramref name="render"/> runs where the host draws.</summary>
    public void Step(float frameTime, Action? render = null)
    {
        StepUpdate(frameTime);
        render?.Invoke();
        EndFrame();
    }

    /// <summary>Everything of a frame up to drawing.</summary>
    public void StepUpdate(float frameTime)
    {
        if (_disposed) return;
        MakeCurrent();
        if (frameTime < 0f || float.IsNaN(frameTime)) frameTime = 0f;
        var t = time;
        t.frameCount++;
        t.unscaledDeltaTime = frameTime;
        t.unscaledTimeAsDouble += frameTime;
        t.realtimeSinceStartupAsDouble += frameTime;
        t.deltaTime = MathF.Min(frameTime, t.maximumDeltaTime) * t.timeScale;
        t.timeAsDouble += t.deltaTime;

        scenes.ApplyPendingLoad();
        for (int i = 0; i < _systems.Count; i++) RunSystem(i, 0);
        lifecycle.RunPendingStarts();

        // Fixed steps catch the physics clock up with game time; none run while time stands still.
        int steps = 0;
        while (t.fixedTimeAsDouble + t.fixedDeltaTime <= t.timeAsDouble + 1e-9 && steps < 16)
        {
            steps++;
            t.inFixedStep = true;
            t.fixedTimeAsDouble += t.fixedDeltaTime;
            lifecycle.RunFixedUpdate();
            for (int i = 0; i < _systems.Count; i++) RunSystem(i, 1);
            t.inFixedStep = false;
            routines.RunAfterFixed();
            RunDestroys();
            lifecycle.RunPendingStarts();
        }
        if (steps == 16) t.fixedTimeAsDouble = t.timeAsDouble; // far behind: drop the backlog rather than spiral

        scheduler.Run();
        lifecycle.RunPendingStarts();
        lifecycle.RunUpdate();
        lifecycle.RunPendingStarts();
        routines.RunFrame();
        lifecycle.RunPendingStarts();
        for (int i = 0; i < _systems.Count; i++) RunSystem(i, 2);
        lifecycle.RunLateUpdate();
        RunDestroys();
        lifecycle.RunPendingStarts();
        for (int i = 0; i < _systems.Count; i++) RunSystem(i, 3);
    }

    private void RunSystem(int i, int hook)
    {
        var s = _systems[i];
        long probe = AllocationProbe.Begin();
        switch (hook)
        {
            case 0: s.BeginFrame(this); break;
            case 1: s.FixedStep(this, time.fixedDeltaTime); break;
            case 2: s.AfterUpdate(this); break;
            default: s.EndOfUpdate(this); break;
        }
        AllocationProbe.End(probe, s.GetType(), SystemHooks[hook]);
    }

    private static readonly string[] SystemHooks = ["BeginFrame", "FixedStep", "AfterUpdate", "EndOfUpdate"];

    /// <summary>After drawing: end-of-frame routines, then anything they destroyed.</summary>
    public void EndFrame()
    {
        routines.RunEndOfFrame();
        RunDestroys();
    }

    // ---- destruction ------------------------------------------------------------------------

    internal void QueueDestroy(Object obj, float delay) =>
        _destroyQueue.Add((obj, delay > 0f ? time.timeAsDouble + delay : double.NegativeInfinity));

    private void RunDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        double now = time.timeAsDouble;
        _destroyScratch.Clear();
        for (int i = _destroyQueue.Count - 1; i >= 0; i--)
        {
            var e = _destroyQueue[i];
            if (e.Due > now) continue;
            _destroyScratch.Add(e);
            _destroyQueue.RemoveAt(i);
        }
        for (int i = _destroyScratch.Count - 1; i >= 0; i--) DestroyNow(_destroyScratch[i].Obj);
        _destroyScratch.Clear();
    }

    internal void DestroyNow(Object obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go, true);
                break;
            case Transform tr:
                Debug.LogError($"A transform cannot be destroyed on its own ('{tr.name}'); destroy its object");
                break;
            case Component c:
                lifecycle.Destroying(c);
                c.destroyed = true;
                c.gameObject.RemoveComponent(c);
                break;
            default:
                // An asset (texture, render texture, mesh, material): it compares equal to null from now on,
                // which is how the backend knows to free its copy.
                obj.destroyed = true;
                break;
        }
    }

    private void DestroyObject(GameObject go, bool detach)
    {
        // Disable the whole subtree first, then destroy children before their parent.
        if (go.activeInHierarchyCache && !go.isTemplate) lifecycle.PropagateActive(go, false);
        var children = go.transform.children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyObject(children[i].gameObject, false);
        foreach (var c in go.components)
        {
            lifecycle.Destroying(c);
            c.destroyed = true;
        }
        if (detach)
        {
            if (go.transform._parent is not null) go.transform._parent.RemoveChild(go.transform);
            else scenes.RemoveRoot(go);
        }
        go.destroyed = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var s in _systems)
        {
            try
            {
                s.Shutdown(this);
            }
            catch (Exception e)
            {
                Debug.LogException(e, "system shutdown");
            }
        }
        _disposed = true;
        if (ReferenceEquals(s_current, this)) s_current = null;
        if (ReferenceEquals(t_current, this)) t_current = null;
    }
}
