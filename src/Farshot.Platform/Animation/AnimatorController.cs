namespace Farshot.Platform;

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    /// <summary>A bool that stays set until a transition uses it (or it is reset).</summary>
    Trigger = 9,
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If = 1,
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public int nameHash;
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold);

/// <summary>
/// A move from one state to another. It fires when all its conditions hold and, with <see cref="hasExitTime"/>,
/// once the source state's normalized time passes <see cref="exitTime"/> (below 1: at that point of every loop).
/// Then the two states crossfade over <see cref="duration"/> seconds; the triggers it tested are used up.
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState destinationState;
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>Crossfade in seconds; 0 switches at once.</summary>
    public float duration = 0.1f;
    /// <summary>Normalized time the destination starts at.</summary>
    public float offset;
    /// <summary>For transitions from any state: whether it may restart the state it leads to. Off, so a trigger set every frame does not restart it every frame.</summary>
    public bool canTransitionToSelf;

    internal AnimatorStateTransition(AnimatorState destination) => destinationState = destination;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    /// <summary>Shorthand for a transition on a trigger.</summary>
    public AnimatorStateTransition When(string trigger) => AddCondition(AnimatorConditionMode.If, 0f, trigger);

    internal int[] parameterIndex = [];
    internal int resolvedVersion = -1;
}

/// <summary>A state of the graph: the clip it plays, at what speed, and where it can go.</summary>
public sealed class AnimatorState
{
    public readonly string name;
    public readonly int nameHash;
    public readonly int fullPathHash;
    public AnimationClip? motion;
    public float speed = 1f;
    public string tag = "";
    public readonly List<AnimatorStateTransition> transitions = new();
    internal int index;

    internal AnimatorState(string name, AnimationClip? motion, int index)
    {
        this.name = name;
        this.motion = motion;
        this.index = index;
        nameHash = Animator.StringToHash(name);
        fullPathHash = Animator.StringToHash(AnimatorController.BaseLayerName + "." + name);
    }

    /// <summary>Seconds of one pass of the state; a state with no clip counts one second so exit times still work.</summary>
    public float length => motion is { } m && m.length > 0f ? m.length : 1f;

    public bool loop => motion?.isLooping ?? false;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        transitions.Add(t);
        return t;
    }

    /// <summary>A transition that waits for the end (or <paramref name="exitTime"/>) of this state.</summary>
    public AnimatorStateTransition AddExitTransition(AnimatorState destination, float exitTime = 1f, float duration = 0.1f)
    {
        var t = AddTransition(destination);
        t.hasExitTime = true;
        t.exitTime = exitTime;
        t.duration = duration;
        return t;
    }
}

/// <summary>
/// A state graph built in code: parameters, states (the first is the default), transitions between them and from
/// any state. One layer, "Base Layer". Shared by every animator that uses it; each animator keeps its own
/// parameter values and place in the graph.
/// </summary>
public sealed class AnimatorController : NamedObject
{
    public const string BaseLayerName = "Base Layer";

    internal readonly List<AnimatorControllerParameter> parameterList = new();
    internal readonly Dictionary<int, int> parameterByHash = new();
    internal readonly List<AnimatorState> stateList = new();
    internal readonly Dictionary<int, int> stateByHash = new();
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    private AnimatorState? _defaultState;
    internal int version;
    /// <summary>How the graph's clips map onto an animator's objects, kept by the first animator bound to this version.</summary>
    internal object? bindingLayout;

    public AnimatorController() { }

    public AnimatorController(string name) => this.name = name;

    public IReadOnlyList<AnimatorControllerParameter> parameters => parameterList;
    public IReadOnlyList<AnimatorState> states => stateList;

    public AnimatorState? defaultState
    {
        get => _defaultState ?? (stateList.Count > 0 ? stateList[0] : null);
        set => _defaultState = value;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        int hash = Animator.StringToHash(name);
        if (parameterByHash.TryGetValue(hash, out int existing))
        {
            Debug.LogWarning($"Controller '{this.name}' already has a parameter '{name}'");
            return parameterList[existing];
        }
        var p = new AnimatorControllerParameter
        {
            name = name, nameHash = hash, type = type, defaultFloat = defaultValue, defaultInt = (int)defaultValue,
            defaultBool = defaultValue != 0f,
        };
        parameterByHash[hash] = parameterList.Count;
        parameterList.Add(p);
        version++;
        return p;
    }

    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        int hash = Animator.StringToHash(name);
        if (stateByHash.TryGetValue(hash, out int existing))
        {
            Debug.LogWarning($"Controller '{this.name}' already has a state '{name}'");
            return stateList[existing];
        }
        var s = new AnimatorState(name, motion, stateList.Count);
        stateByHash[hash] = stateList.Count;
        stateByHash[s.fullPathHash] = stateList.Count;
        stateList.Add(s);
        version++;
        return s;
    }

    public AnimatorState? FindState(string name) => stateByHash.TryGetValue(Animator.StringToHash(name), out int i) ? stateList[i] : null;

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        anyStateTransitions.Add(t);
        version++;
        return t;
    }

    /// <summary>Resolves condition parameters to indices once; a condition on a missing parameter never holds and is logged.</summary>
    internal void Prepare()
    {
        foreach (var s in stateList)
            foreach (var t in s.transitions)
                Resolve(t, s.name);
        foreach (var t in anyStateTransitions) Resolve(t, "any state");
    }

    private void Resolve(AnimatorStateTransition t, string from)
    {
        if (t.resolvedVersion == version && t.parameterIndex.Length == t.conditions.Count) return;
        t.resolvedVersion = version;
        t.parameterIndex = new int[t.conditions.Count];
        for (int i = 0; i < t.conditions.Count; i++)
        {
            string p = t.conditions[i].parameter;
            if (parameterByHash.TryGetValue(Animator.StringToHash(p), out int idx)) t.parameterIndex[i] = idx;
            else
            {
                t.parameterIndex[i] = -1;
                Debug.LogWarning($"Controller '{name}': transition from {from} to {t.destinationState.name} tests unknown parameter '{p}'");
            }
        }
        if (t.conditions.Count == 0 && !t.hasExitTime)
            Debug.LogWarning($"Controller '{name}': transition from {from} to {t.destinationState.name} has neither conditions nor exit time and never fires");
    }
}
