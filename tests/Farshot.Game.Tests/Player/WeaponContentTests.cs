/*
 * Checks that the weapon and shop tables survive bad data and that the shipped data needs no
 * mending. WeaponContentTests covers the weapon list as a whole, index lookup and the models built
 * from it; ContentEntryTests covers single wrong fields in either table. Parsing reports its
 * complaints through Debug instead of throwing, so the tests clear the log, parse, and then look
 * at both the resulting entries and the recent lines. The order matters, since an old line could
 * satisfy or break a check.
 */
using Farshot.Game.Content.Player;

namespace Farshot.Game.Tests.Player;

public class WeaponContentTests
{
    [Fact]
    public void ShippedTableHasEveryWeaponWithDistinctLooksAndNoComplaint()
    {
        Debug.ClearRecent();
        var weapons = WeaponTable.Parse(ReadShipped(), out var reload);
        Assert.DoesNotContain(Debug.Recent(), l => l.Contains("weapons.json"));
        // Requires indices 0 to 26 in order, so a weapon's place in the array is also its index.
        Assert.Equal(Enumerable.Range(0, 27), weapons.Select(w => w.Index));
        // Gathers five model traits into a tuple, which compares by value; two weapons fail only
        // if all five agree.
        var looks = weapons.Select(w => (w.Model.Length, w.Model.BarrelLength, w.Model.Stock, w.Model.ScopeLength, w.Model.Body)).ToList();
        Assert.Equal(27, looks.Distinct().Count());
        Assert.Equal(WeaponTable.ReloadModelIndex, reload.Index);
        Assert.All(weapons, w =>
        {
            // The clip length divided by its playback speed is the time between shots in seconds.
            Assert.InRange(w.FireClip / w.FireAnimSpeed, 0.3f, 1.5f); // a believable cycle
            Assert.InRange(w.ReloadClip, 1.5f, 4.5f);
            Assert.True(w.Clip >= 1 && w.Reserve >= w.Clip, $"weapon {w.Index}: clip {w.Clip} reserve {w.Reserve}");
        });
    }

