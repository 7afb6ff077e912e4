namespace Farshot.Platform;

/// <summary>Which axes of a scale a tween drives.</summary>
[Flags]
public enum TweenAxes
{
    X = 1,
    Y = 2,
    Z = 4,
    XY = X | Y,
    All = X | Y | Z,
}

/// <summary>Anything with an opacity a fade can drive: an interface image or text implements it with its colour's alpha.</summary>
public interface IFadeTarget
{
    float alpha { get; set; }
}

/// <summary>How a tween's completion is announced: a delegate, or an operation called by name on an object.</summary>
internal readonly struct TweenDone
{
    public readonly Action? Callback;
    public readonly GameObject? Target;
    public readonly string? OperationName;
    public readonly object? Argument;

    public TweenDone(Action? cb, GameObject? target, string? op, object? arg)
    {
        Callback = cb;
        Target = target;
        OperationName = op;
        Argument = arg;
    }

    public bool IsEmpty => Callback is null && OperationName is null;
}

/// <summary>A started tween; stale once it has ended (its slot is reused), so keep it only to stop or query it.</summary>
public readonly struct TweenHandle
{
    private readonly TweenState? _state;
    private readonly int _generation;

    internal TweenHandle(TweenState s)
    {
        _state = s;
        _generation = s.generation;
    }

    public bool IsRunning => _state is not null && _state.generation == _generation && _state.active;

    public void Stop()
    {
        if (IsRunning) _state!.active = false;
    }

    /// <summary>
    /// When the tween ends, calls <paramref name="operationName"/> (with <paramref name="argument"/> when given)
    /// on the components of <paramref name="target"/>, by default the tweened object.
    /// </summary>
    public TweenHandle OnComplete(string operationName, object? argument = null, GameObject? target = null)
    {
        if (IsRunning) _state!.done = new TweenDone(null, target, operationName, argument);
        return this;
    }

    public TweenHandle OnComplete(Action callback)
    {
        if (IsRunning) _state!.done = new TweenDone(callback, null, null, null);
        return this;
    }
}

/// <summary>
/// The tweening facade the game calls. Transform tweens run on the game clock (they hold while the time scale is
/// 0) unless <c>realTime</c> is set; fades run on real time unless told otherwise, so a pause page can fade in.
/// Starting a scale (or move) tween on an object replaces its running scale (or move) tween and aims for that
/// tween's end. Tweens hold while their object is inactive and stop quietly when it is destroyed. Nothing here
/// allocates per frame.
/// </summary>
public static class Tween
{
    private static Tweener System => World.Require().GetOrAddSystem<Tweener>();

    /// <summary>Scales <paramref name="go"/> in from zero on <paramref name="axes"/> to its present size, after <paramref name="delay"/> seconds.</summary>
    public static TweenHandle ScaleIn(GameObject go, TweenAxes axes, float time, float delay = 0f, EaseType ease = EaseType.EaseOutBack,
        Action? onComplete = null, bool realTime = false)
    {
        var s = System;
        var size = s.EndScale(go);
        var from = size;
        if ((axes & TweenAxes.X) != 0) from.X = 0f;
        if ((axes & TweenAxes.Y) != 0) from.Y = 0f;
        if ((axes & TweenAxes.Z) != 0) from.Z = 0f;
        return s.StartTransform(TweenKind.Scale, go, from, size, false, time, delay, ease, onComplete, realTime);
    }

    public static TweenHandle ScaleIn(GameObject go, TweenAxes axes, float time, float delay, string ease, Action? onComplete = null, bool realTime = false) =>
        ScaleIn(go, axes, time, delay, Ease.Parse(ease), onComplete, realTime);

    /// <summary>Scales from <paramref name="from"/> to the present size.</summary>
    public static TweenHandle ScaleFrom(GameObject go, Vector3 from, float time, float delay = 0f, EaseType ease = EaseType.EaseOutBack,
        Action? onComplete = null, bool realTime = false)
    {
        var s = System;
        return s.StartTransform(TweenKind.Scale, go, from, s.EndScale(go), false, time, delay, ease, onComplete, realTime);
    }

