namespace Farshot.Platform;

/// <summary>What a bound call passes to its operation.</summary>
public enum CallArgument
{
    None,
    Int,
    Float,
    String,
    Bool,
    Object,
}

/// <summary>
/// One call wired in a scene: an operation of a target object called by name, with an optional fixed argument.
/// The target may be a component or an object (for <c>SetActive</c>). Copied with the scene, like other saved
/// fields; a target inside a copied page points at the copy.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Object? target;
    public string methodName = "";
    public CallArgument argument;
    public int intArgument;
    public float floatArgument;
    public string stringArgument = "";
    public bool boolArgument;
    public Object? objectArgument;

    public PersistentCall() { }

    public PersistentCall(Object? target, string methodName)
    {
        this.target = target;
        this.methodName = methodName;
    }

    internal object? ArgumentValue => argument switch
    {
        CallArgument.Int => intArgument,
        CallArgument.Float => floatArgument,
        CallArgument.String => stringArgument,
        CallArgument.Bool => boolArgument,
        CallArgument.Object => objectArgument,
        _ => null,
    };

    /// <summary>Calls the operation; a missing target or operation is logged, a fault inside it too.</summary>
    internal void Invoke(string owner, object? dynamicArg, bool hasDynamicArg)
    {
        if (target is null || !target)
        {
            Debug.LogWarning($"{owner}: call '{methodName}' has no target (missing or destroyed)");
            return;
        }
        var entry = MessageTable.Get(target.GetType(), methodName);
        if (entry is null)
        {
            Debug.LogError($"{owner}: '{target.GetType().Name}' on '{target.name}' has no operation '{methodName}'");
            return;
        }
        bool hasArg = argument != CallArgument.None;
        object? arg = hasArg ? ArgumentValue : dynamicArg;
        hasArg |= hasDynamicArg;
        try
        {
            entry.Invoke(target, arg, hasArg);
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"{owner} calling {methodName} on '{target.name}'");
        }
    }
}

/// <summary>
/// An event a page wires up: the calls saved with the scene (<see cref="persistentCalls"/>, called by name) and the
/// listeners added at run time (<see cref="AddListener"/>), in that order. A listener that throws is logged and
/// the rest still run.
/// </summary>
[Serializable]
public class UIEvent
{
    public List<PersistentCall> persistentCalls = new();
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = [];
    private bool _dirty;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
        _dirty = true;
    }

    public void RemoveListener(Action call)
    {
        if (_listeners.Remove(call)) _dirty = true;
    }

    /// <summary>Removes the run-time listeners; the saved calls stay.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public PersistentCall AddPersistentCall(Object target, string methodName)
    {
        var call = new PersistentCall(target, methodName);
        persistentCalls.Add(call);
        return call;
    }

    public PersistentCall AddPersistentCall(Object target, string methodName, int value) =>
        With(AddPersistentCall(target, methodName), c => { c.argument = CallArgument.Int; c.intArgument = value; });

    public PersistentCall AddPersistentCall(Object target, string methodName, float value) =>
        With(AddPersistentCall(target, methodName), c => { c.argument = CallArgument.Float; c.floatArgument = value; });

    public PersistentCall AddPersistentCall(Object target, string methodName, string value) =>
        With(AddPersistentCall(target, methodName), c => { c.argument = CallArgument.String; c.stringArgument = value; });

    public PersistentCall AddPersistentCall(Object target, string methodName, bool value) =>
        With(AddPersistentCall(target, methodName), c => { c.argument = CallArgument.Bool; c.boolArgument = value; });

    public PersistentCall AddPersistentCall(Object target, string methodName, Object? value) =>
        With(AddPersistentCall(target, methodName), c => { c.argument = CallArgument.Object; c.objectArgument = value; });

    private static PersistentCall With(PersistentCall c, Action<PersistentCall> set)
    {
        set(c);
        return c;
    }

    public int GetPersistentEventCount() => persistentCalls.Count;
    public string GetPersistentMethodName(int index) => persistentCalls[index].methodName;
    public Object? GetPersistentTarget(int index) => persistentCalls[index].target;

    public void Invoke() => InvokeWith("event", null, false);

    internal void InvokeWith(string owner, object? arg, bool hasArg)
    {
        // Copy first: a call may add or remove listeners, or change the list of saved calls.
        int n = persistentCalls.Count;
        for (int i = 0; i < n && i < persistentCalls.Count; i++) persistentCalls[i].Invoke(owner, arg, hasArg);
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        foreach (var l in _snapshot)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Debug.LogException(e, owner);
            }
        }
    }
}

/// <summary>An event that hands a value to its listeners (a slider's value, a toggle's state).</summary>
[Serializable]
public class UIEvent<T> : UIEvent
{
    private readonly List<Action<T>> _valueListeners = new();
    private Action<T>[] _snapshot = [];
    private bool _dirty;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _valueListeners.Add(call);
        _dirty = true;
    }

    public void RemoveListener(Action<T> call)
    {
        if (_valueListeners.Remove(call)) _dirty = true;
    }

    public new void RemoveAllListeners()
    {
        base.RemoveAllListeners();
        _valueListeners.Clear();
        _dirty = true;
    }

    /// <summary>Saved calls without their own argument get the value; then the listeners run.</summary>
    public void Invoke(T value)
    {
        InvokeWith("event", value, true);
        if (_dirty)
        {
            _snapshot = _valueListeners.ToArray();
            _dirty = false;
        }
        foreach (var l in _snapshot)
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Debug.LogException(e, "event");
            }
        }
    }
}
