using System.Globalization;

namespace Farshot.Platform;

/// <summary>
/// How one of the local ad networks behaves: how often a load fills, how long it takes, whether an advert fails
/// right after it opened, and how long its pages stay up. Nothing leaves the machine; these only decide which
/// of the adapter's fallback chains a player (or a test) gets to see.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Chance, 0..1, that a load ends with an advert.</summary>
    public float FillRate = 1f;
    /// <summary>Real seconds from a load request to its answer.</summary>
    public float LoadDelaySeconds = 1f;
    /// <summary>The advert opens, then fails half a second later without a reward.</summary>
    public bool FailAfterShow;
    /// <summary>Real seconds before an interstitial's close button appears.</summary>
    public float CloseAfterSeconds = 3f;
    /// <summary>Real seconds a rewarded video runs before it earns its reward.</summary>
    public float VideoSeconds = 5f;

    public AdNetworkSettings Copy() => (AdNetworkSettings)MemberwiseClone();
}

/// <summary>
/// The settings of the three local networks, by name ("Admob", "IronSource", "Nimbus"), and the seed of their
/// fill draws (each network draws from its own generator, so adverts never shift the game's random sequence).
/// </summary>
public static class LocalAdSettings
{
    public static readonly string[] Networks = ["Admob", "IronSource", "Nimbus"];

    private static readonly Dictionary<string, AdNetworkSettings> s_settings = new(StringComparer.OrdinalIgnoreCase);

    public static int Seed { get; set; } = 2018;

    /// <summary>The live settings of a network; a name that is not one of the three gets a detached default.</summary>
    public static AdNetworkSettings For(string network)
    {
        if (!s_settings.TryGetValue(network, out var s))
        {
            s = new AdNetworkSettings();
            if (Array.Exists(Networks, n => n.Equals(network, StringComparison.OrdinalIgnoreCase))) s_settings[network] = s;
        }
        return s;
    }

    /// <summary>Back to the defaults (every network fills at once after 1 s); tests call it between cases.</summary>
    public static void Reset()
    {
        s_settings.Clear();
        Seed = 2018;
    }

    /// <summary>
    /// Reads settings written as "network:key=value,key=value;network:…" with the keys fill (0..1), delay,
    /// fail (0/1), close and video (seconds); "all" sets every network. A piece that does not parse is logged
    /// and skipped; the rest still applies.
    /// </summary>
    public static void Apply(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = part.IndexOf(':');
            if (colon <= 0)
            {
                Debug.LogError($"Ad network setting '{part}' has no 'network:' in front; skipped");
                continue;
            }
            string name = part[..colon].Trim();
            string[] targets = name.Equals("all", StringComparison.OrdinalIgnoreCase) ? Networks
                : Array.Exists(Networks, n => n.Equals(name, StringComparison.OrdinalIgnoreCase)) ? [name] : [];
            if (targets.Length == 0)
            {
                Debug.LogError($"No ad network named '{name}' (Admob, IronSource, Nimbus or all); skipped");
                continue;
            }
            foreach (var kv in part[(colon + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int eq = kv.IndexOf('=');
                string key = eq > 0 ? kv[..eq].Trim().ToLowerInvariant() : kv;
                if (eq <= 0 || !float.TryParse(kv[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < 0f)
                {
                    Debug.LogError($"Ad network setting '{kv}' for {name} is not key=number; skipped");
                    continue;
                }
                foreach (var t in targets)
                {
                    var s = For(t);
                    switch (key)
                    {
                        case "fill": s.FillRate = Math.Clamp(v, 0f, 1f); break;
                        case "delay": s.LoadDelaySeconds = Math.Min(v, 600f); break;
                        case "fail": s.FailAfterShow = v >= 0.5f; break;
                        case "close": s.CloseAfterSeconds = Math.Min(v, 60f); break;
                        case "video": s.VideoSeconds = Math.Clamp(v, 0.1f, 120f); break;
                        default:
                            Debug.LogError($"Ad network setting '{key}' is unknown (fill, delay, fail, close, video); skipped");
                            break;
                    }
                }
            }
        }
    }
}
