namespace Farshot.Platform;

/// <summary>
/// Marks an object the tactical soldiers fight (the player). While live it is in the world's target list, which
/// every soldier's perception looks through.
/// </summary>
public sealed class TacticalTarget : Behaviour
{
    /// <summary>Where soldiers aim and look, relative to the object (the chest of a standing player).</summary>
    public Vector3 aimOffset = new(0f, 1.4f, 0f);

    public Vector3 aimPoint => transform.position + aimOffset;

    public override void OnEnable()
    {
        var s = TacticalSystem.Current;
        if (s is not null) TacticalSystem.Add(s.targets, this);
    }

    public override void OnDisable()
    {
        var s = TacticalSystem.Current;
        if (s is not null) TacticalSystem.Remove(s.targets, this);
    }
}