    public static TweenHandle ScaleTo(GameObject go, Vector3 to, float time, float delay = 0f, EaseType ease = EaseType.EaseOutQuad,
        Action? onComplete = null, bool realTime = false) =>
        System.StartTransform(TweenKind.Scale, go, null, to, false, time, delay, ease, onComplete, realTime);

    /// <summary>
    /// Moves <paramref name="go"/> in from <paramref name="offset"/> away to where it stands now (local position
    /// by default), after <paramref name="delay"/> seconds; it is put at the offset at once.
    /// </summary>
    public static TweenHandle MoveFrom(GameObject go, Vector3 offset, float time, float delay = 0f, EaseType ease = EaseType.Spring,
        bool local = true, Action? onComplete = null, bool realTime = false)
    {
        var s = System;
        var end = s.EndPosition(go, local);
        return s.StartTransform(local ? TweenKind.MoveLocal : TweenKind.Move, go, end + offset, end, local, time, delay, ease, onComplete, realTime);
    }

    public static TweenHandle MoveTo(GameObject go, Vector3 to, float time, float delay = 0f, EaseType ease = EaseType.EaseInOutQuad,
        bool local = false, Action? onComplete = null, bool realTime = false) =>
        System.StartTransform(local ? TweenKind.MoveLocal : TweenKind.Move, go, null, to, local, time, delay, ease, onComplete, realTime);

    /// <summary>Fades <paramref name="target"/>'s alpha to <paramref name="to"/>; on real time unless <paramref name="realTime"/> is false.</summary>
    public static TweenHandle FadeTo(IFadeTarget target, float to, float time, float delay = 0f, EaseType ease = EaseType.Linear,
        Action? onComplete = null, bool realTime = true) =>
        System.StartFade(target, null, null, OwnerOf(target), null, to, time, delay, ease, onComplete, realTime);

    public static TweenHandle FadeFrom(IFadeTarget target, float from, float time, float delay = 0f, EaseType ease = EaseType.Linear,
        Action? onComplete = null, bool realTime = true)
    {
        float to = target.alpha;
        target.alpha = from;
        return System.StartFade(target, null, null, OwnerOf(target), from, to, time, delay, ease, onComplete, realTime);
    }

    /// <summary>A fade of any alpha reached through delegates; <paramref name="owner"/> is what <see cref="Stop(GameObject)"/> finds it by.</summary>
    public static TweenHandle FadeTo(GameObject owner, Func<float> getAlpha, Action<float> setAlpha, float to, float time, float delay = 0f,
        EaseType ease = EaseType.Linear, Action? onComplete = null, bool realTime = true) =>
        System.StartFade(null, getAlpha, setAlpha, owner, null, to, time, delay, ease, onComplete, realTime);

    /// <summary>Drives any value from <paramref name="from"/> to <paramref name="to"/> through <paramref name="onUpdate"/>.</summary>
    public static TweenHandle Value(GameObject owner, float from, float to, float time, Action<float> onUpdate, float delay = 0f,
        EaseType ease = EaseType.Linear, Action? onComplete = null, bool realTime = false) =>
        System.StartFade(null, null, onUpdate, owner, from, to, time, delay, ease, onComplete, realTime);

    /// <summary>Stops every tween of <paramref name="go"/> (and of its children when asked) where it stands; no completion is announced.</summary>
    public static void Stop(GameObject? go, bool includeChildren = false)
    {
        if (go is null) return;
        World.Current?.GetSystem<Tweener>()?.Stop(go, includeChildren);
    }

    /// <summary>Tweens of <paramref name="go"/> that have not ended (delayed ones included).</summary>
    public static int Count(GameObject? go) => go is null ? 0 : World.Current?.GetSystem<Tweener>()?.Count(go) ?? 0;

