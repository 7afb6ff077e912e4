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
        Assert.Equal(Enumerable.Range(0, 27), weapons.Select(w => w.Index));
        var looks = weapons.Select(w => (w.Model.Length, w.Model.BarrelLength, w.Model.Stock, w.Model.ScopeLength, w.Model.Body)).ToList();
        Assert.Equal(27, looks.Distinct().Count());
        Assert.Equal(WeaponTable.ReloadModelIndex, reload.Index);
        Assert.All(weapons, w =>
        {
            Assert.InRange(w.FireClip / w.FireAnimSpeed, 0.3f, 1.5f); // a believable cycle
            Assert.InRange(w.ReloadClip, 1.5f, 4.5f);
            Assert.True(w.Clip >= 1 && w.Reserve >= w.Clip, $"weapon {w.Index}: clip {w.Clip} reserve {w.Reserve}");
        });
    }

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
        Assert.All(weapons, w => Assert.True(w.Clip >= 1, $"weapon {w.Index} clip {w.Clip}"));
        Assert.Contains(Debug.Recent(), l => l.Contains(complaint));
    }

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
            Assert.Contains(parts.ClipShell, parts.Meshes);
            Assert.All(parts.Meshes, m => Assert.NotNull(m.GetComponent<MeshRenderer>()));
            Assert.True(parts.FirePoint.transform.localPosition.Z > 0.3f, $"weapon {w.Index} fires from its muzzle");
        }
    }

    private static string ReadShipped()
    {
        using var s = typeof(WeaponTable).Assembly.GetManifestResourceStream("Farshot.Game.Content.Data.weapons.json")!;
        return new StreamReader(s).ReadToEnd();
    }
}
