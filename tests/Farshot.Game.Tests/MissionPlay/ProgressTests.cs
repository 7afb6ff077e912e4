/*
 * Checks how cash, opened missions and owned weapons are kept in the preferences. Weapons are a
 * string of 27 characters with a 1 at the index of an owned weapon. Initializedata writes missing
 * defaults and clamps stored numbers, while a damaged weapons string waits for the next unlock to
 * be rebuilt. The fault tests use the store's beforeRename hook to count or break writes, then
 * open the folder with a second PrefsStore to read what was really saved.
 */
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Tests.MissionPlay;

public class ProgressTests
{
    [Fact]
    public void FirstRunWritesTheDefaultsAndASecondStartKeepsThem()
    {
        using var f = new MissionFixture(initialisePrefs: false);
        Assert.False(PlayerPrefs.HasKey("Gunsunlocked"), "a fresh install has no keys");
        Upgradepage.Initializedata();
        // The 250 marks the progress: if the second start wrote the defaults again, it would be
        // gone.
        Upgradepage.Addcash(250);

        // A second start of the game opens the same file and initialises again.
        PlayerPrefs.Use(new PrefsStore(f.Dir));
        Upgradepage.Initializedata();

        Assert.Equal("100000000000000000000000000", PlayerPrefs.GetString("Gunsunlocked"));
        Assert.Equal(0, PlayerPrefs.GetInt("LastUnlockedGun"));
        Assert.Equal(250, PlayerPrefs.GetInt("Totalcash"));
        Assert.Equal(1, PlayerPrefs.GetInt("Totalmissionsunlocked"));
    }

    [Fact]
    public void ExistingProgressIsNeverOverwritten()
    {
        using var f = new MissionFixture(initialisePrefs: false);
        PlayerPrefs.SetString("Gunsunlocked", "110");
        PlayerPrefs.SetInt("LastUnlockedGun", 2);
        // Negative cash is a valid stored value and is kept, and so is the short weapons string,
        // since starting the game does not repair it.
        PlayerPrefs.SetInt("Totalcash", -40);
        PlayerPrefs.SetInt("Totalmissionsunlocked", 9);
        Upgradepage.Initializedata();
        Assert.Equal(("110", 2, -40, 9), (PlayerPrefs.GetString("Gunsunlocked"), PlayerPrefs.GetInt("LastUnlockedGun"),
            PlayerPrefs.GetInt("Totalcash"), PlayerPrefs.GetInt("Totalmissionsunlocked")));
    }

    // A damaged weapons string never throws: positions it lacks are not owned, and the first unlock rebuilds it
    // to 27 characters keeping every weapon that was owned.
    [Theory]
    [InlineData("1000", 4, false, "100010000000000000000000000")]
    [InlineData("", 0, false, "100000000000000000000000000")]
    [InlineData("1x1y11", 3, false, "101111000000000000000000000")]
    [InlineData("1000100000000000000000000000111", 4, true, "100010000000000000000000000")]
    public void DamagedWeaponsStringsAreReadSafelyAndRepairedOnUnlock(string stored, int index, bool ownedBefore, string after)
    {
        // In 1x1y11 the weapons 0, 2, 4 and 5 count as owned and x and y do not, so unlocking 3
        // gives 101111 and then zeros. In the overlong row weapon 4 is owned already, but the
        // unlock still cuts the string to 27.
        using var f = new MissionFixture(initialisePrefs: false);
        PlayerPrefs.SetString("Gunsunlocked", stored);
        Assert.Equal(ownedBefore, Upgradepage.IsOwned(index));
        Upgradepage.Unlockbikenow(index);
        Assert.Equal(after, PlayerPrefs.GetString("Gunsunlocked"));
        Assert.True(f.Logged(LogLevel.Warning, "rebuilt"), "the repair is logged");
    }

    [Fact]
    public void BuyingAWeaponChangesOnlyItsCharacterAndAWeaponOutOfRangeIsRefused()
    {
        using var f = new MissionFixture();
        Upgradepage.Unlockbikenow(3);
        // Unlocking an owned weapon again changes nothing. Valid indexes run from 0 to 26, so 27
        // is the first one past the end.
        Upgradepage.Unlockbikenow(3);
        Upgradepage.Unlockbikenow(27);
        Upgradepage.Unlockbikenow(-1);
        Assert.Equal("100100000000000000000000000", PlayerPrefs.GetString("Gunsunlocked"));
        Assert.True(f.Logged(LogLevel.Error, "Weapon index 27"), "an index past the list is logged");
    }
}