    public static void StopAll() => World.Current?.GetSystem<Tweener>()?.StopAll();

    private static GameObject? OwnerOf(IFadeTarget t) => t is Component c ? c.gameObject : null;
}

internal enum TweenKind : byte
{
    Scale,
    Move,
    MoveLocal,
    Fade,
}

internal sealed class TweenState
{
    public int generation;
    public bool active;
    public bool started;
    public TweenKind kind;
    public GameObject? owner;
    public Transform? transform;
    public Vector3 from, to;
    public bool hasFrom;
    public IFadeTarget? fadeTarget;
    public Func<float>? getValue;
    public Action<float>? setValue;
    public float fromValue, toValue;
    public float duration, delay, elapsed;
    public EaseType ease;
    public bool realTime;
    public int createdFrame;
    public TweenDone done;

    public void Clear()
    {
        generation++;
        active = false;
        started = false;
        owner = null;
        transform = null;
        fadeTarget = null;
        getValue = null;
        setValue = null;
        done = default;
        hasFrom = false;
    }
}

/// <summary>Steps the running tweens once a frame after Update (before LateUpdate, so cameras see the result).</summary>
public sealed class Tweener : WorldSystem
{
    private readonly List<TweenState> _running = new();
    private readonly Stack<TweenState> _pool = new();

    public override int Order => 50;

    public int RunningCount => _running.Count;

    internal Vector3 EndScale(GameObject go)
    {
        foreach (var t in _running)
            if (t.active && t.kind == TweenKind.Scale && ReferenceEquals(t.owner, go)) return t.to;
        return go.transform.localScale;
    }

    internal Vector3 EndPosition(GameObject go, bool local)
    {
        var kind = local ? TweenKind.MoveLocal : TweenKind.Move;
        foreach (var t in _running)
            if (t.active && t.kind == kind && ReferenceEquals(t.owner, go)) return t.to;
        return local ? go.transform.localPosition : go.transform.position;
    }

    private TweenState Rent(GameObject? owner, float time, float delay, EaseType ease, Action? done, bool realTime)
    {
        var s = _pool.Count > 0 ? _pool.Pop() : new TweenState();
        s.active = true;
        s.owner = owner;
        s.duration = float.IsNaN(time) ? 0f : Math.Max(0f, time);
        s.delay = float.IsNaN(delay) ? 0f : Math.Max(0f, delay);
        s.elapsed = 0f;
        s.ease = ease;
        s.done = new TweenDone(done, null, null, null);
        s.realTime = realTime;
        s.createdFrame = World.Current?.time.frameCount ?? 0;
        _running.Add(s);
        return s;
    }

    internal TweenHandle StartTransform(TweenKind kind, GameObject go, Vector3? from, Vector3 to, bool local, float time, float delay,
        EaseType ease, Action? done, bool realTime)
    {
        if (go is null || !go)
        {
            Debug.LogWarning("A tween was started on a missing object");
            return default;
        }
        // One tween per kind and object: the newcomer takes over.
        foreach (var t in _running)
            if (t.active && t.kind == kind && ReferenceEquals(t.owner, go)) t.active = false;
        var s = Rent(go, time, delay, ease, done, realTime);
        s.kind = kind;
        s.transform = go.transform;
        s.to = to;
        if (from is { } f)
        {
            s.from = f;
            s.hasFrom = true;
            Apply(s, f); // "from" tweens show their first state during the delay
        }
        return new TweenHandle(s);
    }

    internal TweenHandle StartFade(IFadeTarget? target, Func<float>? get, Action<float>? set, GameObject? owner, float? from, float to,
        float time, float delay, EaseType ease, Action? done, bool realTime)
    {
        if (target is null && set is null)
        {
            Debug.LogWarning("A fade was started with nothing to fade");
            return default;
        }
        var s = Rent(owner, time, delay, ease, done, realTime);
        s.kind = TweenKind.Fade;
        s.fadeTarget = target;
        s.getValue = get;
        s.setValue = set;
        s.toValue = to;
        if (from is { } f)
        {
            s.fromValue = f;
            s.hasFrom = true;
        }
        return new TweenHandle(s);
    }

