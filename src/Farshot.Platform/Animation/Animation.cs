namespace Farshot.Platform;

/// <summary>How <see cref="Animation.Play(string, PlayMode)"/> treats the other clips.</summary>
public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}

/// <summary>One clip of a clip player: where it is, how fast it goes, how it ends.</summary>
public sealed class AnimationState
{
    public readonly string name;
    public readonly AnimationClip clip;
    /// <summary>Seconds into the clip.</summary>
    public float time;
    public float speed = 1f;
    /// <summary>How this clip ends; Default takes the player's, then the clip's own.</summary>
    public WrapMode wrapMode;
    public float weight = 1f;
    /// <summary>Whether it is playing.</summary>
    public bool enabled;
    internal ClipBinding? binding;

    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public float length => clip.length;

    /// <summary>Time as a fraction of the length: 1 is the end.</summary>
    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = float.IsNaN(value) ? 0f : value * length;
    }

    public float normalizedSpeed
    {
        get => length > 0f ? speed / length : 0f;
        set => speed = value * length;
    }
}

/// <summary>
/// The clip player: named clips played one at a time on the object and those under it. <c>Play</c> of a clip that
/// is already playing carries on rather than rewinding; a clip that does not loop stops and rewinds at its end
/// (having shown its last pose); <c>Stop</c> rewinds. With <see cref="playAutomatically"/> the default clip starts
/// whenever the player is switched on.
/// </summary>
public sealed class Animation : Behaviour
{
    [SerializeField] private AnimationClip? _clip;
    [SerializeField] private List<AnimationClip> _clips = new();
    [SerializeField] private List<string> _clipNames = new();
    public bool playAutomatically = true;
    /// <summary>How clips end unless their own state says otherwise; Default leaves it to each clip.</summary>
    public WrapMode wrapMode;

    private List<AnimationState>? _states;
    internal int systemSlot = -1;

    /// <summary>The default clip (added to the player when set).</summary>
    public AnimationClip? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null && GetState(value.name) is null) AddClip(value, value.name);
        }
    }

    public bool isPlaying
    {
        get
        {
            foreach (var s in States)
                if (s.enabled) return true;
            return false;
        }
    }

    public AnimationState? this[string name] => GetState(name);

    private List<AnimationState> States
    {
        get
        {
            if (_states is not null) return _states;
            _states = new List<AnimationState>(_clips.Count);
            for (int i = 0; i < _clips.Count; i++)
                if (_clips[i] is { } c) _states.Add(new AnimationState(i < _clipNames.Count ? _clipNames[i] : c.name, c));
            return _states;
        }
    }

    public int GetClipCount() => States.Count;

    public void AddClip(AnimationClip clip, string newName)
    {
        if (clip is null || string.IsNullOrEmpty(newName))
        {
            Debug.LogError($"Clip player on '{name}': AddClip needs a clip and a name");
            return;
        }
        var states = States;
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].name != newName) continue;
            // Same name again: the new clip takes its place.
            states[i] = new AnimationState(newName, clip);
            _clips[i] = clip;
            return;
        }
        _clips.Add(clip);
        _clipNames.Add(newName);
        states.Add(new AnimationState(newName, clip));
    }

    public void RemoveClip(string clipName)
    {
        var states = States;
        for (int i = states.Count - 1; i >= 0; i--)
        {
            if (states[i].name != clipName) continue;
            states.RemoveAt(i);
            _clips.RemoveAt(i);
            _clipNames.RemoveAt(i);
        }
    }

    public AnimationClip? GetClip(string clipName) => GetState(clipName)?.clip;

    private AnimationState? GetState(string stateName)
    {
        var states = States;
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == stateName) return states[i];
        return null;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer)
    {
        if (_clip is null)
        {
            Debug.LogWarning($"Clip player on '{name}' has no default clip to play");
            return false;
        }
        return Play(_clip.name, mode);
    }

    public bool Play(string animation) => Play(animation, PlayMode.StopSameLayer);

    public bool Play(string animation, PlayMode mode)
    {
        var s = GetState(animation);
        if (s is null)
        {
            Debug.LogWarning($"Clip player on '{name}' has no clip '{animation}'");
            return false;
        }
        foreach (var other in States)
        {
            if (ReferenceEquals(other, s) || !other.enabled) continue;
            other.enabled = false;
            other.time = 0f;
        }
        s.enabled = true;
        return true;
    }

    /// <summary>Plays the clip; there is no blending, so this is <see cref="Play(string)"/>.</summary>
    public void CrossFade(string animation, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer) => Play(animation, mode);

    public bool IsPlaying(string animation) => GetState(animation)?.enabled ?? false;

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in States)
        {
            s.enabled = false;
            s.time = 0f;
        }
    }

    public void Stop(string animation)
    {
        var s = GetState(animation);
        if (s is null) return;
        s.enabled = false;
        s.time = 0f;
    }

    public void Rewind()
    {
        foreach (var s in States) s.time = 0f;
    }

    public void Rewind(string animation)
    {
        var s = GetState(animation);
        if (s is not null) s.time = 0f;
    }

    /// <summary>Poses the object at the playing clips' current times, now.</summary>
    public void Sample()
    {
        foreach (var s in States)
            if (s.enabled) Pose(s, Mode(s));
    }

    public override void OnEnable()
    {
        World.Current?.GetOrAddSystem<AnimationSystem>().Register(this);
        if (playAutomatically && _clip is not null) Play();
    }

    public override void OnDisable()
    {
        World.Current?.GetSystem<AnimationSystem>()?.Unregister(this);
        Stop();
    }

    private WrapMode Mode(AnimationState s)
    {
        if (s.wrapMode != WrapMode.Default) return s.wrapMode;
        if (wrapMode != WrapMode.Default) return wrapMode;
        return s.clip.wrapMode == WrapMode.Default ? WrapMode.Once : s.clip.wrapMode;
    }

    // The clips' bindings are made as the player starts (behind the load's fade) but find their objects at each
    // clip's first pose, as they always did: a rifle's reload clip first played in the middle of a fight then
    // allocates nothing, and a part fitted to the rig after the start is still found.
    public override void Start()
    {
        foreach (var s in States) s.binding ??= new ClipBinding(s.clip);
    }

    private void Pose(AnimationState s, WrapMode mode)
    {
        // A clip given more tracks since the start gets room for them.
        if (s.binding is null || (!s.binding.resolved && s.binding.targets.Length != s.clip.tracks.Count)) s.binding = new ClipBinding(s.clip);
        if (!s.binding.resolved) s.binding.Resolve(transform);
        s.binding.Apply(s.clip.WrapTime(s.time, mode));
    }

    internal void Step(float dt)
    {
        var states = States;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.enabled) continue;
            var mode = Mode(s);
            float prev = s.time;
            s.time += dt * s.speed;
            float len = s.length;
            bool looping = mode is WrapMode.Loop or WrapMode.PingPong;
            if (s.time > prev) s.clip.FireEvents(gameObject, prev, s.time, mode == WrapMode.Loop);
            if (!s.enabled) continue; // an event stopped it
            bool ended = !looping && mode != WrapMode.ClampForever && (s.speed >= 0f ? s.time >= len : s.time <= 0f);
            if (ended)
            {
                // Show the last pose, then stop and rewind.
                s.time = s.speed >= 0f ? len : 0f;
                Pose(s, mode);
                s.enabled = false;
                s.time = 0f;
                continue;
            }
            if (mode == WrapMode.ClampForever) s.time = Math.Clamp(s.time, 0f, len);
            Pose(s, mode);
        }
    }
}
