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

    /// <summary>The table entry of a weapon index, or weapon 0's (with a log line) when the index is outside the list.</summary>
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

    private const string FileName = "weapons.json";

    /// <summary>
    /// Reads a weapons document entry by entry; every index 0-26 gets an entry, from the file or from the defaults.
    /// A field of the wrong kind or out of range is logged and replaced, and the rest of its entry is kept.
    /// </summary>
    internal static WeaponSpec[] Parse(string? json, out ReloadLook reload)
    {
        var entries = new List<WeaponSpec>();
        reload = new ReloadLook();
        if (json is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                var root = doc.RootElement;
                if (root.ValueKind == JsonValueKind.Object)
                {
                    foreach (var p in root.EnumerateObject())
                    {
                        if (p.NameEquals("weapons") && p.Value.ValueKind == JsonValueKind.Array)
                        {
                            int i = 0;
                            foreach (var e in p.Value.EnumerateArray())
                                if (ContentCheck.Entry<WeaponSpec>(FileName, i++, e, s_options) is { } w) entries.Add(w);
                        }
                        else if (p.NameEquals("reloadModel"))
                            reload = ContentCheck.Entry<ReloadLook>(FileName, -1, p.Value, s_options) ?? reload;
                    }
                }
            }
            catch (JsonException e)
            {
                Debug.LogError($"weapons.json does not parse ({e.Message}); every weapon uses the default rifle");
            }
        }
        var result = new WeaponSpec[WeaponCount];
        foreach (var w in entries)
        {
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
        return result;
    }

    private static WeaponSpec Sanitise(WeaponSpec w)
    {
        var d = new WeaponSpec();
        int i = w.Index;
        w.Name ??= "Rifle " + i;
        // A clip of nothing would make the rifle reload forever; a clip length of 0 would let it fire every frame;
        // a clip of years would make its sound take all the memory there is.
        w.Clip = ContentCheck.Int(FileName, i, "clip", w.Clip, 1, 1000);
        w.Reserve = ContentCheck.Int(FileName, i, "reserve", w.Reserve, 0, 100_000);
        w.ProjectileCount = ContentCheck.Int(FileName, i, "projectileCount", w.ProjectileCount, 0, 64);
        w.Damage = ContentCheck.Int(FileName, i, "damage", w.Damage, 0, 100_000);
        w.FireClip = ContentCheck.Float(FileName, i, "fireClip", w.FireClip, 0.05f, 10f, d.FireClip);
        w.ReloadClip = ContentCheck.Float(FileName, i, "reloadClip", w.ReloadClip, 0.1f, 20f, d.ReloadClip);
        w.ReadyClip = ContentCheck.Float(FileName, i, "readyClip", w.ReadyClip, 0.05f, 10f, d.ReadyClip);
        w.FireAnimSpeed = ContentCheck.Float(FileName, i, "fireAnimSpeed", w.FireAnimSpeed, 0.1f, 10f, d.FireAnimSpeed);
        w.DelayForShoot = ContentCheck.Float(FileName, i, "delayForShoot", w.DelayForShoot, 0f, 10f, d.DelayForShoot);
        w.ShellEjectDelay = ContentCheck.Float(FileName, i, "shellEjectDelay", w.ShellEjectDelay, 0f, 10f, d.ShellEjectDelay);
        w.AimSpeed = ContentCheck.Float(FileName, i, "aimSpeed", w.AimSpeed, 0.01f, 100f, d.AimSpeed);
        w.NormalFOV = ContentCheck.Float(FileName, i, "normalFOV", w.NormalFOV, 1f, 170f, d.NormalFOV);
        w.AimFOV = ContentCheck.Float(FileName, i, "aimFOV", w.AimFOV, 1f, 170f, d.AimFOV);
        w.WeaponNormalFOV = ContentCheck.Float(FileName, i, "weaponNormalFOV", w.WeaponNormalFOV, 1f, 170f, d.WeaponNormalFOV);
        w.WeaponAimFOV = ContentCheck.Float(FileName, i, "weaponAimFOV", w.WeaponAimFOV, 1f, 170f, d.WeaponAimFOV);
        w.Calibre = ContentCheck.Float(FileName, i, "calibre", w.Calibre, 0f, 1f, d.Calibre);
        w.NormalPosition = Position(i, "normalPosition", w.NormalPosition, d.NormalPosition);
        w.AimPosition = Position(i, "aimPosition", w.AimPosition, d.AimPosition);
        w.RetractPos = Position(i, "retractPos", w.RetractPos, d.RetractPos);
        var m = w.Model ??= new RifleLook();
        var dm = new RifleLook();
        m.Length = ContentCheck.Float(FileName, i, "model.length", m.Length, 0.2f, 3f, dm.Length);
        m.BarrelLength = ContentCheck.Float(FileName, i, "model.barrelLength", m.BarrelLength, 0.05f, 2f, dm.BarrelLength);
        m.BarrelRadius = ContentCheck.Float(FileName, i, "model.barrelRadius", m.BarrelRadius, 0.002f, 0.1f, dm.BarrelRadius);
        m.ScopeLength = ContentCheck.Float(FileName, i, "model.scopeLength", m.ScopeLength, 0f, 1.5f, dm.ScopeLength);
        m.ScopeRadius = ContentCheck.Float(FileName, i, "model.scopeRadius", m.ScopeRadius, 0.002f, 0.2f, dm.ScopeRadius);
        m.Stock ??= dm.Stock;
        m.Body ??= dm.Body;
        m.Metal ??= dm.Metal;
        return w;
    }

    /// <summary>A hand position: three finite numbers within two metres of the eye, else the default.</summary>
    private static float[] Position(int entry, string field, float[]? value, float[] fallback)
    {
        if (value is { Length: 3 } && System.Linq.Enumerable.All(value, v => float.IsFinite(v) && MathF.Abs(v) <= 2f)) return value;
        Debug.LogWarning($"{FileName}: entry {entry} field '{field}' is not three numbers within 2 m; using the default");
        return fallback;
    }
}
