namespace Farshot.Platform;

/// <summary>
/// The one question the soldiers ask of the level's geometry: can an eye at one point see another point. Kept
/// behind this interface so the soldiers do not care how the level answers it.
/// </summary>
internal interface ITacticalSight
{
    /// <summary>
    /// True when nothing solid lies on the segment from <paramref name="from"/> to <paramref name="to"/>. Colliders
    /// under <paramref name="viewer"/> (the soldier's own body) and under <paramref name="target"/> do not block.
    /// </summary>
    bool LineOfSight(Vector3 from, Vector3 to, Transform viewer, Transform target);
}

/// <summary>A level with nothing solid in it: every target within range is in sight.</summary>
internal sealed class OpenSight : ITacticalSight
{
    public static readonly OpenSight Instance = new();

    public bool LineOfSight(Vector3 from, Vector3 to, Transform viewer, Transform target) => true;
}
