namespace Farshot.Platform;

/// <summary>How a soldier picks its cover. The game tunes these per soldier type from its mission tables.</summary>
[Serializable]
public sealed class CoverSettings
{
    public CoverSeeking seeking = CoverSeeking.AdvanceTowardTarget;
    /// <summary>A new cover must lie at least this far from the one the soldier used last.</summary>
    public float minDistanceBetweenCovers = 20f;
    /// <summary>Covers closer than this to the enemy are never used.</summary>
    public float minDistanceFromEnemy = 5f;
    /// <summary>Covers no farther than this from the enemy are the ones the soldier wants.</summary>
    public float maxDistanceFromEnemy = 10f;
    /// <summary>Covers farther than this from the soldier are out of its reach.</summary>
    public float maxDistanceToCover = 999f;
    /// <summary>A bound forward must bring the soldier at least this much closer to the enemy.</summary>
    public float minDistanceToAdvance = 5f;

    public CoverSettings Clone() => (CoverSettings)MemberwiseClone();
}

/// <summary>
/// The cover choice itself, apart from any component so that it reads (and is tested) as one rule:
/// <list type="number">
/// <item>A usable cover is live, of the wanted kind, free, within <see cref="CoverSettings.maxDistanceToCover"/> of
/// the soldier, at least <see cref="CoverSettings.minDistanceBetweenCovers"/> from the previous cover (when there
/// was one), and at least <see cref="CoverSettings.minDistanceFromEnemy"/> from the enemy.</item>
/// <item>Of the usable covers within <see cref="CoverSettings.maxDistanceFromEnemy"/> of the enemy, the one nearest
/// the soldier wins.</item>
/// <item>Otherwise, advancing: of the usable covers at least <see cref="CoverSettings.minDistanceToAdvance"/> closer
/// to the enemy than the soldier is, the one nearest the soldier wins (short bounds, not one long run in the
/// open). Nearest cover: the usable cover nearest the soldier wins.</item>
/// </list>
/// Ties go to the cover listed first.
/// </summary>
public static class CoverSelector
{
    public static CoverPoint? Choose(IReadOnlyList<CoverPoint> covers, CoverSettings settings, CoverKind kind,
        TacticalCoverFinder? finder, Vector3 soldier, Vector3 enemy, Vector3? previousCover)
    {
        if (settings.seeking == CoverSeeking.None) return null;
        float maxReach2 = Sq(settings.maxDistanceToCover);
        float minBetween2 = Sq(settings.minDistanceBetweenCovers);
        float minEnemy2 = Sq(settings.minDistanceFromEnemy);
        float maxEnemy2 = Sq(settings.maxDistanceFromEnemy);
        float selfToEnemy = Flat(soldier, enemy);
        float advanceLimit = selfToEnemy - settings.minDistanceToAdvance;

        CoverPoint? inBand = null, fallback = null;
        float bestBand = float.MaxValue, bestFallback = float.MaxValue;
        for (int i = 0; i < covers.Count; i++)
        {
            var c = covers[i];
            if (c.kind != kind || !c.isActiveAndEnabled) continue;
            if (finder is not null && !c.IsFreeFor(finder)) continue;
            var p = c.position;
            float toSelf2 = Flat2(p, soldier);
            if (toSelf2 > maxReach2) continue;
            if (previousCover is { } prev && Flat2(p, prev) < minBetween2) continue;
            float toEnemy2 = Flat2(p, enemy);
            if (toEnemy2 < minEnemy2) continue;
            if (toEnemy2 <= maxEnemy2)
            {
                if (toSelf2 < bestBand) { bestBand = toSelf2; inBand = c; }
                continue;
            }
            bool wanted = settings.seeking switch
            {
                CoverSeeking.AdvanceTowardTarget => MathF.Sqrt(toEnemy2) <= advanceLimit,
                CoverSeeking.NearestCover => true,
                _ => false,
            };
            if (wanted && toSelf2 < bestFallback) { bestFallback = toSelf2; fallback = c; }
        }
        return inBand ?? fallback;
    }

    private static float Sq(float v) => v < 0f ? 0f : v >= 1e18f ? float.MaxValue : v * v;

    // Cover distances are measured on the ground plane: a player on a roof is no farther for standing high.
    private static float Flat2(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt(Flat2(a, b));
}

/// <summary>
/// Finds, claims and lets go of a soldier's cover point. Switched off, it finds nothing and the soldier fights
/// where it stands.
/// </summary>
public sealed class TacticalCoverFinder : Behaviour
{
    public CoverSettings settings = new();

    public CoverPoint? currentCover { get; private set; }
    /// <summary>Where the last cover stood; the next one has to be a real move away from it.</summary>
    public Vector3? previousCoverPosition { get; private set; }

    /// <summary>The cover to go to next, or null; nothing is claimed yet.</summary>
    public CoverPoint? FindCover(Vector3 enemy) => Find(CoverKind.Cover, enemy);

    /// <summary>A hide point to recover in: the nearest usable one, whatever the range to the enemy.</summary>
    public CoverPoint? FindHidePoint(Vector3 enemy)
    {
        if (!isActiveAndEnabled) return null;
        var s = TacticalSystem.Current;
        if (s is null) return null;
        _hideSettings ??= new CoverSettings();
        _hideSettings.seeking = CoverSeeking.NearestCover;
        _hideSettings.minDistanceBetweenCovers = 0f;
        _hideSettings.minDistanceFromEnemy = settings.minDistanceFromEnemy;
        _hideSettings.maxDistanceFromEnemy = 0f;
        _hideSettings.maxDistanceToCover = settings.maxDistanceToCover;
        return CoverSelector.Choose(s.covers, _hideSettings, CoverKind.Hide, this, transform.position, enemy, null);
    }

    private CoverSettings? _hideSettings;

    private CoverPoint? Find(CoverKind kind, Vector3 enemy)
    {
        if (!isActiveAndEnabled) return null;
        var s = TacticalSystem.Current;
        if (s is null) return null;
        return CoverSelector.Choose(s.covers, settings, kind, this, transform.position, enemy, previousCoverPosition);
    }

    /// <summary>Takes <paramref name="cover"/> (letting go of the one held); false when another soldier holds it.</summary>
    public bool Claim(CoverPoint cover)
    {
        if (!cover.IsFreeFor(this)) return false;
        if (!ReferenceEquals(currentCover, cover)) Release();
        currentCover = cover;
        cover.occupant = this;
        return true;
    }

    /// <summary>Lets go of the held cover; it becomes the previous one that the next choice keeps away from.</summary>
    public void Release()
    {
        var c = currentCover;
        if (c is null) return;
        previousCoverPosition = c.position;
        if (ReferenceEquals(c.occupant, this)) c.occupant = null;
        currentCover = null;
    }

    internal void CoverLost(CoverPoint cover)
    {
        if (ReferenceEquals(currentCover, cover)) currentCover = null;
    }

    public override void OnDestroy() => Release();
}
