using System.IO;
using System.Text.Json;

namespace Farshot.Game.Content.Player;

/// <summary>How one rifle looks: the procedural model is built from these few measures.</summary>
public sealed class RifleLook
{
    public float Length { get; set; } = 1f;
    public float BarrelLength { get; set; } = 0.45f;
    public float BarrelRadius { get; set; } = 0.012f;
    /// <summary>"wood", "skeleton", "thumbhole" or "bullpup".</summary>
    public string Stock { get; set; } = "wood";
    public float ScopeLength { get; set; } = 0.28f;
    public float ScopeRadius { get; set; } = 0.024f;
    public string Body { get; set; } = "#5a4632";
    public string Metal { get; set; } = "#2b2b2e";
    public bool MuzzleBrake { get; set; }
    public bool Bipod { get; set; }
    public bool Magazine { get; set; }
    /// <summary>An assault rifle's sight: "iron" (front post and rear aperture) or "reddot".</summary>
    public string Sight { get; set; } = "iron";
}

/// <summary>One weapon of the player's list: its look, its numbers, and the lengths of its clips.</summary>
public sealed class WeaponSpec
{
    public int Index { get; set; }
    public string Name { get; set; } = "";
    public RifleLook Model { get; set; } = new();
    public int Damage { get; set; } = 10;
    public int Clip { get; set; } = 20;
    public int Reserve { get; set; } = 200;
    /// <summary>Seconds of the fire clip at speed 1; the shot cadence is this over <see cref="FireAnimSpeed"/>.</summary>
    public float FireClip { get; set; } = 1f;
    public float FireAnimSpeed { get; set; } = 1.1f;
    public float ReloadClip { get; set; } = 2.5f;
    public float ReadyClip { get; set; } = 0.7f;
    public float DelayForShoot { get; set; }
    public float ShellEjectDelay { get; set; }
    public int ProjectileCount { get; set; } = 1;
    public float AimSpeed { get; set; } = 2f;
    public float NormalFOV { get; set; } = 65f;
    public float AimFOV { get; set; } = 45f;
    public float WeaponNormalFOV { get; set; } = 32f;
    public float WeaponAimFOV { get; set; } = 20f;
    public float[] NormalPosition { get; set; } = [0.22f, -0.22f, 0.42f];
    public float[] AimPosition { get; set; } = [0f, -0.1f, 0.32f];
    public float[] RetractPos { get; set; } = [0.3f, -0.6f, 0.25f];
    /// <summary>0 a light round, 1 the heaviest: how deep and long the report is.</summary>
    public float Calibre { get; set; } = 0.5f;
    /// <summary>A bolt is worked between shots: the clip and the sound carry the bolt's clack.</summary>
    public bool BoltAction { get; set; } = true;
    /// <summary>A rapid-fire assault rifle rather than a scoped sniper rifle.</summary>
    public bool Assault { get; set; }

    internal static Vector3 V(float[]? a, Vector3 fallback) => a is { Length: 3 } ? new Vector3(a[0], a[1], a[2]) : fallback;
}

/// <summary>The box of cartridges the player holds while refilling (weapon list entry 27).</summary>
public sealed class ReloadLook
{
    public int Index { get; set; } = WeaponTable.ReloadModelIndex;
    public string Name { get; set; } = "Cartridge box";
    public string Body { get; set; } = "#5b4a2a";
    public string Metal { get; set; } = "#b08d3a";
}

/// <summary>
/// The player's weapon list, read once from the embedded weapons.json. A file that is missing, does not parse
/// or lacks entries is logged and the gaps are filled from the built-in defaults, so a mission always has a
/// rifle for every index.
/// </summary>
public static class WeaponTable
{
    public const int WeaponCount = 27;
    public const int ReloadModelIndex = 27;
    private const string ResourceName = "Farshot.Game.Content.Data.weapons.json";

    private sealed class Document
    {
        public List<WeaponSpec>? Weapons { get; set; }
        public ReloadLook? ReloadModel { get; set; }
    }

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static WeaponSpec[]? s_weapons;
    private static ReloadLook? s_reload;

