using System.Diagnostics;

namespace Farshot.Platform;

/// <summary>
/// How much work the engine's hot paths did, counted only in a build made with <c>-p:WorkCounts=true</c>: the calls
/// are compiled out of every other build, so the game pays nothing for them. The soldier benchmark reads them to
/// show whether a larger crowd does more work per soldier or only takes longer over the same work.
/// </summary>
internal static class WorkCounts
{
#if FARSHOT_WORK_COUNTS
    public const bool Enabled = true;
#else
    public const bool Enabled = false;
#endif

    /// <summary>Transforms gone from placed to moved.</summary>
    public static long Moved;
    /// <summary>World matrices worked out again.</summary>
    public static long Placed;
    /// <summary>Values an animation clip wrote into an object.</summary>
    public static long Written;
    /// <summary>Rays walked through the colliders.</summary>
    public static long Rays;
    /// <summary>Soldiers' hit-box groups a ray's walk reached.</summary>
    public static long RigsReached;
    /// <summary>Hit boxes a ray came within reach of (placed then, unless placed already since their bones last moved).</summary>
    public static long HitBoxesNear;

    [Conditional("FARSHOT_WORK_COUNTS")]
    public static void Count(ref long counter) => counter++;

    public static void Reset() => Moved = Placed = Written = Rays = RigsReached = HitBoxesNear = 0;
}
