namespace Farshot.Platform;

/// <summary>Where an animator is in one state: enough to ask which state it is and to restart it.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly int fullPathHash;
    public readonly int shortNameHash;
    /// <summary>Passes through the state so far: 0.5 is half way through the first, 2.25 a quarter into the third.</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds of one pass at the state's speed.</summary>
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;
    private readonly int _tagHash;

    internal AnimatorStateInfo(AnimatorState s, float normalizedTime, float animatorSpeed)
    {
        fullPathHash = s.fullPathHash;
        shortNameHash = s.nameHash;
        this.normalizedTime = normalizedTime;
        float rate = MathF.Abs(s.speed * animatorSpeed);
        length = rate > 1e-6f ? s.length / rate : float.PositiveInfinity;
        speed = s.speed;
        loop = s.loop;
        _tagHash = Animator.StringToHash(s.tag);
    }

    public int nameHash => fullPathHash;

    /// <summary>True for the state's own name or its name under the layer ("Base Layer.Idle").</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == shortNameHash || h == fullPathHash;
    }

    public bool IsTag(string tag) => Animator.StringToHash(tag) == _tagHash;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object each frame after Update (see <see cref="AnimationSystem"/>):
/// parameters move it through the graph, the current state's clip (crossfaded with the next during a transition)
/// poses the objects under it, events of the clips call operations by name, then the inverse-kinematics pass:
/// <c>OnAnimatorIK(int layerIndex)</c> on the object's components, where they set bone rotations and hand or foot
/// goals, which the animator then applies to the humanoid rig. Goals and bone rotations hold for one pass.
/// Bones a clip of the graph animates return to their first pose where the playing clip leaves them alone.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly object s_layerZero = 0;

    public float speed = 1f;
    /// <summary>Whether clips' events call operations on the object.</summary>
    public bool fireEvents = true;
    [SerializeField] private AnimatorController? _controller;

    // The animator's own place in its graph; none of this is copied by Instantiate, a copy starts afresh.
    private AnimatorController? _bound;
    private int _boundVersion = -1;
    private float[] _values = [];
    private float[] _damping = [];
    private int _current = -1, _next = -1;
    private float _currentTime, _nextTime, _fadeTime, _fadeDuration;
    private int _slotCount;
    private Transform?[] _slotTarget = [];
    private IAnimatedMaterial?[] _slotMaterial = [];
    private ClipProperty[] _slotProperty = [];
    private Vector4[] _bindPose = [];
    // The poses being blended live only inside one sampling, so every animator on a thread samples into the same two
    // arrays: a crowd's animators do not each bring two arrays through the cache every frame.
    [ThreadStatic] private static Vector4[]? t_poseA, t_poseB;
    private int[][] _stateSlots = [];
    private HumanoidRig? _rig;
    private bool _rigSearched;
    private readonly IKGoalData[] _goals = new IKGoalData[4];
    // Made by the first bone rotation asked for: most copies (the tactical soldiers) never turn a bone by hand.
    private Quaternion[]? _boneRotation;
    private bool[]? _boneRotationSet;
    private bool _anyIK;
    private HashSet<int>? _warned;
    internal int systemSlot = -1;

    private struct IKGoalData
    {
        public Vector3 position;
        public Quaternion rotation;
        public float positionWeight, rotationWeight;
    }

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _bound = null;
        }
    }

    public bool isHuman => Rig is not null;
    public bool hasBoundPlayables => _controller is not null;
    public int layerCount => _controller is null ? 0 : 1;
    public int parameterCount => _controller?.parameterList.Count ?? 0;

    /// <summary>Stable hash of a state or parameter name, the same on every run.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name ?? "")
            {
                h = (h ^ ch) * 16777619;
            }
            return (int)h;
        }
    }

    private HumanoidRig? Rig
    {
        get
        {
            if (!_rigSearched)
            {
                _rigSearched = true;
                _rig = HumanoidRig.Find(transform);
            }
            return _rig;
        }
    }

    public override void OnEnable() => World.Current?.GetOrAddSystem<AnimationSystem>().Register(this);

    public override void OnDisable() => World.Current?.GetSystem<AnimationSystem>()?.Unregister(this);

    // ---- parameters -------------------------------------------------------------------------

    private int Param(int hash, string? name)
    {
        if (!EnsureBound()) return Warn(hash, name, "has no controller");
        return _bound!.parameterByHash.TryGetValue(hash, out int i) ? i : Warn(hash, name, "has no parameter");
    }

    private int Warn(int hash, string? name, string what)
    {
        _warned ??= new HashSet<int>();
        if (_warned.Add(hash)) Debug.LogWarning($"Animator on '{this.name}' {what} '{name ?? hash.ToString()}'");
        return -1;
    }

    public void SetFloat(string name, float value) => SetValue(Param(StringToHash(name), name), value);
    public void SetFloat(int id, float value) => SetValue(Param(id, null), value);

    /// <summary>Moves the float toward <paramref name="value"/>, reaching it in about <paramref name="dampTime"/> seconds when called every frame.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloatDamped(Param(StringToHash(name), name), value, dampTime, deltaTime);
    public void SetFloat(int id, float value, float dampTime, float deltaTime) => SetFloatDamped(Param(id, null), value, dampTime, deltaTime);

    private void SetFloatDamped(int i, float value, float dampTime, float deltaTime)
    {
        if (i < 0) return;
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            if (deltaTime > 0f || dampTime <= 0f) SetValue(i, value);
            return;
        }
        _values[i] = Mathf.SmoothDamp(_values[i], value, ref _damping[i], dampTime, deltaTime);
    }

    public float GetFloat(string name) => GetValue(Param(StringToHash(name), name));
    public float GetFloat(int id) => GetValue(Param(id, null));
    public void SetInteger(string name, int value) => SetValue(Param(StringToHash(name), name), value);
    public void SetInteger(int id, int value) => SetValue(Param(id, null), value);
    public int GetInteger(string name) => (int)GetValue(Param(StringToHash(name), name));
    public int GetInteger(int id) => (int)GetValue(Param(id, null));
    public void SetBool(string name, bool value) => SetValue(Param(StringToHash(name), name), value ? 1f : 0f);
    public void SetBool(int id, bool value) => SetValue(Param(id, null), value ? 1f : 0f);
    public bool GetBool(string name) => GetValue(Param(StringToHash(name), name)) != 0f;
    public bool GetBool(int id) => GetValue(Param(id, null)) != 0f;
    public void SetTrigger(string name) => SetValue(Param(StringToHash(name), name), 1f);
    public void SetTrigger(int id) => SetValue(Param(id, null), 1f);
    public void ResetTrigger(string name) => SetValue(Param(StringToHash(name), name), 0f);
    public void ResetTrigger(int id) => SetValue(Param(id, null), 0f);

    private void SetValue(int i, float v)
    {
        if (i < 0) return;
        if (float.IsNaN(v))
        {
            Debug.LogError($"Animator on '{name}': parameter '{_bound!.parameterList[i].name}' refused NaN");
            return;
        }
        _values[i] = _bound!.parameterList[i].type == AnimatorControllerParameterType.Int ? MathF.Round(v) : v;
    }

    private float GetValue(int i) => i < 0 ? 0f : _values[i];

    // ---- states -----------------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (!EnsureBound() || _current < 0 || !LayerOk(layerIndex)) return default;
        var s = _bound!.stateList[_current];
        return new AnimatorStateInfo(s, _currentTime / s.length, speed);
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        if (!EnsureBound() || _next < 0 || !LayerOk(layerIndex)) return default;
        var s = _bound!.stateList[_next];
        return new AnimatorStateInfo(s, _nextTime / s.length, speed);
    }

    public bool IsInTransition(int layerIndex) => _next >= 0 && layerIndex == 0;

    public bool HasState(int layerIndex, int stateId) => layerIndex == 0 && EnsureBound() && _bound!.stateByHash.ContainsKey(stateId);

    private bool LayerOk(int layer)
    {
        if (layer == 0 || layer == -1) return true;
        Warn(layer * 7919 + 1, $"layer {layer}", "has one layer; asked for");
        return false;
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), stateName, layer, normalizedTime);

    /// <summary>Switches to the state at once at <paramref name="normalizedTime"/> (unset: from its start, or carry on if it is the current one).</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, null, layer, normalizedTime);

    private void Play(int hash, string? name, int layer, float normalizedTime)
    {
        if (!EnsureBound() || !LayerOk(layer)) return;
        if (!_bound!.stateByHash.TryGetValue(hash, out int index))
        {
            Warn(hash, name, "has no state");
            return;
        }
        var s = _bound.stateList[index];
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (index == _current && _next < 0) return;
            normalizedTime = 0f;
        }
        if (float.IsNaN(normalizedTime)) normalizedTime = 0f;
        _current = index;
        _currentTime = normalizedTime * s.length;
        _next = -1;
    }

    /// <summary>Crossfades into the state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTime = 0f)
    {
        if (!EnsureBound() || !LayerOk(layer)) return;
        int hash = StringToHash(stateName);
        if (!_bound!.stateByHash.TryGetValue(hash, out int index))
        {
            Warn(hash, stateName, "has no state");
            return;
        }
        BeginTransition(index, seconds, normalizedTime);
    }

    /// <summary>Crossfades into the state over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTime = 0f)
    {
        float len = EnsureBound() && _current >= 0 ? _bound!.stateList[_current].length : 1f;
        CrossFadeInFixedTime(stateName, normalizedDuration * len, layer, normalizedTime);
    }

    private void BeginTransition(int dest, float seconds, float offset)
    {
        var d = _bound!.stateList[dest];
        if (seconds <= 0f || _current < 0)
        {
            _current = dest;
            _currentTime = offset * d.length;
            _next = -1;
            return;
        }
        _next = dest;
        _nextTime = offset * d.length;
        _fadeTime = 0f;
        _fadeDuration = seconds;
    }

    // ---- rig and inverse kinematics ---------------------------------------------------------

    public Transform? GetBoneTransform(HumanBodyBones bone) => Rig?[bone];

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position)
    {
        if (GoalOk(goal)) _goals[(int)goal].position = position;
    }

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation)
    {
        if (GoalOk(goal)) _goals[(int)goal].rotation = Quaternion.Normalize(rotation);
    }

    /// <summary>0 leaves the limb as animated, 1 (or more) puts its end on the goal.</summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight)
    {
        if (!GoalOk(goal)) return;
        _goals[(int)goal].positionWeight = float.IsNaN(weight) ? 0f : Mathf.Clamp01(weight);
        _anyIK = true;
    }

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight)
    {
        if (!GoalOk(goal)) return;
        _goals[(int)goal].rotationWeight = float.IsNaN(weight) ? 0f : Mathf.Clamp01(weight);
        _anyIK = true;
    }

    public Vector3 GetIKPosition(AvatarIKGoal goal) =>
        GoalOk(goal) && _goals[(int)goal].positionWeight > 0f ? _goals[(int)goal].position : Rig?[EndBone(goal)]?.position ?? Vector3.Zero;

    public Quaternion GetIKRotation(AvatarIKGoal goal) =>
        GoalOk(goal) && _goals[(int)goal].rotationWeight > 0f ? _goals[(int)goal].rotation : Rig?[EndBone(goal)]?.rotation ?? Quaternion.Identity;

    public float GetIKPositionWeight(AvatarIKGoal goal) => GoalOk(goal) ? _goals[(int)goal].positionWeight : 0f;
    public float GetIKRotationWeight(AvatarIKGoal goal) => GoalOk(goal) ? _goals[(int)goal].rotationWeight : 0f;

    /// <summary>Sets a bone's local rotation for this pass, after the clip and before the limbs reach their goals.</summary>
    public void SetBoneLocalRotation(HumanBodyBones bone, Quaternion localRotation)
    {
        if ((uint)bone >= (uint)HumanBodyBones.LastBone)
        {
            Warn(1000 + (int)bone, bone.ToString(), "has no bone");
            return;
        }
        _boneRotation ??= new Quaternion[(int)HumanBodyBones.LastBone];
        _boneRotationSet ??= new bool[(int)HumanBodyBones.LastBone];
        _boneRotation[(int)bone] = Quaternion.Normalize(localRotation);
        _boneRotationSet[(int)bone] = true;
        _anyIK = true;
    }

    private bool GoalOk(AvatarIKGoal goal)
    {
        if ((uint)goal < 4u) return true;
        Warn(2000 + (int)goal, goal.ToString(), "has no IK goal");
        return false;
    }

    private static HumanBodyBones EndBone(AvatarIKGoal g) => g switch
    {
        AvatarIKGoal.LeftHand => HumanBodyBones.LeftHand,
        AvatarIKGoal.RightHand => HumanBodyBones.RightHand,
        AvatarIKGoal.LeftFoot => HumanBodyBones.LeftFoot,
        _ => HumanBodyBones.RightFoot,
    };

    /// <summary>
    /// Finds the animated objects and the rig again and takes their present pose as the rest pose; for a rig built
    /// or rebuilt after the animator first ran. Parameter values and the current state are kept.
    /// </summary>
    public void Rebind()
    {
        _rigSearched = false;
        _rig = null;
        if (_controller is not null) Bind(_controller);
    }

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>
    /// Binds the controller now instead of on first use (a copy made ahead and kept asleep), so its first frame
    /// awake binds nothing; the rest pose it takes is the one its objects stand in now.
    /// </summary>
    public void Prepare() => EnsureBound();

    /// <summary>Binds the controller on first use, and again after its graph changed.</summary>
    private bool EnsureBound()
    {
        var c = _controller;
        if (c is null) return false;
        if (ReferenceEquals(c, _bound) && c.version == _boundVersion) return true;
        Bind(c);
        return true;
    }

    private void Bind(AnimatorController c)
    {
        var old = _bound;
        var oldValues = _values;
        c.Prepare();
        _bound = c;
        _boundVersion = c.version;
        var ps = c.parameterList;
        _values = new float[ps.Count];
        _damping = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            _values[i] = p.type switch
            {
                AnimatorControllerParameterType.Float => p.defaultFloat,
                AnimatorControllerParameterType.Int => p.defaultInt,
                AnimatorControllerParameterType.Bool => p.defaultBool ? 1f : 0f,
                _ => 0f,
            };
            // A graph that grew keeps the values already set.
            if (ReferenceEquals(old, c) && i < oldValues.Length) _values[i] = oldValues[i];
        }

        if (!BindFromLayout(c)) BindSlots(c);
        _bindPose = new Vector4[_slotCount];
        PoseRoom(_slotCount);
        for (int i = 0; i < _slotCount; i++) _bindPose[i] = ClipBinding.Read(_slotTarget[i]!, _slotMaterial[i], _slotProperty[i]);

        if (!ReferenceEquals(old, c) || _current >= c.stateList.Count)
        {
            _current = c.defaultState?.index ?? -1;
            _currentTime = 0f;
            _next = -1;
        }
    }

    /// <summary>
    /// How a graph's clips map onto the objects of a rig: the same for every copy of one soldier, so the first animator
    /// bound works it out and the others take it, each finding only its own objects.
    /// </summary>
    private sealed class SlotLayout(int version, string[] paths, ClipProperty[] properties, int[][] stateSlots, int[] trackCounts)
    {
        public readonly int Version = version;
        public readonly string[] Paths = paths;
        public readonly ClipProperty[] Properties = properties;
        public readonly int[][] StateSlots = stateSlots;
        public readonly int[] TrackCounts = trackCounts;
        public readonly bool AnyMaterial = Array.IndexOf(properties, ClipProperty.MaterialColor) >= 0;
        public readonly IAnimatedMaterial?[] NoMaterials = new IAnimatedMaterial?[paths.Length];
    }

    private bool BindFromLayout(AnimatorController c)
    {
        if (c.bindingLayout is not SlotLayout layout || layout.Version != c.version || layout.StateSlots.Length != c.stateList.Count) return false;
        for (int s = 0; s < c.stateList.Count; s++)
            if ((c.stateList[s].motion?.tracks.Count ?? -1) != layout.TrackCounts[s]) return false;
        var root = transform;
        int n = layout.Paths.Length;
        var targets = new Transform?[n];
        for (int i = 0; i < n; i++)
        {
            var path = layout.Paths[i];
            var t = path.Length == 0 ? root : root.Find(path);
            // A rig missing one of the objects the layout found binds on its own.
            if (t is null) return false;
            targets[i] = t;
        }
        IAnimatedMaterial?[] mats = layout.NoMaterials;
        if (layout.AnyMaterial)
        {
            mats = new IAnimatedMaterial?[n];
            for (int i = 0; i < n; i++)
                if (layout.Properties[i] == ClipProperty.MaterialColor) mats[i] = targets[i]!.GetComponent<IAnimatedMaterial>();
        }
        _slotCount = n;
        _slotTarget = targets;
        _slotMaterial = mats;
        _slotProperty = layout.Properties;
        _stateSlots = layout.StateSlots;
        return true;
    }

    // One slot per animated property of any state's clip, so crossfades blend slot by slot.
    private void BindSlots(AnimatorController c)
    {
        var slots = new Dictionary<(string, ClipProperty), int>();
        var targets = new List<Transform?>();
        var mats = new List<IAnimatedMaterial?>();
        var props = new List<ClipProperty>();
        var paths = new List<string>();
        var trackCounts = new int[c.stateList.Count];
        bool allFound = true;
        _stateSlots = new int[c.stateList.Count][];
        var root = transform;
        for (int s = 0; s < c.stateList.Count; s++)
        {
            var clip = c.stateList[s].motion;
            trackCounts[s] = clip?.tracks.Count ?? -1;
            if (clip is null)
            {
                _stateSlots[s] = [];
                continue;
            }
            var map = new int[clip.tracks.Count];
            for (int i = 0; i < map.Length; i++)
            {
                var track = clip.tracks[i];
                var key = (track.path, track.property);
                if (!slots.TryGetValue(key, out int slot))
                {
                    var t = track.path.Length == 0 ? root : root.Find(track.path);
                    slot = t is null ? -1 : targets.Count;
                    if (t is not null)
                    {
                        targets.Add(t);
                        mats.Add(track.property == ClipProperty.MaterialColor ? t.GetComponent<IAnimatedMaterial>() : null);
                        props.Add(track.property);
                        paths.Add(track.path);
                    }
                    else allFound = false;
                    slots[key] = slot;
                }
                map[i] = slot;
            }
            _stateSlots[s] = map;
        }
        _slotCount = targets.Count;
        _slotTarget = targets.ToArray();
        _slotMaterial = mats.ToArray();
        _slotProperty = props.ToArray();
        // Only a rig that has every animated object sets the layout the next copies take.
        if (allFound) c.bindingLayout = new SlotLayout(c.version, paths.ToArray(), _slotProperty, _stateSlots, trackCounts);
    }

    /// <summary>One frame: time, transitions, events, pose, then the inverse-kinematics pass.</summary>
    internal void Step(float deltaTime)
    {
        if (!EnsureBound() || _current < 0) return;
        var states = _bound!.stateList;
        float dt = deltaTime * speed;
        var cur = states[_current];
        float prevTime = _currentTime;
        float prevNorm = prevTime / cur.length;
        _currentTime += dt * cur.speed;
        if (fireEvents && cur.motion is { } clip) clip.FireEvents(gameObject, prevTime, _currentTime, cur.loop);

        if (_next >= 0 && _current >= 0)
        {
            var nx = states[_next];
            float prevNext = _nextTime;
            _nextTime += dt * nx.speed;
            _fadeTime += MathF.Abs(dt);
            if (fireEvents && nx.motion is { } nclip) nclip.FireEvents(gameObject, prevNext, _nextTime, nx.loop);
            if (_next >= 0 && _fadeTime >= _fadeDuration)
            {
                _current = _next;
                _currentTime = _nextTime;
                _next = -1;
            }
        }
        else if (_current >= 0 && _current < states.Count)
        {
            cur = states[_current];
            EvaluateTransitions(cur, prevNorm, _currentTime / cur.length);
        }

        SamplePose();
        InverseKinematicsPass();
    }

    private void EvaluateTransitions(AnimatorState cur, float prevNorm, float norm)
    {
        var any = _bound!.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.canTransitionToSelf && t.destinationState.index == _current) continue;
            if (Fires(t, cur, prevNorm, norm))
            {
                Take(t);
                return;
            }
        }
        var list = cur.transitions;
        for (int i = 0; i < list.Count; i++)
        {
            if (!Fires(list[i], cur, prevNorm, norm)) continue;
            Take(list[i]);
            return;
        }
    }

    private bool Fires(AnimatorStateTransition t, AnimatorState from, float prevNorm, float norm)
    {
        if (t.hasExitTime)
        {
            float e = t.exitTime;
            if (from.loop && e < 1f)
            {
                // At that point of every pass: some e + k lies in (prev, now].
                if (MathF.Floor(prevNorm - e) >= MathF.Floor(norm - e)) return false;
            }
            else if (norm < e) return false;
        }
        else if (t.conditions.Count == 0) return false;
        var ps = _bound!.parameterList;
        for (int i = 0; i < t.conditions.Count; i++)
        {
            int p = t.parameterIndex[i];
            if (p < 0) return false;
            var cond = t.conditions[i];
            float v = _values[p];
            bool ok = cond.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > cond.threshold,
                AnimatorConditionMode.Less => v < cond.threshold,
                AnimatorConditionMode.Equals => v == cond.threshold,
                AnimatorConditionMode.NotEqual => v != cond.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimatorStateTransition t)
    {
        var ps = _bound!.parameterList;
        for (int i = 0; i < t.conditions.Count; i++)
        {
            int p = t.parameterIndex[i];
            if (p >= 0 && ps[p].type == AnimatorControllerParameterType.Trigger) _values[p] = 0f;
        }
        BeginTransition(t.destinationState.index, t.duration, t.offset);
    }

    // Made as an animator binds, so the first sampling on a thread makes nothing; a world stepped on another thread
    // (a level laid out in the background) makes its pair there once.
    private static void PoseRoom(int n)
    {
        if (t_poseA is null || t_poseA.Length < n) t_poseA = new Vector4[Math.Max(n, 64)];
        if (t_poseB is null || t_poseB.Length < n) t_poseB = new Vector4[Math.Max(n, 64)];
    }

    private void SamplePose()
    {
        int n = _slotCount;
        if (n == 0) return;
        var poseA = t_poseA;
        if (poseA is null || poseA.Length < n)
        {
            PoseRoom(n);
            poseA = t_poseA!;
        }
        Array.Copy(_bindPose, poseA, n);
        SampleState(_current, _currentTime, poseA);
        if (_next >= 0)
        {
            var poseB = t_poseB!;
            Array.Copy(_bindPose, poseB, n);
            SampleState(_next, _nextTime, poseB);
            float w = Mathf.Clamp01(_fadeTime / _fadeDuration);
            for (int i = 0; i < n; i++)
            {
                var a = poseA[i];
                var b = poseB[i];
                if (_slotProperty[i] == ClipProperty.LocalRotation)
                {
                    var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), w);
                    poseA[i] = new Vector4(q.X, q.Y, q.Z, q.W);
                }
                else poseA[i] = Vector4.Lerp(a, b, w);
            }
        }
        for (int i = 0; i < n; i++)
        {
            var t = _slotTarget[i];
            if (t is null || t.destroyed) continue;
            ClipBinding.Write(t, _slotMaterial[i], _slotProperty[i], poseA[i]);
        }
    }

    private void SampleState(int stateIndex, float time, Vector4[] pose)
    {
        var s = _bound!.stateList[stateIndex];
        var clip = s.motion;
        if (clip is null) return;
        float t = clip.WrapTime(time);
        var map = _stateSlots[stateIndex];
        var tracks = clip.tracks;
        for (int i = 0; i < map.Length && i < tracks.Count; i++)
        {
            int slot = map[i];
            if (slot >= 0 && tracks[i].count > 0) pose[slot] = tracks[i].Sample(t);
        }
    }

    // The object's components that take OnAnimatorIK, found again only when its components change: a soldier's
    // dozen components were each looked up by name every frame.
    private readonly List<(Behaviour Receiver, MessageTable.Entry Entry)> _ikReceivers = new(2);
    private int _ikVersion = -1;

    private void InverseKinematicsPass()
    {
        var go = gameObject;
        if (_ikVersion != go.componentsVersion)
        {
            _ikVersion = go.componentsVersion;
            _ikReceivers.Clear();
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour c && c is not Animator && MessageTable.Get(c.GetType(), "OnAnimatorIK") is { } found)
                    _ikReceivers.Add((c, found));
        }
        for (int i = 0; i < _ikReceivers.Count; i++)
        {
            var (b, entry) = _ikReceivers[i];
            if (b.destroyed || !b.enabled) continue;
            try
            {
                entry.Invoke(b, s_layerZero, true);
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"OnAnimatorIK of {b.GetType().Name} on '{name}'");
            }
        }
        if (!_anyIK) return;
        var rig = Rig;
        if (rig is null)
        {
            Warn(3000, "humanoid rig", "has no");
        }
        else
        {
            // Bone rotations first: a turned chest moves the shoulders the hands then reach from.
            if (_boneRotationSet is { } set)
                for (int i = 0; i < set.Length; i++)
                    if (set[i] && rig[(HumanBodyBones)i] is { } bone) bone.localRotation = _boneRotation![i];
            Limb(rig, AvatarIKGoal.LeftHand, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand);
            Limb(rig, AvatarIKGoal.RightHand, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand);
            Limb(rig, AvatarIKGoal.LeftFoot, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot);
            Limb(rig, AvatarIKGoal.RightFoot, HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot);
        }
        Array.Clear(_goals);
        if (_boneRotationSet is not null) Array.Clear(_boneRotationSet);
        _anyIK = false;
    }

    private void Limb(HumanoidRig rig, AvatarIKGoal goal, HumanBodyBones upperBone, HumanBodyBones lowerBone, HumanBodyBones endBone)
    {
        ref var g = ref _goals[(int)goal];
        if (g.positionWeight <= 0f && g.rotationWeight <= 0f) return;
        var upper = rig[upperBone];
        var lower = rig[lowerBone];
        var end = rig[endBone];
        if (upper is null || lower is null || end is null) return;
        if (g.positionWeight > 0f)
            TwoBoneIK.Solve(upper, lower, end, Vector3.Lerp(end.position, g.position, g.positionWeight));
        if (g.rotationWeight > 0f)
            end.rotation = Quaternion.Slerp(end.rotation, g.rotation, g.rotationWeight);
    }
}

