namespace Farshot.Platform;

/// <summary>What a clip does at its end: once (stop and rewind), loop, ping-pong, or hold the last pose.</summary>
public enum WrapMode
{
    /// <summary>The clip's own setting (or the player's).</summary>
    Default = 0,
    Once = 1,
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}

/// <summary>What a track of a clip drives.</summary>
public enum ClipProperty : byte
{
    LocalPosition,
    LocalRotation,
    LocalScale,
    /// <summary>The colour of the material of an <see cref="IAnimatedMaterial"/> on the object.</summary>
    MaterialColor,
}

/// <summary>
/// A component whose material a clip may colour (a renderer). Clips set <see cref="Material.color"/> of the material
/// it returns, so give each animated object a material of its own.
/// </summary>
public interface IAnimatedMaterial
{
    Material? animatedMaterial { get; }
}

/// <summary>One keyed property of one object under the animated root, found by its path of names ("Hips/Spine/Chest"; "" is the root).</summary>
public sealed class ClipTrack
{
    public readonly string path;
    public readonly ClipProperty property;
    internal float[] times = new float[4];
    internal Vector4[] values = new Vector4[4];
    internal int count;

    internal ClipTrack(string path, ClipProperty property)
    {
        this.path = path;
        this.property = property;
    }

    public int keyCount => count;
    public float lastTime => count > 0 ? times[count - 1] : 0f;

    internal void AddKey(float time, Vector4 value)
    {
        int i = 0;
        while (i < count && times[i] < time) i++;
        if (i < count && times[i] == time)
        {
            values[i] = value;
            return;
        }
        if (count == times.Length)
        {
            Array.Resize(ref times, count * 2);
            Array.Resize(ref values, count * 2);
        }
        Array.Copy(times, i, times, i + 1, count - i);
        Array.Copy(values, i, values, i + 1, count - i);
        times[i] = time;
        values[i] = value;
        count++;
    }

    /// <summary>The value at <paramref name="t"/>: linear between keys (rotations slerped), held before the first and after the last.</summary>
    internal Vector4 Sample(float t)
    {
        if (count == 1 || t <= times[0]) return values[0];
        if (t >= times[count - 1]) return values[count - 1];
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }
        float span = times[hi] - times[lo];
        float f = span > 0f ? (t - times[lo]) / span : 0f;
        var a = values[lo];
        var b = values[hi];
        if (property == ClipProperty.LocalRotation)
        {
            var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), f);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(a, b, f);
    }
}

/// <summary>
/// An operation called by name on the animated object when playback passes <see cref="time"/>. The operation may
/// take one argument: a float, int or string gets the matching parameter, any other type the event itself.
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public float floatParameter;
    public int intParameter;
    public string stringParameter = "";
    public Object? objectReferenceParameter;
    private object? _boxedFloat, _boxedInt;

    internal object? ArgumentFor(Type? parameterType)
    {
        if (parameterType is null) return null;
        if (parameterType == typeof(float)) return _boxedFloat ??= floatParameter;
        if (parameterType == typeof(int)) return _boxedInt ??= intParameter;
        if (parameterType == typeof(string)) return stringParameter;
        if (parameterType == typeof(AnimationEvent)) return this;
        return objectReferenceParameter;
    }
}

/// <summary>
/// Keyframed tracks of local position, rotation and scale of named objects under a root (and of a material colour),
/// plus events by name. Clips are shared by every object that plays them; what a clip is bound to lives with the
/// player, so one clip can drive many rigs.
/// </summary>
public sealed class AnimationClip : NamedObject
{
    internal readonly List<ClipTrack> tracks = new();
    internal readonly List<AnimationEvent> events = new();
    private float _length = -1f;

    public AnimationClip() { }

    public AnimationClip(string name, bool loop = false)
    {
        this.name = name;
        wrapMode = loop ? WrapMode.Loop : WrapMode.Once;
    }

    public WrapMode wrapMode = WrapMode.Once;
    public float frameRate = 30f;

    public bool isLooping => wrapMode == WrapMode.Loop || wrapMode == WrapMode.PingPong;

    /// <summary>Seconds: as set, else the time of the last key (or event).</summary>
    public float length
    {
        get
        {
            if (_length >= 0f) return _length;
            float l = 0f;
            foreach (var t in tracks) l = MathF.Max(l, t.lastTime);
            foreach (var e in events) l = MathF.Max(l, e.time);
            return l;
        }
        set => _length = value >= 0f && !float.IsNaN(value) ? value : -1f;
    }

