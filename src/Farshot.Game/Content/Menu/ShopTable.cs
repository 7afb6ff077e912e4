using System.IO;
using System.Text.Json;

namespace Farshot.Game.Content.Menu;

/// <summary>One weapon as the shop lists it: the name on the page, the price and the figures shown.</summary>
public sealed class ShopEntry
{
    public string Name { get; set; } = "";
    public int Price { get; set; }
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

    private sealed class File
    {
        public List<ShopEntry>? Weapons { get; set; }
    }

    private static ShopEntry[] Load()
    {
        using var stream = typeof(ShopTable).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null)
        {
            Debug.LogError($"Shop table '{ResourceName}' is missing from the build; the shop offers the first weapon only");
            return [new ShopEntry { Name = "Rifle" }];
        }
        return Parse(new StreamReader(stream).ReadToEnd());
    }

    /// <summary>Reads a table; bad entries are logged and mended so the shop always opens.</summary>
    internal static ShopEntry[] Parse(string json)
    {
        File? file;
        try
        {
            file = JsonSerializer.Deserialize<File>(json, new JsonSerializerOptions { PropertyNameCaseInsensitive = true });
        }
        catch (JsonException e)
        {
            Debug.LogError($"Shop table does not parse ({e.Message}); the shop offers the first weapon only");
            file = null;
        }
        var list = file?.Weapons ?? [];
        if (list.Count == 0) list = [new ShopEntry { Name = "Rifle" }];
        if (list.Count > MaxEntries)
        {
            Debug.LogWarning($"Shop table lists {list.Count} weapons; only the first {MaxEntries} can be owned, the rest are dropped");
            list = list.GetRange(0, MaxEntries);
        }
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Price < 0)
            {
                Debug.LogWarning($"Shop weapon {i} ('{e.Name}') has a negative price; sold for 0");
                e.Price = 0;
            }
            if (string.IsNullOrWhiteSpace(e.Name)) e.Name = $"Rifle {i + 1}";
        }
        return list.ToArray();
    }
}
