namespace Farshot.Platform;

/// <summary>
/// What the tactical soldiers share in a world: the targets they may fight, the cover and hide points of the
/// level, the living soldiers, and the level's line-of-sight test. Components register themselves while live.
/// </summary>
public sealed class TacticalSystem : WorldSystem
{
    // Room for a busy mission from the start: no doubling in the frame a soldier arrives.
    internal readonly List<TacticalTarget> targets = new(256);
    // One soldier looks at a time, so the crowd shares one buffer for sorting what it might see.
    private ulong[] _candidateKeys = new ulong[256];

    internal ulong[] CandidateKeys(int count)
    {
        if (_candidateKeys.Length < count) _candidateKeys = new ulong[Math.Max(count, _candidateKeys.Length * 2)];
        return _candidateKeys;
    }
    internal readonly List<CoverPoint> covers = new(256);
    internal readonly List<TacticalBrain> soldiers = new(256);
    private ITacticalSight _sight = PhysicsSight.Instance;
    private int _perceptionCount;

    public IReadOnlyList<TacticalTarget> Targets => targets;
    public IReadOnlyList<CoverPoint> Covers => covers;
    public IReadOnlyList<TacticalBrain> Soldiers => soldiers;

    internal ITacticalSight sight
    {
        get => _sight;
        set => _sight = value ?? PhysicsSight.Instance;
    }

    /// <summary>The current world's system, or null outside a world.</summary>
    public static TacticalSystem? Current => World.Current?.GetOrAddSystem<TacticalSystem>();

    /// <summary>
    /// A fraction in [0, 1) that differs for every perception created, so their periodic checks fall into
    /// different frames instead of all landing together.
    /// </summary>
    internal float NextStaggerPhase()
    {
        // Golden-ratio steps spread any number of soldiers evenly over the check interval.
        float phase = (float)(_perceptionCount * 0.6180339887498949 % 1.0);
        _perceptionCount++;
        return phase;
    }

    internal static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    internal static void Remove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i >= 0) list.RemoveAt(i);
    }
}