    public IReadOnlyList<ClipTrack> Tracks => tracks;
    public IReadOnlyList<AnimationEvent> Events => events;

    private ClipTrack Track(string path, ClipProperty property)
    {
        foreach (var t in tracks)
            if (t.property == property && t.path == path) return t;
        var track = new ClipTrack(path ?? "", property);
        tracks.Add(track);
        return track;
    }

    private static bool BadTime(float time)
    {
        if (time >= 0f && !float.IsInfinity(time)) return false;
        Debug.LogError($"Animation key at time {time} refused");
        return true;
    }

    public AnimationClip AddPositionKey(string path, float time, Vector3 localPosition)
    {
        if (!BadTime(time)) Track(path, ClipProperty.LocalPosition).AddKey(time, new Vector4(localPosition, 0f));
        return this;
    }

    public AnimationClip AddRotationKey(string path, float time, Quaternion localRotation)
    {
        if (BadTime(time)) return this;
        var q = Quaternion.Normalize(localRotation);
        var track = Track(path, ClipProperty.LocalRotation);
        // Keep neighbouring keys in the same hemisphere so the slerp takes the short way.
        if (track.count > 0)
        {
            var prev = track.values[track.count - 1];
            if (Quaternion.Dot(new Quaternion(prev.X, prev.Y, prev.Z, prev.W), q) < 0f) q = Quaternion.Negate(q);
        }
        track.AddKey(time, new Vector4(q.X, q.Y, q.Z, q.W));
        return this;
    }

    /// <summary>A rotation key by Euler angles in degrees.</summary>
    public AnimationClip AddRotationKey(string path, float time, float x, float y, float z) => AddRotationKey(path, time, Quaternion.Euler(x, y, z));

    public AnimationClip AddScaleKey(string path, float time, Vector3 localScale)
    {
        if (!BadTime(time)) Track(path, ClipProperty.LocalScale).AddKey(time, new Vector4(localScale, 0f));
        return this;
    }

    public AnimationClip AddColorKey(string path, float time, Color color)
    {
        if (!BadTime(time)) Track(path, ClipProperty.MaterialColor).AddKey(time, new Vector4(color.r, color.g, color.b, color.a));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName)
    {
        AddEvent(new AnimationEvent { time = time, functionName = functionName });
        return this;
    }

    public void AddEvent(AnimationEvent e)
    {
        if (string.IsNullOrEmpty(e.functionName) || BadTime(e.time))
        {
            Debug.LogError($"Animation event on clip '{name}' needs a name and a time of 0 or more");
            return;
        }
        int i = 0;
        while (i < events.Count && events[i].time <= e.time) i++;
        events.Insert(i, e);
    }

    /// <summary>Poses <paramref name="root"/> at <paramref name="time"/> seconds (looping clips wrap). Binds on every call; players keep a binding.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        var binding = new ClipBinding(this, root.transform);
        binding.Apply(WrapTime(time));
    }

    /// <summary>Playback time in seconds mapped into the clip: wrapped for loops, bounced for ping-pong, else held at the ends.</summary>
    internal float WrapTime(float time, WrapMode mode = WrapMode.Default)
    {
        if (mode == WrapMode.Default) mode = wrapMode;
        float len = length;
        if (len <= 0f) return 0f;
        return mode switch
        {
            WrapMode.Loop => Mathf.Repeat(time, len),
            WrapMode.PingPong => Mathf.PingPong(time, len),
            _ => Math.Clamp(time, 0f, len),
        };
    }

    /// <summary>
    /// Calls the events passed while playback went from <paramref name="from"/> to <paramref name="to"/> seconds (unwrapped,
    /// from ≤ to), once per loop for looping clips. An event at the very end of a clip that does not loop fires as it ends.
    /// </summary>
    internal void FireEvents(GameObject target, float from, float to, bool looping)
    {
        if (events.Count == 0 || !(to > from)) return;
        float len = length;
        if (looping && len > 0f)
        {
            int k0 = (int)MathF.Floor(from / len), k1 = (int)MathF.Floor(to / len);
            // A frame long enough to loop more than twice fires each event at most twice.
            if (k1 - k0 > 1) k0 = k1 - 1;
            for (int k = k0; k <= k1; k++)
            {
                float a = MathF.Max(from - k * len, 0f), b = MathF.Min(to - k * len, len);
                FireRange(target, a, b, false);
            }
        }
        else
        {
            FireRange(target, from, MathF.Min(to, len), to >= len);
        }
    }

    private void FireRange(GameObject target, float a, float b, bool includeEnd)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.time >= a && (e.time < b || (includeEnd && e.time <= b))) Deliver(target, e);
        }
    }

    private static void Deliver(GameObject go, AnimationEvent e)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || c is Transform) continue;
            var entry = MessageTable.Get(c.GetType(), e.functionName);
            if (entry is null) continue;
            try
            {
                entry.Invoke(c, e.ArgumentFor(entry.ParameterType), true);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex, $"animation event {e.functionName} to {c.GetType().Name} on '{go.name}'");
            }
        }
    }
}