    /// <summary>
    /// Each row pairs a document with a phrase its complaint must contain. The last one parses, but
    /// holds a clip of 0, an index beyond 26 and no entry for most weapons.
    /// </summary>
    public static TheoryData<string?, string> BadDocuments => new()
    {
        { "{}", "no entry for weapon" },
        { "{ not json", "does not parse" },
        { """{ "weapons": [ { "index": 3, "clip": 0 }, { "index": 40 } ] }""", "no entry for weapon" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void BadDocumentStillGivesARifleForEveryIndex(string? json, string complaint)
    {
        Debug.ClearRecent();
        var weapons = WeaponTable.Parse(json, out _);
        Assert.Equal(27, weapons.Length);
        // This also covers weapon 3 in the last document, whose clip of 0 must be raised to at
        // least 1.
        Assert.All(weapons, w => Assert.True(w.Clip >= 1, $"weapon {w.Index} clip {w.Clip}"));
        Assert.Contains(Debug.Recent(), l => l.Contains(complaint));
    }

    /// <summary>
    /// With 27 weapons the last valid index is 26, so 27 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(27)]
    [InlineData(1000)]
    public void IndexOutsideTheListFallsBackToWeaponZero(int index)
    {
        Debug.ClearRecent();
        Assert.Same(WeaponTable.Weapons[0], WeaponTable.Get(index));
        Assert.Contains(Debug.Recent(), l => l.Contains($"Weapon index {index}"));
    }

    [Fact]
    public void EveryRifleBuildsWithItsNamedParts()
    {
        using var host = new HeadlessHost();
        foreach (var w in WeaponTable.Weapons)
        {
            var parts = RifleModels.Build(w, null);
            Assert.False(parts.Muzzle.activeSelf, "the flash starts hidden");
            // The clip shell must be one of the listed meshes, so code that walks Meshes reaches
            // it as well.
            Assert.Contains(parts.ClipShell, parts.Meshes);
            Assert.All(parts.Meshes, m => Assert.NotNull(m.GetComponent<MeshRenderer>()));
            Assert.True(parts.FirePoint.transform.localPosition.Z > 0.3f, $"weapon {w.Index} fires from its muzzle");
        }
    }

    /// <summary>
    /// Reads the JSON embedded in the assembly that holds WeaponTable. The resource name must match
    /// exactly, or the stream is null and the reader throws.
    /// </summary>
    private static string ReadShipped()
    {
        using var s = typeof(WeaponTable).Assembly.GetManifestResourceStream("Farshot.Game.Content.Data.weapons.json")!;
        return new StreamReader(s).ReadToEnd();
    }
}

public class ContentEntryTests
{
    /// <summary>
    /// Passes only if a single log line holds all the parts; parts spread over several lines do not
    /// count. Case matters.
    /// </summary>
    private static void Complains(params string[] parts) =>
        Assert.True(Debug.Recent().Any(l => parts.All(p => l.Contains(p, StringComparison.Ordinal))), $"a line with {string.Join(" + ", parts)}");

    [Fact]
    public void OneBadShopEntryIsMendedAndTheRestKept()
    {
        Debug.ClearRecent();
        var shop = Farshot.Game.Content.Menu.ShopTable.Parse("""
            {"weapons": [
              {"name": "A", "price": 0, "damage": 30, "bullets": 5},
              null,
              {"name": "C", "price": "cheap", "damage": 50, "bullets": 8},
              {"name": "D", "price": 2000000000, "damage": 1e9, "bullets": 7},
              {"name": "E", "price": 900, "damage": 60, "bullets": -3}
            ]}
            """);
        Assert.Equal(["A", "Rifle 2", "C", "D", "E"], shop.Select(e => e.Name));
        Assert.Equal([0, 900, 900, Farshot.Game.Content.Menu.ShopTable.MaxPrice, 900], shop.Select(e => e.Price));
        Assert.Equal([30, 0, 50, 0, 60], shop.Select(e => e.Damage)); // 1e9 is not a whole 32-bit number: default
        Assert.Equal(0, shop[4].Bullets);
        Complains("shop.json", "entry 1", "not an object");
        Complains("shop.json", "entry 2", "'price'");
        Complains("shop.json", "entry 3", "'price'", "outside");
        Complains("shop.json", "entry 4", "'bullets'");
    }

    [Fact]
    public void ShippedShopTableHasNoComplaint()
    {
        Debug.ClearRecent();
        using var s = typeof(WeaponTable).Assembly.GetManifestResourceStream("Farshot.Game.Content.Data.shop.json")!;
        var shop = Farshot.Game.Content.Menu.ShopTable.Parse(new StreamReader(s).ReadToEnd());
        Assert.True(shop.Length >= 20);
        Assert.DoesNotContain(Debug.Recent(), l => l.Contains("shop.json") || l.Contains("Shop"));
    }

    /// <summary>
    /// Each row gives the wrong field, the name the log must quote, and a test of the mended
    /// weapon. A number out of range moves to the nearest limit, as clip 1000000 becomes 1000 and
    /// aimFOV 0 becomes 1. A value of the wrong kind gives the default, as "slow" does.
    /// </summary>
    public static TheoryData<string, string, Func<WeaponSpec, bool>> BadWeaponFields => new()
    {
        { "\"fireClip\": 1e38", "'fireClip'", w => w.FireClip == 10f },
        { "\"fireClip\": \"slow\"", "'fireClip'", w => w.FireClip == new WeaponSpec().FireClip },
        { "\"clip\": 1000000", "'clip'", w => w.Clip == 1000 },
        { "\"reloadClip\": 99999", "'reloadClip'", w => w.ReloadClip == 20f },
        { "\"aimFOV\": 0", "'aimFOV'", w => w.AimFOV == 1f },
        { "\"normalPosition\": [1, 2]", "'normalPosition'", w => w.NormalPosition.Length == 3 },
        { "\"model\": {\"length\": 500}", "'model.length'", w => w.Model.Length == 3f },
        { "\"model\": 7", "'model'", w => w.Model.Length == new RifleLook().Length },
    };

    // One wrong field used to throw away all 27 weapons, or pass its check and break the sounds made from it.
    [Theory]
    [MemberData(nameof(BadWeaponFields))]
    public void ABadWeaponFieldIsMendedAndEveryOtherWeaponAndFieldKept(string field, string named, Func<WeaponSpec, bool> mended)
    {
        // Weapon i gets damage 40 + i, so weapon 26 must keep 66. Weapon 5 has 77 instead of 45,
        // which shows that its good fields are still read beside the bad one.
        string entries = string.Join(",", Enumerable.Range(0, 27).Select(i =>
            i == 5 ? $$"""{"index": 5, "name": "Five", "damage": 77, {{field}}}""" : $$"""{"index": {{i}}, "name": "W{{i}}", "damage": {{40 + i}}}"""));
        Debug.ClearRecent();
        var weapons = WeaponTable.Parse($$"""{"weapons": [{{entries}}]}""", out _);
        Assert.Equal(27, weapons.Length);
        Assert.Equal(("Five", 77), (weapons[5].Name, weapons[5].Damage));
        Assert.Equal(66, weapons[26].Damage);
        Assert.True(mended(weapons[5]), $"weapon 5 after {field}");
        Complains("weapons.json", "entry 5", named);
        // A bad field must not cost the whole entry, which would be reported as a missing weapon.
        Assert.DoesNotContain(Debug.Recent(), l => l.Contains("no entry for weapon"));
    }
}
