namespace Farshot.Platform;

/// <summary>
/// The soldier's eyes and its choice of target: every <see cref="checkInterval"/> seconds (each soldier at its own
/// phase, so a crowd spreads its checks over frames) it looks for the nearest registered target within
/// <see cref="noticeDistance"/>, inside its field of view, with a clear line of sight. A target once seen is
/// remembered for <see cref="memoryTime"/> seconds out of sight.
/// </summary>
public sealed class TacticalPerception : Behaviour
{
    /// <summary>Farthest a target is noticed from, in metres.</summary>
    public float noticeDistance = 150f;
    /// <summary>Width of view in degrees while calm; an alerted soldier looks all round.</summary>
    public float fieldOfView = 140f;
    public float checkInterval = 0.25f;
    /// <summary>Seconds a target out of sight is still known (and hunted) before the soldier gives up.</summary>
    public float memoryTime = 12f;
    /// <summary>The eye; without one, a point <see cref="eyeHeight"/> above the soldier's origin.</summary>
    public Transform? eye;
    public float eyeHeight = 1.6f;
    /// <summary>Layers that block the view.</summary>
    public int sightMask = Physics.DefaultRaycastLayers;

    private float _checkTimer;
    private bool _phased;
    private TacticalSystem? _system;

    public TacticalTarget? target { get; private set; }
    /// <summary>A target is known (seen lately, heard, or shared by the squad).</summary>
    public bool hasTarget => target is not null;
    /// <summary>The target was in sight at the last check.</summary>
    public bool canSeeTarget { get; private set; }
    public Vector3 lastKnownPosition { get; private set; }
    public float timeSinceSeen { get; private set; } = float.PositiveInfinity;
    /// <summary>Something has put the soldier on guard: it looks all round from now on.</summary>
    public bool alerted { get; private set; }
    /// <summary>Checks made so far (for tools and benchmarks).</summary>
    public int checks { get; private set; }

    /// <summary>Raised when a target is first noticed (not on every later sighting).</summary>
    public event Action<TacticalPerception, TacticalTarget>? Noticed { add => _noticed.Add(value); remove => _noticed.Remove(value); }
    private readonly Handlers<Action<TacticalPerception, TacticalTarget>> _noticed = new();

    public Vector3 eyePosition => eye is not null ? eye.position : transform.position + new Vector3(0f, eyeHeight, 0f);

    /// <summary>Where to aim: the target's aim point while it is in sight, else where it was last known.</summary>
    public Vector3 targetAimPoint => target is not null && canSeeTarget ? target.aimPoint : lastKnownPosition;

    public float DistanceToTarget => target is null ? float.PositiveInfinity : Vector3.Distance(transform.position, target.transform.position);

    public override void Awake() => _system = TacticalSystem.Current;

    public override void Update()
    {
        float dt = Time.deltaTime;
        timeSinceSeen += dt;
        if (!_phased)
        {
            _phased = true;
            _checkTimer = checkInterval * (_system?.NextStaggerPhase() ?? 0f);
        }
        _checkTimer -= dt;
        if (_checkTimer > 0f) return;
        _checkTimer += MathF.Max(0.01f, checkInterval);
        if (_checkTimer < 0f) _checkTimer = 0f;
        Check();
    }

    /// <summary>Looks once now (the periodic check, also callable when something demands an answer at once).</summary>
    public void Check()
    {
        checks++;
        var s = _system ??= TacticalSystem.Current;
        if (s is null) return;
        var eyeAt = eyePosition;
        var self = transform;
        var forward = self.forward;
        float cosHalf = alerted || fieldOfView >= 360f ? -2f : MathF.Cos(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float range2 = noticeDistance * noticeDistance;
        // The nearest target in sight wins. Candidates are tried nearest first, so the first clear line ends the
        // search: a crowd costs one sight line per check where it can, not one per target that was nearer than the
        // best so far in list order. Ties keep list order, the index being the key's low half.
        var list = s.targets;
        var keys = s.CandidateKeys(list.Count);
        int count = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            var d = t.aimPoint - eyeAt;
            float d2 = d.LengthSquared();
            if (!(d2 <= range2)) continue;
            if (cosHalf > -1f && d2 > 1e-6f)
            {
                var flat = new Vector3(d.X, 0f, d.Z);
                float fl = flat.Length();
                if (fl > 1e-4f && Vector3.Dot(flat / fl, new Vector3(forward.X, 0f, forward.Z).normalized) < cosHalf) continue;
            }
            // A non-negative float's bits sort as the float does.
            keys[count++] = ((ulong)BitConverter.SingleToUInt32Bits(d2) << 32) | (uint)i;
        }
        if (count > 1) keys.AsSpan(0, count).Sort();
        TacticalTarget? best = null;
        for (int k = 0; k < count; k++)
        {
            var t = list[(int)(uint)keys[k]];
            if (!s.sight.LineOfSight(eyeAt, t.aimPoint, self, t.transform, sightMask)) continue;
            best = t;
            break;
        }
        if (best is not null)
        {
            bool first = target is null;
            target = best;
            canSeeTarget = true;
            lastKnownPosition = best.transform.position;
            timeSinceSeen = 0f;
            alerted = true;
            if (first) _noticed.Raise(this, best);
            return;
        }
        canSeeTarget = false;
        if (target is not null && (timeSinceSeen > memoryTime || !target.isActiveAndEnabled))
            target = null;
    }

    /// <summary>
    /// Puts the soldier on guard toward <paramref name="t"/> without seeing it (a squad mate's call, a hit):
    /// it knows where the target is now but has to find it in sight itself.
    /// </summary>
    public void Alert(TacticalTarget t)
    {
        alerted = true;
        // A soldier already fighting something in sight keeps to it.
        if (target is not null && canSeeTarget) return;
        bool first = target is null;
        target = t;
        lastKnownPosition = t.transform.position;
        // The news counts as a fresh sighting for how long it is remembered.
        timeSinceSeen = 0f;
        if (first) _noticed.Raise(this, t);
    }

    /// <summary>Alerts toward the nearest registered target, as when a shot from out of sight strikes home.</summary>
    public void AlertToNearest()
    {
        var s = _system ??= TacticalSystem.Current;
        if (s is null) return;
        TacticalTarget? best = null;
        float bestD2 = float.MaxValue;
        var p = transform.position;
        foreach (var t in s.targets)
        {
            float d2 = Vector3.DistanceSquared(t.transform.position, p);
            if (d2 < bestD2) { bestD2 = d2; best = t; }
        }
        if (best is not null) Alert(best);
        else alerted = true;
    }

    /// <summary>Forgets the target and calms down (a soldier put back on patrol by a script).</summary>
    public void Forget()
    {
        target = null;
        canSeeTarget = false;
        alerted = false;
        timeSinceSeen = float.PositiveInfinity;
    }
}
