namespace Farshot.Platform;

/// <summary>Where a component is in its life. One stage per component, moved forward only by the world.</summary>
public enum LifeStage : byte
{
    /// <summary>Attached but not woken (its object has never been active, or it is a template's).</summary>
    Created,
    /// <summary>Awake has run.</summary>
    Awake,
    /// <summary>Start has run; the component takes part in Update.</summary>
    Started,
    /// <summary>OnDestroy has run; nothing more is called.</summary>
    Destroyed,
}

/// <summary>
/// A part of a game object. The hooks below are called by the world, never by the game itself:
/// <list type="bullet">
/// <item><see cref="Awake"/>: once, when the object is first active (at once when added to an active object; for
/// a scene being built, after every object of the scene exists and its fields are set).</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/>: each time the component becomes live or stops being live
/// (live = enabled and its object active in the hierarchy).</item>
/// <item><see cref="Start"/>: once, before the first Update it takes part in, after every Awake of its scene.</item>
/// <item><see cref="FixedUpdate"/>: every physics step; <see cref="Update"/> and <see cref="LateUpdate"/>: every frame.</item>
/// <item><see cref="OnDestroy"/>: once, when the component or its object is destroyed, after OnDisable.</item>
/// </list>
/// Only hooks that a component type overrides are scheduled, so an empty base costs nothing.
/// </summary>
public abstract class Component : Object
{
    private GameObject? _gameObject;
    internal LifeStage stage;
    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    internal bool live;
    internal bool startQueued;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    // The object's transform, kept here as well: scripts and physics ask a component for it every frame, and going
    // through the object would fetch the object's memory too, one more wait per component in a crowded mission.
    private Transform? _transform;

    internal readonly Hooks hooks;

    protected Component()
    {
        hooks = TypeHooks.For(GetType());
    }

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        _transform = go._transform;
    }

    /// <summary>The object's transform was replaced by one of another kind.</summary>
    internal void TransformReplaced(Transform t) => _transform = t;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform transform => _transform ?? gameObject.transform;
    public override string name { get => _gameObject?.name ?? ""; set { if (_gameObject is not null) _gameObject.name = value; } }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public LifeStage Stage => stage;

    /// <summary>Whether this component wants to be live; a plain component always does, a behaviour can be switched off.</summary>
    internal virtual bool WantsLive => true;

    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? c) where T : class => gameObject.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, SendMessageOptions o = SendMessageOptions.DontRequireReceiver) => gameObject.SendMessage(methodName, o);
    public void SendMessage(string methodName, object? value, SendMessageOptions o = SendMessageOptions.DontRequireReceiver) => gameObject.SendMessage(methodName, value, o);
    public void SendMessageUpwards(string methodName, SendMessageOptions o = SendMessageOptions.DontRequireReceiver) => gameObject.SendMessageUpwards(methodName, o);
    public void SendMessageUpwards(string methodName, object? value, SendMessageOptions o = SendMessageOptions.DontRequireReceiver) => gameObject.SendMessageUpwards(methodName, value, o);
    public void BroadcastMessage(string methodName, SendMessageOptions o = SendMessageOptions.DontRequireReceiver) => gameObject.BroadcastMessage(methodName, o);
    public void BroadcastMessage(string methodName, object? value, SendMessageOptions o = SendMessageOptions.DontRequireReceiver) => gameObject.BroadcastMessage(methodName, value, o);

    // ---- lifecycle hooks --------------------------------------------------------------------
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
}

/// <summary>A component that can be switched off (<see cref="enabled"/>) and that owns delayed calls and routines.</summary>
public abstract class Behaviour : Component
{
    [SerializeField] private bool _enabled = true;

    internal override bool WantsLive => _enabled;

    /// <summary>
    /// Switching off raises OnDisable and takes the component out of Update, but leaves its delayed calls and
    /// routines running; deactivating its object stops the routines.
    /// </summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (stage == LifeStage.Destroyed || gameObject.isTemplate) return;
            World.Current?.lifecycle.EnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && gameObject.activeInHierarchy;

    // ---- delayed calls ----------------------------------------------------------------------

    /// <summary>Calls the named operation of this component after <paramref name="time"/> seconds of game time.</summary>
    public void Invoke(string methodName, float time) => World.Require().scheduler.Schedule(this, methodName, time, -1f);

    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f)
        {
            Debug.LogError($"InvokeRepeating '{methodName}' on '{name}' needs a repeat rate above 0; called once instead");
            Invoke(methodName, time);
            return;
        }
        World.Require().scheduler.Schedule(this, methodName, time, repeatRate);
    }

    public void CancelInvoke() => World.Current?.scheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => World.Current?.scheduler.Cancel(this, methodName);
    public bool IsInvoking() => World.Current?.scheduler.IsInvoking(this, null) ?? false;
    public bool IsInvoking(string methodName) => World.Current?.scheduler.IsInvoking(this, methodName) ?? false;

    // ---- routines ---------------------------------------------------------------------------

    /// <summary>Runs <paramref name="routine"/> at once up to its first wait, then resumes it as its waits end.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Require().routines.Start(this, routine, null);

    /// <summary>Starts the routine method of that name (optionally with one argument).</summary>
    public Coroutine? StartCoroutine(string methodName, object? value = null)
    {
        var entry = MessageTable.Get(GetType(), methodName);
        if (entry is null || !entry.ReturnsEnumerator)
        {
            Debug.LogError($"StartCoroutine: '{GetType().Name}' has no routine named '{methodName}'");
            return null;
        }
        var e = entry.InvokeEnumerator(this, value);
        return e is null ? null : World.Require().routines.Start(this, e, methodName);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) World.Current?.routines.Stop(routine);
    }

    public void StopCoroutine(string methodName) => World.Current?.routines.StopByName(this, methodName);

    public void StopCoroutine(IEnumerator routine) => World.Current?.routines.StopByEnumerator(this, routine);

    public void StopAllCoroutines() => World.Current?.routines.StopAll(this);
}
