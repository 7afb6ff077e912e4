/*
 * Checks the per-mission tables as loaded from the embedded data and as parsed from faulty JSON.
 * Parse does not throw on bad input: it logs an error and fills the gaps from built-in values,
 * entry by entry.
 */
using Farshot.Game.Content;

namespace Farshot.Game.Tests.MissionPlay;

public class MissionTablesTests
{
    [Fact]
    public void TheShippedTablesCoverEveryMission()
    {
        using var f = new MissionFixture();
        var t = MissionTables.LoadEmbedded();
        Assert.DoesNotContain(f.Log, l => l.Level == LogLevel.Error);
        // The reward table has one entry more than the others; it is read at 1 and 25 where kill
        // targets are read at 0 and 24.
        Assert.Equal((25, 25, 25, 26), (t.Enemytarget.Length, t.flyenemynum.Length, t.chopernum.Length, t.LevelRewardvalues.Length));
        Assert.Equal((3, 6, 1000), (t.Enemytarget[0], t.Enemytarget[2], t.LevelRewardvalues[1]));
        for (int i = 0; i < 25; i++)
        {
            Assert.True(t.flyenemynum[i] < t.Enemytarget[i] && t.chopernum[i] < t.Enemytarget[i], $"mission {i + 1}: arrivals come before the target kill");
            if (i < 7) Assert.True(t.flyenemynum[i] == 0 && t.chopernum[i] == 0, $"mission {i + 1} is soldiers only");
        }
        Assert.Equal(t.Enemytarget, MissionTables.Current.Enemytarget);
    }

    [Theory]
    [InlineData("{ not json", 3, 4)]
    [InlineData("""{ "killTarget": [9, 9] }""", 9, 9)]
    [InlineData("""{ "killTarget": [0, "x", -2] }""", 3, 4)]
    [InlineData("""{ "killTarget": [1000000000, 2147483647] }""", 3, 4)]
    public void BadTablesAreLoggedAndFilledFromTheBuiltInValues(string json, int first, int second)
    {
        // In the [9, 9] row both given values are kept, yet entry 24 is the built-in 18 and the
        // short list is still logged. Zero, negative, non-numeric and huge entries give way to 3
        // and 4.
        using var f = new MissionFixture();
        var t = MissionTables.Parse(json);
        Assert.Equal((first, second, 18, 4000), (t.Enemytarget[0], t.Enemytarget[1], t.Enemytarget[24], t.LevelRewardvalues[25]));
        Assert.True(f.Log.Any(l => l.Level == LogLevel.Error && l.Text.StartsWith("Mission tables", StringComparison.Ordinal)), "the fault is logged");
    }
}
