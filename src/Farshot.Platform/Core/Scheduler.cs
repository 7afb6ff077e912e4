namespace Farshot.Platform;

/// <summary>
/// Operations called by name after a delay, once or repeating, on the game clock: they hold while the time
/// scale is 0. Kept sorted by due time (ties in the order they were asked for); a call asked for during this
/// frame's pass waits for the next frame even with a delay of 0.
/// </summary>
internal sealed class Scheduler
{
    private struct Entry
    {
        public Behaviour Owner;
        public string Name;
        public MessageTable.Entry Method;
        public double Due;
        public float Repeat;
        public long Seq;
        public int Frame;
    }

    private readonly World _world;
    // Room for a busy mission's delayed calls from the start, so a new peak of them mid-fight grows nothing.
    private readonly List<Entry> _entries = new(256);
    private long _seq;

    public Scheduler(World world) => _world = world;

    public int Count => _entries.Count;

    public void Schedule(Behaviour owner, string name, float delay, float repeat)
    {
        var method = MessageTable.Get(owner.GetType(), name);
        if (method is null || method.TakesArgument)
        {
            Debug.LogError($"Invoke: '{owner.GetType().Name}' has no operation '{name}' without arguments");
            return;
        }
        Insert(new Entry
        {
            Owner = owner,
            Name = name,
            Method = method,
            Due = _world.time.timeAsDouble + Math.Max(0f, delay),
            Repeat = repeat,
            Seq = _seq++,
            Frame = _world.time.frameCount,
        });
    }

    private void Insert(in Entry e)
    {
        int lo = 0, hi = _entries.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = _entries[mid];
            if (m.Due < e.Due || (m.Due == e.Due && m.Seq < e.Seq)) lo = mid + 1;
            else hi = mid;
        }
        _entries.Insert(lo, e);
    }

    public void Cancel(Behaviour owner, string? name)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) _entries.RemoveAt(i);
        }
    }

    public bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) return true;
        return false;
    }

    /// <summary>Fires every call that is due at the current game time.</summary>
    public void Run()
    {
        if (_world.time.timeScale == 0f) return;
        double now = _world.time.timeAsDouble;
        int frame = _world.time.frameCount;
        int i = 0;
        while (i < _entries.Count)
        {
            var e = _entries[i];
            if (e.Due > now) break;
            if (e.Frame >= frame)
            {
                i++;
                continue;
            }
            _entries.RemoveAt(i);
            if (e.Owner.destroyed) continue;
            if (e.Repeat > 0f)
            {
                e.Due += e.Repeat;
                e.Seq = _seq++;
                e.Frame = frame;
                Insert(e);
            }
            long probe = AllocationProbe.Begin();
            try
            {
                e.Method.Invoke(e.Owner, null, false);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex, $"delayed call {e.Name} of {e.Owner.GetType().Name} on '{e.Owner.name}'");
            }
            AllocationProbe.End(probe, e.Owner.GetType(), e.Name);
            i = 0;
        }
    }
}
