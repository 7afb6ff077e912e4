namespace Farshot.Platform;

/// <summary>How much the renderer draws: the player's choice in the settings, kept in the preferences.</summary>
public enum QualityLevel
{
    /// <summary>Light per vertex, plain surfaces, a sky without clouds: for the slowest machines.</summary>
    Low = 0,
    /// <summary>Light per vertex, textured surfaces, clouds: what a software renderer draws smoothly.</summary>
    Medium = 1,
    /// <summary>Light per pixel, with every detail.</summary>
    High = 2,
}

/// <summary>
/// The quality preset the renderer reads every frame. The preference "Quality" holds the player's choice (0-2);
/// without one, <see cref="defaultLevel"/> applies, which the desktop host sets from the GL renderer before the
/// first frame (lower on a renderer drawn by the processor), as it chooses smoothed edges.
/// </summary>
public static class QualitySettings
{
    public const string PrefKey = "Quality";

    public static QualityLevel defaultLevel = QualityLevel.High;

    /// <summary>A preset asked for on the command line: holds for the run until the player picks one.</summary>
    public static QualityLevel? overrideLevel;

    /// <summary>The preset in force: the player's choice, or the default when none was made (or the stored one is out of range).</summary>
    public static QualityLevel level
    {
        get
        {
            if (overrideLevel is { } forced) return forced;
            if (!PlayerPrefs.HasKey(PrefKey)) return defaultLevel;
            int v = PlayerPrefs.GetInt(PrefKey, (int)defaultLevel);
            return v is >= 0 and <= 2 ? (QualityLevel)v : defaultLevel;
        }
        set
        {
            overrideLevel = null;
            PlayerPrefs.SetInt(PrefKey, Math.Clamp((int)value, 0, 2));
        }
    }

    /// <summary>The next preset round the ring low → medium → high → low, stored.</summary>
    public static QualityLevel Next() => level = (QualityLevel)(((int)level + 1) % 3);

    public static string Label(QualityLevel q) => q switch { QualityLevel.Low => "LOW", QualityLevel.Medium => "MEDIUM", _ => "HIGH" };

    /// <summary>A preset by name as a command line gives it ("low", "medium", "high", any case); null otherwise.</summary>
    public static QualityLevel? Parse(string? name) => name?.ToLowerInvariant() switch
    {
        "low" => QualityLevel.Low,
        "medium" => QualityLevel.Medium,
        "high" => QualityLevel.High,
        _ => null,
    };
}