/// <summary>
/// Feeds the progress code numbers at and beyond its limits and a write that fails midway.
/// </summary>
public class ProgressFaultTests
{
    [Theory]
    [InlineData(2_147_483_000, 3500, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(100, -250, -150)]
    [InlineData(int.MinValue + 5, -10, int.MinValue)]
    public void CashAdditionsStopAtTheEndsInsteadOfWrapping(int before, int add, int after)
    {
        // For example, 2,147,483,000 + 3500 would pass int.MaxValue, which is 2,147,483,647, so
        // the sum stops there. Below zero there is no stop until int.MinValue: 100 - 250 gives
        // -150.
        using var f = new MissionFixture();
        PlayerPrefs.SetInt(Upgradepage.Totalcash, before);
        // The sign picks the method, so an add of -250 becomes Deductcash(250).
        if (add >= 0) Upgradepage.Addcash(add);
        else Upgradepage.Deductcash(-add);
        Assert.Equal(after, Upgradepage.CheckCash());
    }

    [Theory]
    [InlineData(-5, 0, 1, 0)]
    [InlineData(1_000_000_000, 999, 26, 26)]
    [InlineData(0, -3, 1, 0)]
    [InlineData(26, 26, 26, 26)] // in range: left alone
    public void StoredValuesOutOfRangeAreClampedWithALogLine(int missions, int lastWeapon, int missionsAfter, int weaponAfter)
    {
        // Missions are kept within 1 to 26 and the last weapon within 0 to 26, so -5 becomes 1 and
        // 999 becomes 26.
        using var f = new MissionFixture(initialisePrefs: false);
        PlayerPrefs.SetInt(Upgradepage.Totalmissionsunlocked, missions);
        PlayerPrefs.SetInt(Upgradepage.lastunlockedgun, lastWeapon);
        Upgradepage.Initializedata();
        Assert.Equal((missionsAfter, weaponAfter), (Upgradepage.MissionsUnlocked(), PlayerPrefs.GetInt(Upgradepage.lastunlockedgun)));
        // One changed value is enough to expect the warning; the row that is in range also proves
        // that no warning appears without a change.
        Assert.Equal(missions != missionsAfter || lastWeapon != weaponAfter, f.Logged(LogLevel.Warning, "is outside"));
        Assert.True(Upgradepage.IsMissionOpen(0), "the first mission is always open");
    }

    [Fact]
    public void ACrashAtTheLevelEndPayoutKeepsNeitherTheMissionNorTheCash()
    {
        using var f = new MissionFixture(level: 1);
        var m = f.BuildController();
        UIcontrol.Noofenemieskilled = 5;
        var store = PlayerPrefs.Store;
        int writes = 0;
        // The hook runs before the new file takes the old one's place, so throwing here leaves the
        // earlier file as it was. The exception does not leave ShowLevelComplete, and no second
        // write is tried.
        store.beforeRename = () => { if (++writes == 1) throw new IOException("killed"); };
        m.C.ShowLevelComplete();
        Assert.Equal(1, writes);
        // A new store reads the folder as the next start of the game would, apart from what the
        // live store holds in memory.
        var reopened = new PrefsStore(f.Dir);
        Assert.Equal((1, 0), (reopened.GetInt(Upgradepage.Totalmissionsunlocked), reopened.GetInt(Upgradepage.Totalcash)));

        // Without the crash both are there after the one write.
        store.beforeRename = null;
        UIcontrol.lcactive = false;
        m.C.ShowLevelComplete();
        reopened = new PrefsStore(f.Dir);
        Assert.Equal(2, reopened.GetInt(Upgradepage.Totalmissionsunlocked));
        Assert.True(reopened.GetInt(Upgradepage.Totalcash) > 0);
    }

    [Fact]
    public void ClaimingAWeaponWritesTheWeaponAndTheLastWeaponMarkTogether()
    {
        using var f = new MissionFixture();
        int writes = 0;
        PlayerPrefs.Store.beforeRename = () => writes++;
        UIcontrol.Unlockclaimgun(4);
        // Two writes would leave a moment when a crash could save the weapon without its mark; one
        // write rules that out.
        Assert.Equal(1, writes);
        var reopened = new PrefsStore(f.Dir);
        Assert.Equal(("100010000000000000000000000", 4), (reopened.GetString(Upgradepage.Gunsunlocked), reopened.GetInt(Upgradepage.lastunlockedgun)));
    }
}
