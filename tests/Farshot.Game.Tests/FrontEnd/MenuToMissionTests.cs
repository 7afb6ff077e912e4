using Farshot.Game.Content;
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;
using static Farshot.Game.Tests.FrontEnd.MenuFixture;

namespace Farshot.Game.Tests.FrontEnd;

public class MenuToMissionTests
{
    [Fact]
    public void StartToMenuToMissionOneAndBackToTheMissionList()
    {
        using var f = new MenuFixture();
        SceneManager.LoadScene(GameScenes.Start);
        Assert.True(f.Host.Until(() => Menupage.Obj is { } m && m, 600), "the title card opened the menu");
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
        mission.ShowLevelComplete();
        int paid = Upgradepage.CheckCash();
        Assert.True(paid > 0, "the mission paid out");
        mission.gotohomefromlc();
        Assert.True(f.Host.Until(() => SceneManager.GetActiveScene().name == "Menu", 600), "the level-end page led back to the menu");
        f.Settle();
        Assert.True(Shown(Missions) && !Shown(Main), "the menu opened on the mission list");
        Assert.Equal(paid, Upgradepage.CheckCash());
        Assert.Equal(2, PlayerPrefs.GetInt(Upgradepage.Totalmissionsunlocked));
        Assert.True(Missions.Totalunlocks[1].activeSelf, "mission 2 is open in the list");
    }
}