/// <summary>Analytic two-bone reach (shoulder–elbow–hand, hip–knee–foot), keeping the limb's plane of bend.</summary>
internal static class TwoBoneIK
{
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target)
    {
        Vector3 a = upper.position, b = lower.position, c = end.position;
        float lab = Vector3.Distance(a, b), lcb = Vector3.Distance(b, c);
        if (lab < 1e-5f || lcb < 1e-5f) return;
        const float eps = 1e-4f;
        Vector3 at = target - a;
        float lat = Math.Clamp(at.Length(), eps, lab + lcb - eps);
        if (at.LengthSquared() < 1e-10f) return;
        Vector3 ac = c - a, ab = b - a;
        Vector3 nac = Vector3.Normalize(ac), nab = Vector3.Normalize(ab), nat = Vector3.Normalize(at);
        float acAb0 = Acos(Vector3.Dot(nac, nab));
        float baBc0 = Acos(Vector3.Dot(Vector3.Normalize(a - b), Vector3.Normalize(c - b)));
        float acAt0 = Acos(Vector3.Dot(nac, nat));
        float acAb1 = Acos((lcb * lcb - lab * lab - lat * lat) / (-2f * lab * lat));
        float baBc1 = Acos((lat * lat - lab * lab - lcb * lcb) / (-2f * lab * lcb));

        Vector3 axis0 = Vector3.Cross(ac, ab);
        if (axis0.LengthSquared() < 1e-10f)
        {
            // A straight limb has no bend plane of its own: fold it the way the joint bends at rest.
            axis0 = Vector3.Cross(ac, lower.TransformDirection(Vector3.UnitZ));
            if (axis0.LengthSquared() < 1e-10f) axis0 = Vector3.Cross(ac, Vector3.UnitX);
        }
        axis0 = Vector3.Normalize(axis0);
        Vector3 axis1 = Vector3.Cross(ac, at);
        axis1 = axis1.LengthSquared() < 1e-10f ? axis0 : Vector3.Normalize(axis1);

        var r0 = Quaternion.CreateFromAxisAngle(axis0, acAb1 - acAb0);
        var r1 = Quaternion.CreateFromAxisAngle(axis0, baBc1 - baBc0);
        var r2 = Quaternion.CreateFromAxisAngle(axis1, acAt0);
        // The elbow first, under its unchanged parent; then the whole limb about the shoulder.
        lower.rotation = r1 * lower.rotation;
        upper.rotation = r2 * r0 * upper.rotation;
    }

    private static float Acos(float v) => MathF.Acos(Math.Clamp(v, -1f, 1f));
}
