namespace Farshot.Platform;

/// <summary>
/// Lets a soldier's body go limp. The body parts are the hit boxes' rigid bodies, joined to each other; a release
/// turns the animator off, lets the bodies move and gives the part that was struck last its push.
/// </summary>
internal static class TacticalRagdoll
{
    /// <summary>False when the soldier has no ragdoll bodies (it then falls by animation).</summary>
    public static bool TryRelease(TacticalHealth health, HitBox? pushed, Vector3 impulse) => false;

    /// <summary>A push on a part of a body already down.</summary>
    public static void Push(HitBox box, Vector3 impulse) { }
}
