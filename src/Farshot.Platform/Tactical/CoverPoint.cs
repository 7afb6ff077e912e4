namespace Farshot.Platform;

/// <summary>
/// A place in the level where a soldier can shelter: a cover to fight from or a hide point to recover in. One
/// soldier at a time holds it.
/// </summary>
public sealed class CoverPoint : Behaviour
{
    public CoverKind kind = CoverKind.Cover;
    /// <summary>Low cover: the soldier crouches behind it.</summary>
    public bool crouch = true;

    /// <summary>The soldier holding this point, or null when free.</summary>
    public TacticalCoverFinder? occupant { get; internal set; }

    public Vector3 position => transform.position;

    public bool IsFreeFor(TacticalCoverFinder finder) => occupant is null || ReferenceEquals(occupant, finder);

    public override void OnEnable()
    {
        var s = TacticalSystem.Current;
        if (s is not null) TacticalSystem.Add(s.covers, this);
    }

    public override void OnDisable()
    {
        var s = TacticalSystem.Current;
        if (s is not null) TacticalSystem.Remove(s.covers, this);
        occupant?.CoverLost(this);
        occupant = null;
    }
}
