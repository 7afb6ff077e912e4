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
        Upgradepage.Unlockbikenow(3);
        Upgradepage.Unlockbikenow(27);
        Upgradepage.Unlockbikenow(-1);
        Assert.Equal("100100000000000000000000000", PlayerPrefs.GetString("Gunsunlocked"));
        Assert.True(f.Logged(LogLevel.Error, "Weapon index 27"), "an index past the list is logged");
    }
}
