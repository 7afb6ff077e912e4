namespace Farshot.Platform;

/// <summary>
/// The one question the soldiers ask of the level's geometry: can an eye at one point see another point. Kept
/// behind this interface so the soldiers do not care how the level answers it.
/// </summary>
internal interface ITacticalSight
{
    /// <summary>
    /// True when nothing solid on <paramref name="layerMask"/> lies on the segment from <paramref name="from"/> to
    /// <paramref name="to"/>. Colliders under <paramref name="viewer"/> (the soldier's own body) and under
    /// <paramref name="target"/> do not block, nor do trigger volumes.
    /// </summary>
    bool LineOfSight(Vector3 from, Vector3 to, Transform viewer, Transform target, int layerMask);
}

/// <summary>Sight through the world's physics: one ray along the segment that stops at the first blocker, allocation-free.</summary>
internal sealed class PhysicsSight : ITacticalSight
{
    public static readonly PhysicsSight Instance = new();

    public bool LineOfSight(Vector3 from, Vector3 to, Transform viewer, Transform target, int layerMask)
    {
        // A world with no physics has no colliders: nothing can be in the way.
        var physics = World.Current?.GetSystem<PhysicsWorld>();
        if (physics is null) return true;
        var d = to - from;
        float length = d.Length();
        if (length < 1e-4f) return true;
        return !physics.SegmentBlocked(from, d / length, length, layerMask, viewer, target);
    }
}
