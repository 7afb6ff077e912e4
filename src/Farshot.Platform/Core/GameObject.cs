/*
 * Ties components to one transform and, unless the object is a template, puts it among the roots
 * of the current world's scenes. Added components enter one list and then go to the world's
 * lifecycle, which wakes them if the object is active, at once or when an open batch ends.
 * Switching the object on or off also goes through the lifecycle, which carries the change down
 * the subtree. Hierarchy searches walk the transforms and ask each object's own list, skipping
 * destroyed components. The static finders start from the world's roots and see active objects
 * only; with no current world they find nothing.
 */
namespace Farshot.Platform;

/// <summary>An object of a scene: a name, a tag, a layer, a transform and components.</summary>
public sealed class GameObject : NamedObject
{
    /// <summary>
    /// Slot 0 holds the transform from construction on and ReplaceTransform writes there, so other
    /// components must be appended, not inserted before it.
    /// </summary>
    internal readonly List<Component> components;
    /// <summary>Moves on whenever a component is added, removed or replaced, so a list made from them knows it is out of date.</summary>
    internal int componentsVersion;
    internal Transform _transform;
    internal Scene? scene;
    /// <summary>True for a template held by <see cref="Resources"/>: it never wakes, never updates, only gets copied.</summary>
    internal bool isTemplate;
    private bool _activeSelf = true;
    /// <summary>
    /// This object's own switch combined with those of its ancestors. SetActive compares against it
    /// and Lifecycle rewrites it down the subtree, so it must not be set on its own.
    /// </summary>
    internal bool activeInHierarchyCache = true;
    private int _layer;

