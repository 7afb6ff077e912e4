using System.IO;
using System.Text.Json;

namespace Farshot.Game.Content.Menu;

/// <summary>One weapon as the shop lists it: the name on the page, the price and the figures shown.</summary>
public sealed class ShopEntry
{
    public string Name { get; set; } = "";
    /// <summary>Until the file gives one, no price: an entry without a price that reads is not sold for nothing.</summary>
    public int Price { get; set; } = NoPrice;
    internal const int NoPrice = int.MinValue;
    public int Power { get; set; }
    public int Damage { get; set; }
    public int Bullets { get; set; }
}

/// <summary>The shop's price table, names and figures, read once from the data file shipped in the assembly.</summary>
public static class ShopTable
{
    /// <summary>The weapons string holds 27 places; a longer table would sell weapons nobody can own.</summary>
    public const int MaxEntries = 27;
    private const string ResourceName = "Farshot.Game.Content.Data.shop.json";

    private static ShopEntry[]? s_entries;

    private static readonly object s_loadLock = new();

    public static IReadOnlyList<ShopEntry> Entries
    {
        get
        {
            lock (s_loadLock) return s_entries ??= Load();
        }
    }

    private const string FileName = "shop.json";
    private static readonly JsonSerializerOptions s_options = new() { PropertyNameCaseInsensitive = true };

    private static ShopEntry[] Load()
    {
        using var stream = typeof(ShopTable).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null)
        {
            Debug.LogError($"Shop table '{ResourceName}' is missing from the build; the shop offers the first weapon only");
            return [new ShopEntry { Name = "Rifle", Price = 0 }];
        }
        return Parse(new StreamReader(stream).ReadToEnd());
    }

    /// <summary>
    /// Reads a table entry by entry; a bad entry or field is logged with its place and mended, the rest kept, so
    /// the shop always opens. An entry that cannot be read at all is sold at the dearest good price, never free.
    /// </summary>
    internal static ShopEntry[] Parse(string json)
    {
        var list = new List<ShopEntry?>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && TryGet(doc.RootElement, "weapons", out var weapons) && weapons.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var e in weapons.EnumerateArray())
                {
                    if (i == MaxEntries) break;
                    list.Add(ContentCheck.Entry<ShopEntry>(FileName, i++, e, s_options));
                }
                if (weapons.GetArrayLength() > MaxEntries)
                    Debug.LogWarning($"Shop table lists {weapons.GetArrayLength()} weapons; only the first {MaxEntries} can be owned, the rest are dropped");
            }
            else Debug.LogError($"{FileName} has no \"weapons\" list; the shop offers the first weapon only");
        }
        catch (JsonException e)
        {
            Debug.LogError($"Shop table does not parse ({e.Message}); the shop offers the first weapon only");
        }
        if (list.Count == 0) list.Add(new ShopEntry { Name = "Rifle", Price = 0 });
        int dearest = 0;
        foreach (var e in list)
            if (e is not null && e.Price >= 0 && e.Price <= MaxPrice) dearest = Math.Max(dearest, e.Price);
        var result = new ShopEntry[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i] ?? new ShopEntry { Price = dearest };
            if (e.Price == ShopEntry.NoPrice)
            {
                Debug.LogWarning($"{FileName}: entry {i} has no price that reads; sold for {dearest}, the dearest price listed");
                e.Price = dearest;
            }
            if (e.Price < 0)
            {
                Debug.LogWarning($"Shop weapon {i} ('{e.Name}') has a negative price; sold for 0");
                e.Price = 0;
            }
            e.Price = ContentCheck.Int(FileName, i, "price", e.Price, 0, MaxPrice);
            e.Power = ContentCheck.Int(FileName, i, "power", e.Power, 0, 1000);
            e.Damage = ContentCheck.Int(FileName, i, "damage", e.Damage, 0, 100_000);
            e.Bullets = ContentCheck.Int(FileName, i, "bullets", e.Bullets, 0, 1000);
            if (string.IsNullOrWhiteSpace(e.Name)) e.Name = $"Rifle {i + 1}";
            else if (e.Name.Length > MaxNameLength)
            {
                Debug.LogWarning($"{FileName}: entry {i} field 'name' is longer than {MaxNameLength} characters; cut");
                e.Name = e.Name[..MaxNameLength];
            }
            result[i] = e;
        }
        return result;
    }

    /// <summary>The dearest a weapon may be; cash is a 32-bit count, and the page has room for this many digits.</summary>
    public const int MaxPrice = 100_000_000;
    private const int MaxNameLength = 40;

    private static bool TryGet(JsonElement o, string name, out JsonElement value)
    {
        foreach (var p in o.EnumerateObject())
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                value = p.Value;
                return true;
            }
        value = default;
        return false;
    }
}
