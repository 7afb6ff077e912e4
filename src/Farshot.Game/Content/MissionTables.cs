using System.IO;
using System.Text.Json;

namespace Farshot.Game.Content;

/// <summary>
/// The per-mission tables of the game scene, read from the embedded missions.json: kill targets, the kill counts
/// at which aircraft and gunships arrive, and each mission's base reward. A file that is missing, does not parse
/// or has short or bad rows is logged and the gaps are filled from the built-in values, so every mission number
/// 1-25 always finds its entry.
/// </summary>
public sealed class MissionTables
{
    public const int MissionCount = 25;
    private const string ResourceName = "Farshot.Game.Content.Data.missions.json";

    /// <summary>Kill target per mission, at mission - 1.</summary>
    public int[] Enemytarget = new int[MissionCount];
    /// <summary>Kill count at which an aircraft arrives, at mission - 1; 0 for none.</summary>
    public int[] flyenemynum = new int[MissionCount];
    /// <summary>Kill count at which a gunship arrives, at mission - 1; 0 for none.</summary>
    public int[] chopernum = new int[MissionCount];
    /// <summary>Base reward at the mission number itself (entry 0 unused).</summary>
    public int[] LevelRewardvalues = new int[MissionCount + 1];

    private static MissionTables? s_loaded;

    /// <summary>The tables of this build, read once.</summary>
    public static MissionTables Current => s_loaded ??= LoadEmbedded();

    /// <summary>The values the game falls back on, the same as the shipped file.</summary>
    public static MissionTables BuiltIn()
    {
        var t = new MissionTables();
        int[] kills = [3, 4, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13, 14, 14, 15, 15, 16, 17, 18];
        kills.CopyTo(t.Enemytarget, 0);
        int[] fly = [0, 0, 0, 0, 0, 0, 0, 4, 0, 5, 0, 6, 5, 0, 7, 6, 8, 7, 9, 8, 10, 9, 11, 12, 12];
        fly.CopyTo(t.flyenemynum, 0);
        int[] gunship = [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 8, 0, 9, 10, 0, 11, 12, 12, 13, 14, 15];
        gunship.CopyTo(t.chopernum, 0);
        int[] reward = [0, 1000, 1100, 1200, 1300, 1400, 1500, 1600, 1700, 1800, 1900, 2000, 2100, 2200, 2300, 2400, 2500, 2600, 2700, 2800, 2900, 3000, 3200, 3400, 3600, 4000];
        reward.CopyTo(t.LevelRewardvalues, 0);
        return t;
    }

    internal static MissionTables LoadEmbedded()
    {
        using var stream = typeof(MissionTables).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null)
        {
            Debug.LogError($"Mission tables '{ResourceName}' are missing from the build; using the built-in tables");
            return BuiltIn();
        }
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads the tables from JSON text; whatever is missing or wrong is logged and taken from <see cref="BuiltIn"/>.</summary>
    public static MissionTables Parse(string json)
    {
        var t = BuiltIn();
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            Row(root, "killTarget", t.Enemytarget, 1, MaxKills);
            Row(root, "flyEnemyAt", t.flyenemynum, 0, MaxKills);
            Row(root, "gunshipAt", t.chopernum, 0, MaxKills);
            Row(root, "levelReward", t.LevelRewardvalues, 0, MaxReward);
        }
        catch (JsonException e)
        {
            Debug.LogError($"Mission tables do not parse ({e.Message}); using the built-in tables");
            return BuiltIn();
        }
        return t;
    }

    /// <summary>More soldiers than a mission could ever field; a payout the cash balance holds many times over.</summary>
    private const int MaxKills = 500, MaxReward = 1_000_000;

    /// <summary>Fills <paramref name="into"/> from a row; entries missing, not whole numbers or outside min-max keep the built-in value.</summary>
    private static void Row(JsonElement root, string name, int[] into, int min, int max)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var row) || row.ValueKind != JsonValueKind.Array)
        {
            Debug.LogError($"Mission tables: row '{name}' is missing; using the built-in row");
            return;
        }
        int n = row.GetArrayLength();
        if (n != into.Length)
            Debug.LogError($"Mission tables: row '{name}' has {n} entries, not {into.Length}; missing entries use the built-in values, extra ones are ignored");
        int i = 0;
        foreach (var v in row.EnumerateArray())
        {
            if (i >= into.Length) break;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int x) && x >= min && x <= max) into[i] = x;
            else Debug.LogError($"Mission tables (missions.json): '{name}' entry {i} ({v.GetRawText()}) is not a whole number from {min} to {max}; kept {into[i]}");
            i++;
        }
    }
}