/// <summary>A clip's tracks resolved to the objects under one root, found once by path.</summary>
internal sealed class ClipBinding
{
    public readonly AnimationClip clip;
    public readonly Transform?[] targets;
    public readonly IAnimatedMaterial?[] materials;

    public ClipBinding(AnimationClip clip, Transform root) : this(clip) => Resolve(root);

    /// <summary>Room for the clip's tracks, resolved later (<see cref="Resolve"/>), so the resolving allocates nothing.</summary>
    public ClipBinding(AnimationClip clip)
    {
        this.clip = clip;
        targets = new Transform?[clip.tracks.Count];
        materials = new IAnimatedMaterial?[clip.tracks.Count];
    }

    /// <summary>Whether the tracks have been found under a root.</summary>
    public bool resolved;

    /// <summary>Finds each track's object under <paramref name="root"/> as the hierarchy stands now.</summary>
    public void Resolve(Transform root)
    {
        resolved = true;
        var tracks = clip.tracks;
        for (int i = 0; i < tracks.Count && i < targets.Length; i++)
        {
            var t = tracks[i].path.Length == 0 ? root : root.Find(tracks[i].path);
            targets[i] = t;
            if (t is not null && tracks[i].property == ClipProperty.MaterialColor) materials[i] = t.GetComponent<IAnimatedMaterial>();
        }
    }

    /// <summary>Writes the pose at <paramref name="time"/> (already within the clip) straight onto the objects.</summary>
    public void Apply(float time)
    {
        var tracks = clip.tracks;
        for (int i = 0; i < tracks.Count && i < targets.Length; i++)
        {
            var tr = targets[i];
            if (tr is null) continue;
            var track = tracks[i];
            if (track.count == 0) continue;
            Write(tr, materials[i], track.property, track.Sample(time));
        }
    }

    internal static void Write(Transform tr, IAnimatedMaterial? material, ClipProperty property, Vector4 v)
    {
        WorkCounts.Count(ref WorkCounts.Written);
        switch (property)
        {
            // A pose writes every bone it drives every frame, and in a firefight about three writes in four carry
            // the value the bone already holds (a position no clip moves, a bone the playing clip leaves at rest).
            // Such a write is skipped, so the bone and everything under it stay placed: no walk down the rig, no
            // world matrix or hit box to work out again.
            case ClipProperty.LocalPosition:
                var p = new Vector3(v.X, v.Y, v.Z);
                if (p != tr.localPosition) tr.localPosition = p;
                break;
            case ClipProperty.LocalRotation:
                // Compared as the transform keeps it, normalised.
                var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                if (Quaternion.Normalize(q) != tr.localRotation) tr.localRotation = q;
                break;
            case ClipProperty.LocalScale:
                var s = new Vector3(v.X, v.Y, v.Z);
                if (s != tr.localScale) tr.localScale = s;
                break;
            case ClipProperty.MaterialColor:
                var m = material?.animatedMaterial;
                if (m is not null) m.color = new Color(v.X, v.Y, v.Z, v.W);
                break;
        }
    }

    internal static Vector4 Read(Transform tr, IAnimatedMaterial? material, ClipProperty property)
    {
        switch (property)
        {
            case ClipProperty.LocalPosition: return new Vector4(tr.localPosition, 0f);
            case ClipProperty.LocalRotation:
                var q = tr.localRotation;
                return new Vector4(q.X, q.Y, q.Z, q.W);
            case ClipProperty.LocalScale: return new Vector4(tr.localScale, 0f);
            default:
                var c = material?.animatedMaterial?.color ?? Color.white;
                return new Vector4(c.r, c.g, c.b, c.a);
        }
    }
}
