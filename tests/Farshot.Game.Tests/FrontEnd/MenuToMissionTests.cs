using Farshot.Game.Content;
using Farshot.Game.FrontEnd;
using Farshot.Game.Services;
using Farshot.Game.MissionPlay;
using Farshot.Game.Tests.Services;
using static Farshot.Game.Tests.FrontEnd.MenuFixture;

namespace Farshot.Game.Tests.FrontEnd;

public class MenuToMissionTests
{
    [Fact]
    public void StartToMenuToMissionOneAndBackToTheMissionList()
    {
        // The very first run: the welcome gift is claimed with a click, then the menu's advert is closed.
        using var f = new ServicesFixture();
        f.Boot();
        f.ClaimGiftAndReachMenu();
        f.CloseMenuAdvert();
        f.Settle();
        Assert.True(Shown(Main), "main page first");

        f.TapKey(KeyCode.Return); // PLAY
        f.Settle();
        Modeselectionpage.Obj!.ShowChallengeselection();
        f.Settle();
        Missions.Challengeclicked(0);
        f.Settle();
        Assert.Equal(1, UIcontrol.Levelselected);
        Shop.Playbuttonclicked();
        Assert.True(f.Host.Until(() => SceneManager.GetActiveScene().name == "Ingame", 120), "play led into the game scene");
        f.Host.Frames(5);

        // A scripted win: the level-complete request, as the final bullet would make it.
        var mission = UIcontrol.Obj!;
        int gift = Upgradepage.CheckCash();
        mission.ShowLevelComplete();
        int paid = Upgradepage.CheckCash();
        Assert.True(paid > gift, "the mission paid out");
        // Level complete brings an interstitial; the player closes it once its close button is up.
        Assert.True(f.Until(() => ServicesFixture.Local.CanClose, 10f), "an interstitial covered the level-end page");
        f.Click(ServicesFixture.ButtonNamed(ServicesFixture.Local, "CloseButton"));
        Assert.False(ServicesFixture.Local.AdShowing, "the close button ended the interstitial");
        mission.gotohomefromlc();
        Assert.True(f.Host.Until(() => SceneManager.GetActiveScene().name == "Menu", 600), "the level-end page led back to the menu");
        Assert.False(MenuAdPage.instance!.IsOpen, "the menu advert shows once per run");
        f.Settle();
        Assert.True(Shown(Missions) && !Shown(Main), "the menu opened on the mission list");
        Assert.Equal(paid, Upgradepage.CheckCash());
        Assert.Equal(2, PlayerPrefs.GetInt(Upgradepage.Totalmissionsunlocked));
        Assert.True(Missions.Totalunlocks[1].activeSelf, "mission 2 is open in the list");
    }
}

public class ShopRoadTests
{
    /// <summary>
    /// Roads into the shop that skip the mission list keep the selection they find; on a fresh run that is past the
    /// open missions, so the highest open one is played. A mission chosen in the list is played as chosen.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0, 1)] // fresh run, the shop from the main page: mission 1, not the locked 9
    [InlineData(4, false, 0, 4)] // four open: the highest open one
    [InlineData(12, false, 0, 9)] // a selection that is open stays
    [InlineData(5, true, 2, 3)] // the list's choice of mission 3
    public void The_shop_plays_an_open_mission_whatever_the_road(int open, bool viaList, int button, int played)
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        PlayerPrefs.SetInt(Upgradepage.Totalmissionsunlocked, open);
        if (viaList)
        {
            Menupage.Obj!.ShowChallengespage();
            f.Settle();
            Missions.Challengeclicked(button);
        }
        else Menupage.Obj!.ShowUpgradenow();
        f.Settle();
        Shop.Playbuttonclicked();
        Assert.True(f.Host.Until(() => SceneManager.GetActiveScene().name == "Ingame", 120), "play led into the game scene");
        Assert.Equal(played, UIcontrol.Levelselected);
        Assert.True(Levelshandler.Obj!.Alllevels[played - 1].activeSelf, $"level {played} is the one switched on");
    }
}
