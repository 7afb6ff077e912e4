/*
 * Runs enumerators as routines spread over frames. Start steps a routine straight away, and Step
 * drives it until it yields something that must be waited for, recording that wait on the
 * Coroutine. The three Run entry points, one for each point of the frame, pick the routines whose
 * wait belongs to them and step those again. Stopping only sets the done flag; Run removes
 * finished entries after its pass, so the list never shrinks while it is being walked.
 */
namespace Farshot.Platform;

/// <summary>Something a routine can wait on. A routine resumes in the frame where <see cref="keepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    object? IEnumerator.Current => null;
    /// <summary>
    /// Lets an instruction also be driven as a plain enumerator: it yields null, one frame at a
    /// time, until the wait is over.
    /// </summary>
    bool IEnumerator.MoveNext() => keepWaiting;
    void IEnumerator.Reset() { }
}

/// <summary>Waits a number of seconds on the game clock (it holds while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Waits a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame;

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate;

/// <summary>
/// The predicate is tested as soon as this is yielded, then in each frame pass, so a condition that
/// already holds costs no frame.
/// </summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal Behaviour owner = null!;
    /// <summary>
    /// The innermost enumerator is on top; those below wait for it to end.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    internal IEnumerator root = null!;
    internal string? methodName;
    internal bool done;
    /// <summary>
    /// Frame number of the latest step, which keeps the frame pass from stepping a routine twice in
    /// one frame.
    /// </summary>
    internal int lastFrame;
    internal WaitKind wait;
    /// <summary>
    /// Read against the game clock or the real-time clock, depending on the wait kind.
    /// </summary>
    internal double waitUntil;
    /// <summary>
    /// Read only for Custom and Routine waits; other kinds may leave an old object here.
    /// </summary>
    internal object? waitObject;

    public bool IsDone => done;
}

internal enum WaitKind : byte
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    Custom,
    Routine,
    EndOfFrame,
    FixedUpdate,
}

/// <summary>
/// Runs routines. A routine steps at once when started, then once a frame after Update while its wait has
/// ended; end-of-frame waits resume after drawing, fixed-update waits after the physics step.
/// </summary>
internal sealed class Routines
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new(128);

    public Routines(World world) => _world = world;

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var co = new Coroutine { owner = owner, root = routine, methodName = name };
        co.stack.Push(routine);
        if (!owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Routine could not be started on inactive object '{owner.name}'");
            // Handed back already done, so a routine that yields it goes on without waiting.
            co.done = true;
            return co;
        }
        // Listed before its first step, so a stop call made from inside that step can find it.
        _running.Add(co);
        co.lastFrame = _world.time.frameCount;
        Step(co);
        return co;
    }

    public void Stop(Coroutine co) => co.done = true;

    public void StopByName(Behaviour owner, string name)
    {
        foreach (var co in _running)
            if (ReferenceEquals(co.owner, owner) && co.methodName == name) co.done = true;
    }

    public void StopByEnumerator(Behaviour owner, IEnumerator e)
    {
        // Matches the enumerator given to Start, not one nested inside it.
        foreach (var co in _running)
            if (ReferenceEquals(co.owner, owner) && ReferenceEquals(co.root, e)) co.done = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _running)
            if (ReferenceEquals(co.owner, owner)) co.done = true;
    }

    public void RunFrame() => Run(WaitKind.NextFrame);
    public void RunEndOfFrame() => Run(WaitKind.EndOfFrame);
    public void RunAfterFixed() => Run(WaitKind.FixedUpdate);

    private void Run(WaitKind phase)
    {
        int frame = _world.time.frameCount;
        // Routines started during this pass land beyond this count; Start has already stepped
        // them.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.done) continue;
            if (phase == WaitKind.NextFrame)
            {
                if (co.wait is WaitKind.EndOfFrame or WaitKind.FixedUpdate) continue;
                // A routine first stepped in frame 10 is next eligible here in frame 11. The other
                // two phases skip this test, so an end-of-frame wait can resume in the frame that
                // asked for it.
                if (co.lastFrame >= frame) continue;
                if (!Ready(co)) continue;
            }
            else if (co.wait != phase)
            {
                continue;
            }
            co.lastFrame = frame;
            Step(co);
        }
        // Drop finished routines without allocating: shift the survivors down.
        int w = 0;
        // Covers the entries added during the pass too, and keeps the order: with entry 1 of 0 to
        // 3 done, 2 and 3 move to 1 and 2 and the last slot is cut.
        for (int r = 0; r < _running.Count; r++)
        {
            var co = _running[r];
            if (co.done) continue;
            _running[w++] = co;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    private bool Ready(Coroutine co)
    {
        switch (co.wait)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameSeconds: return _world.time.timeAsDouble >= co.waitUntil;
            case WaitKind.RealSeconds: return _world.time.realtimeSinceStartupAsDouble >= co.waitUntil;
            case WaitKind.Custom: return !((CustomYieldInstruction)co.waitObject!).keepWaiting;
            // The waiter resumes in the same pass if the other routine finished earlier in it,
            // otherwise in a later frame.
            case WaitKind.Routine: return ((Coroutine)co.waitObject!).done;
            default: return false;
        }
    }

    private void Step(Coroutine co)
    {
        while (!co.done)
        {
            // Tested on every turn, since the previous MoveNext may have destroyed the owner.
            if (co.owner.destroyed)
            {
                co.done = true;
                return;
            }
            var e = co.stack.Peek();
            bool more;
            long probe = AllocationProbe.Begin();
            try
            {
                more = e.MoveNext();
                AllocationProbe.End(probe, co.owner.GetType(), "routine");
            }
            catch (Exception ex)
            {
                // An exception ends the whole routine, enclosing enumerators included, but not the
                // pass over the others.
                Debug.LogException(ex, $"routine {co.methodName ?? e.GetType().Name} of {co.owner.GetType().Name} on '{co.owner.name}'");
                co.done = true;
                return;
            }
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0)
                {
                    co.done = true;
                    return;
                }
                continue; // the enclosing routine goes on at once
            }
            if (co.done) return; // it stopped itself
            object? y = e.Current;
            switch (y)
            {
                case null:
                    co.wait = WaitKind.NextFrame;
                    co.waitObject = null;
                    return;
                case WaitForSeconds ws:
                    co.wait = WaitKind.GameSeconds;
                    // At time 10, a wait of 2.5 falls due at 12.5 and ends in the first frame pass
                    // at or after that.
                    co.waitUntil = _world.time.timeAsDouble + ws.seconds;
                    return;
                case WaitForSecondsRealtime wr:
                    co.wait = WaitKind.RealSeconds;
                    co.waitUntil = _world.time.realtimeSinceStartupAsDouble + wr.seconds;
                    return;
                // Has to precede the IEnumerator case, because these instructions are enumerators
                // too and would be pushed as nested routines.
                case CustomYieldInstruction cy:
                    if (!cy.keepWaiting) continue;
                    co.wait = WaitKind.Custom;
                    co.waitObject = cy;
                    return;
                case Coroutine other:
                    if (other.done) continue;
                    co.wait = WaitKind.Routine;
                    co.waitObject = other;
                    return;
                case WaitForEndOfFrame:
                    co.wait = WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    co.wait = WaitKind.FixedUpdate;
                    return;
                case IEnumerator nested:
                    // The nested enumerator takes its first step in this same call, with no frame
                    // lost.
                    co.stack.Push(nested);
                    continue;
                default:
                    // Any other yielded value, such as a number, waits one frame just as null
                    // does.
                    co.wait = WaitKind.NextFrame;
                    return;
            }
        }
    }
}