    public static IReadOnlyList<WeaponSpec> Weapons => s_weapons ??= Load(out s_reload);
    public static ReloadLook Reload
    {
        get
        {
            _ = Weapons;
            return s_reload!;
        }
    }

    /// <summary>The spec of a weapon index, or weapon 0's (with a log line) when the index is outside the list.</summary>
    public static WeaponSpec Get(int index)
    {
        var list = Weapons;
        if ((uint)index < (uint)list.Count) return list[index];
        Debug.LogError($"Weapon index {index} is outside the weapon list (0-{list.Count - 1}); using weapon 0");
        return list[0];
    }

    private static WeaponSpec[] Load(out ReloadLook reload)
    {
        string? text = null;
        using (var stream = typeof(WeaponTable).Assembly.GetManifestResourceStream(ResourceName))
        {
            if (stream is not null)
            {
                using var reader = new StreamReader(stream);
                text = reader.ReadToEnd();
            }
        }
        if (text is null) Debug.LogError("weapons.json is missing from the game; every weapon uses the default rifle");
        return Parse(text, out reload);
    }

    /// <summary>Reads a weapons document; every index 0-26 gets an entry, from the file or from the defaults.</summary>
    internal static WeaponSpec[] Parse(string? json, out ReloadLook reload)
    {
        Document? doc = null;
        if (json is not null)
        {
            try
            {
                doc = JsonSerializer.Deserialize<Document>(json, s_options);
            }
            catch (JsonException e)
            {
                Debug.LogError($"weapons.json does not parse ({e.Message}); every weapon uses the default rifle");
            }
        }
        var result = new WeaponSpec[WeaponCount];
        foreach (var w in doc?.Weapons ?? [])
        {
            if (w is null) continue;
            if ((uint)w.Index >= WeaponCount)
            {
                Debug.LogError($"weapons.json: entry '{w.Name}' has index {w.Index}, outside 0-{WeaponCount - 1}; ignored");
                continue;
            }
            if (result[w.Index] is not null) Debug.LogWarning($"weapons.json: index {w.Index} appears twice; the later entry wins");
            result[w.Index] = Sanitise(w);
        }
        var missing = new List<int>();
        for (int i = 0; i < WeaponCount; i++)
        {
            if (result[i] is not null) continue;
            missing.Add(i);
            result[i] = new WeaponSpec { Index = i, Name = "Rifle " + i };
        }
        if (json is not null && missing.Count > 0)
            Debug.LogError($"weapons.json has no entry for weapon(s) {string.Join(", ", missing)}; they use the default rifle");
        reload = doc?.ReloadModel ?? new ReloadLook();
        return result;
    }

    private static WeaponSpec Sanitise(WeaponSpec w)
    {
        w.Model ??= new RifleLook();
        w.Name ??= "Rifle " + w.Index;
        // A clip of nothing would make the rifle reload forever; a clip length of 0 would let it fire every frame.
        w.Clip = (int)AtLeast(w, "clip", w.Clip, 1);
        w.Reserve = (int)AtLeast(w, "reserve", w.Reserve, 0);
        w.ProjectileCount = (int)AtLeast(w, "projectileCount", w.ProjectileCount, 0);
        w.FireClip = AtLeast(w, "fireClip", w.FireClip, 0.05f);
        w.ReloadClip = AtLeast(w, "reloadClip", w.ReloadClip, 0.1f);
        w.ReadyClip = AtLeast(w, "readyClip", w.ReadyClip, 0.05f);
        w.FireAnimSpeed = AtLeast(w, "fireAnimSpeed", w.FireAnimSpeed, 0.1f);
        return w;
    }

    private static float AtLeast(WeaponSpec w, string field, float value, float min)
    {
        if (value >= min) return value;
        Debug.LogWarning($"weapons.json: weapon {w.Index} has {field} {value}; raised to {min}");
        return min;
    }
}