    internal void Stop(GameObject go, bool includeChildren)
    {
        foreach (var t in _running)
        {
            if (!t.active || t.owner is null) continue;
            if (ReferenceEquals(t.owner, go) || (includeChildren && t.owner.transform.IsChildOf(go.transform))) t.active = false;
        }
    }

    internal int Count(GameObject go)
    {
        int n = 0;
        foreach (var t in _running)
            if (t.active && ReferenceEquals(t.owner, go)) n++;
        return n;
    }

    internal void StopAll()
    {
        foreach (var t in _running) t.active = false;
    }

    public override void AfterUpdate(World world)
    {
        var clock = world.time;
        int frame = clock.frameCount;
        int count = _running.Count; // tweens started by a completion wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.active || s.createdFrame == frame) continue;
            if (s.owner is not null && !s.owner)
            {
                s.active = false;
                continue;
            }
            if (s.owner is not null && !s.owner.activeInHierarchy) continue; // held while its object is switched off
            float dt = s.realTime ? clock.unscaledDeltaTime : clock.deltaTime;
            if (s.delay > 0f)
            {
                float d = MathF.Min(s.delay, dt);
                s.delay -= d;
                dt -= d;
                if (s.delay > 0f) continue;
            }
            if (!s.started)
            {
                s.started = true;
                if (!s.hasFrom) CaptureStart(s);
            }
            s.elapsed += dt;
            float k = s.duration <= 0f ? 1f : MathF.Min(1f, s.elapsed / s.duration);
            float e = Ease.Evaluate(s.ease, k);
            if (s.kind == TweenKind.Fade) SetValue(s, s.fromValue + (s.toValue - s.fromValue) * e);
            else Apply(s, s.from + (s.to - s.from) * e);
            if (k >= 1f)
            {
                s.active = false;
                Announce(s);
            }
        }
        // Drop ended tweens in place and return them to the pool.
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var s = _running[r];
            if (s.active)
            {
                _running[w++] = s;
                continue;
            }
            s.Clear();
            _pool.Push(s);
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    private static void CaptureStart(TweenState s)
    {
        if (s.kind == TweenKind.Fade)
        {
            s.fromValue = s.fadeTarget?.alpha ?? s.getValue?.Invoke() ?? 0f;
            return;
        }
        var tr = s.transform!;
        s.from = s.kind switch
        {
            TweenKind.Scale => tr.localScale,
            TweenKind.MoveLocal => tr.localPosition,
            _ => tr.position,
        };
    }

    private static void Apply(TweenState s, Vector3 v)
    {
        var tr = s.transform;
        if (tr is null || !tr) return;
        switch (s.kind)
        {
            case TweenKind.Scale: tr.localScale = v; break;
            case TweenKind.MoveLocal: tr.localPosition = v; break;
            default: tr.position = v; break;
        }
    }

    private static void SetValue(TweenState s, float v)
    {
        try
        {
            if (s.fadeTarget is not null) s.fadeTarget.alpha = v;
            else s.setValue?.Invoke(v);
        }
        catch (Exception e)
        {
            s.active = false;
            Debug.LogException(e, "tween value");
        }
    }

    private static void Announce(TweenState s)
    {
        var done = s.done;
        if (done.IsEmpty) return;
        try
        {
            if (done.Callback is not null) done.Callback();
            else
            {
                var target = done.Target ?? s.owner;
                if (target is null || !target) return;
                if (done.Argument is null) target.SendMessage(done.OperationName!, SendMessageOptions.RequireReceiver);
                else target.SendMessage(done.OperationName!, done.Argument, SendMessageOptions.RequireReceiver);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, "tween completion");
        }
    }

    public override void Shutdown(World world)
    {
        foreach (var t in _running) t.Clear();
        _running.Clear();
    }
}