    /// <summary>
    /// Matched by exact, case-sensitive comparison. Objects never given a tag are found under
    /// "Untagged".
    /// </summary>
    public string tag = "Untagged";

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] componentTypes) : this(name, 4, PlacementOf(componentTypes))
    {
        // The transform kind chosen by PlacementOf already exists by now, so it is skipped; a
        // repeated ordinary type is added once per mention.
        foreach (var t in componentTypes)
            if (t != _transform.GetType()) AddComponent(t);
    }

    // A transform of another kind asked for here (an interface element's) is made in place of the plain one,
    // instead of making a plain one only to throw it away.
    private static Type? PlacementOf(Type[] componentTypes)
    {
        // Stays null when no transform kind is listed; with several, the last one wins.
        Type? placement = null;
        foreach (var t in componentTypes)
            if (typeof(Transform).IsAssignableFrom(t)) placement = t;
        return placement;
    }

    /// <summary>
    /// An object with room for <paramref name="componentCapacity"/> components, the transform included (a copy knows
    /// how many), whose transform is of kind <paramref name="placement"/> (a plain one when null).
    /// </summary>
    internal GameObject(string name, int componentCapacity, Type? placement = null)
    {
        components = new List<Component>(Math.Max(1, componentCapacity));
        this.name = name;
        var world = World.Current;
        // With no current world the object becomes a template too, which is why world cannot be
        // null where the root is added below.
        isTemplate = world is null || world.templateDepth > 0;
        _transform = placement is null ? new Transform() : (Transform)Activator.CreateInstance(placement)!;
        _transform.Attach(this);
        // Added directly rather than through AttachComponent, so construction neither moves
        // componentsVersion nor reports the transform to the lifecycle.
        components.Add(_transform);
        if (!isTemplate) world!.scenes.AddRoot(this);
    }

    public Transform transform => _transform;
    public GameObject gameObject => this;
    public bool activeSelf => _activeSelf;
    /// <summary>
    /// Turns false as soon as the object is marked destroyed, even while the cached flag is still
    /// true.
    /// </summary>
    public bool activeInHierarchy => activeInHierarchyCache && !destroyed;
    public Scene? Scene => scene;

    public int layer
    {
        get => _layer;
        set
        {
            // The range matters because the layer becomes a shift count, and C# keeps only its low
            // five bits: 1 << 32 equals 1 << 0, so layer 32 would pass for layer 0.
            if (value < 0 || value > 31)
            {
                Debug.LogError($"Layer {value} on '{name}' is outside 0-31; kept {_layer}");
                return;
            }
            _layer = value;
            // Rays sort colliders by layer: one that stays put must not keep answering for its old layer.
            if (_transform.colliders is { } placed)
                for (int i = 0; i < placed.Count; i++)
                {
                    placed[i].layerBit = 1 << value;
                    // Bits are only added to the group's mask. Moving from layer 4 to 10 adds 1024
                    // and leaves 16 set, as nothing here checks whether another collider of the
                    // group still uses layer 4.
                    if (placed[i].rig is { } group) group.Layers |= 1 << value;
                }
        }
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        // Set before propagating, because Lifecycle reads activeSelf again when it works out the
        // new state.
        _activeSelf = value;
        bool parentActive = _transform.parent is null || _transform.parent.gameObject.activeInHierarchyCache;
        bool now = value && parentActive;
        // Under an inactive parent, SetActive(true) gives now = false, equal to the cache, so no
        // hooks run; the stored switch takes effect once the parent is activated.
        if (now != activeInHierarchyCache) World.Current?.lifecycle.PropagateActive(this, now);
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        // An object has exactly one transform, so asking for a transform kind swaps the present
        // one instead of adding a second.
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
            return (T)(Component)ReplaceTransform(typeof(T));
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// The component is attached, listed and counted before the lifecycle hears of it, because
    /// outside a batch Awake and OnEnable can run inside that call and may search this object.
    /// Start comes later, from the lifecycle's queue.
    /// </summary>
    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        componentsVersion++;
        if (!isTemplate) World.Current?.lifecycle.ComponentAdded(c);
    }

    private Transform ReplaceTransform(Type type)
    {
        // Compares exact types, so asking for the plain kind also replaces a derived transform.
        if (_transform.GetType() == type) return _transform;
        var old = _transform;
        var t = (Transform)Activator.CreateInstance(type)!;
        t.Attach(this);
        t.TakeOver(old);
        components[0] = t;
        componentsVersion++;
        _transform = t;
        // Runs after both the list and _transform point to the new transform, so a component that
        // looks it up gets the new one. A component must not add or remove components in this
        // call: changing the list would make the loop throw.
        foreach (var c in components) c.TransformReplaced(t);
        // The old transform is only flagged; Lifecycle.Destroying is not called here, so this step
        // runs no OnDisable or OnDestroy.
        old.destroyed = true;
        return t;
    }

    /// <summary>
    /// Does the list's bookkeeping only and runs no hooks. Later components move down one place, so
    /// their order is kept.
    /// </summary>
    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        componentsVersion++;
    }

    /// <summary>
    /// Returns the first match in list order, or null. T may be an interface, since each component
    /// is tested by its runtime type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>
    /// Appends without clearing the list, which lets the child and parent searches gather several
    /// objects into one result.
    /// </summary>
    public void GetComponents<T>(List<T> result) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) result.Add(t);
    }

    /// <summary>
    /// Searches depth first: this object, then each child's whole branch before the next child.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = _transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            // Needed for templates above all: the test at the top lets them through whatever their
            // state, so a switched-off child is skipped here.
            if (!includeInactive && !go.activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> result) where T : class
    {
        // Leaving here drops the whole branch below a switched-off object, even children whose own
        // switch is on.
        if (!includeInactive && !activeSelf) return;
        GetComponents(result);
        foreach (var child in _transform.children)
            child.gameObject.GetComponentsInChildren(includeInactive, result);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t.parent)
        {
            // Skips this level but keeps climbing, so an inactive object can still find a
            // component on an active ancestor.
            if (!includeInactive && !t.gameObject.activeInHierarchy && !isTemplate) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var t = _transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            t.gameObject.GetComponents(result);
        }
        return result.ToArray();
    }

    // ---- calls by name ----------------------------------------------------------------------

    /// <summary>Calls the named operation on every component of this object that has one. Inactive objects are skipped.</summary>
    public void SendMessage(string methodName, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        Messages.Send(this, methodName, null, false, options);

    /// <summary>
    /// The true flag marks a value as given, so a null value differs from no value. To send a
    /// SendMessageOptions as the value, pass all three arguments; with two, the other overload
    /// takes it as the options.
    /// </summary>
    public void SendMessage(string methodName, object? value, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        Messages.Send(this, methodName, value, true, options);

    /// <summary>Calls the named operation on this object and every ancestor.</summary>
    public void SendMessageUpwards(string methodName, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        Messages.SendUpwards(this, methodName, null, false, options);

    public void SendMessageUpwards(string methodName, object? value, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        Messages.SendUpwards(this, methodName, value, true, options);

    /// <summary>Calls the named operation on this object and every descendant.</summary>
    public void BroadcastMessage(string methodName, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        Messages.Broadcast(this, methodName, null, false, options);

    public void BroadcastMessage(string methodName, object? value, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        Messages.Broadcast(this, methodName, value, true, options);

    // ---- finding ----------------------------------------------------------------------------

    /// <summary>An active object by name, or by a path "a/b/c" from a root; null when none.</summary>
    public static GameObject? Find(string name)
    {
        var world = World.Current;
        if (world is null || string.IsNullOrEmpty(name)) return null;
        // For "a/b/c" the root must be named "a" and its transform is asked for "b/c"; if that
        // fails, the next root named "a" is tried. A leading slash, as in "/a", limits the search
        // to roots.
        if (name.Contains('/'))
        {
            string path = name.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var root in world.scenes.AllRoots())
            {
                if (root.name != rootName || !root.activeInHierarchy) continue;
                if (slash < 0) return root;
                var t = root.transform.Find(path[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var root in world.scenes.AllRoots())
        {
            var found = FindActiveByName(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindActiveByName(GameObject go, string name)
    {
        // Cuts off the whole branch, since nothing below an inactive object is active in the
        // hierarchy.
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var child in go._transform.children)
        {
            var found = FindActiveByName(child.gameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Gathers every tagged object before taking the first, so it costs a full walk of the scenes
    /// even when an early object matches.
    /// </summary>
    public static GameObject? FindWithTag(string tag)
    {
        var all = FindGameObjectsWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>
    /// Gives an empty array, not null, when nothing matches. Parents come before their children.
    /// </summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var result = new List<GameObject>();
        var world = World.Current;
        if (world is null) return [];
        foreach (var root in world.scenes.AllRoots()) CollectTagged(root, tag, result);
        return result.ToArray();
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> result)
    {
        if (!go.activeInHierarchy) return;
        if (go.tag == tag) result.Add(go);
        foreach (var child in go._transform.children) CollectTagged(child.gameObject, tag, result);
    }
}

/// <summary>
/// RequireReceiver is zero and so the enum's default value, while the message methods above default
/// to DontRequireReceiver.
/// </summary>
public enum SendMessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}
