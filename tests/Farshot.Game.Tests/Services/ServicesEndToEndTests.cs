using Farshot.Game.Content;
using Farshot.Game.Enemies;
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;
using Farshot.Game.Services;
using static Farshot.Game.Tests.Services.ServicesFixture;

namespace Farshot.Game.Tests.Services;

/// <summary>The services serving play: the whole run from the start scene, the player's clicks on the real buttons.</summary>
public sealed class ServicesEndToEndTests
{
    private static void ReachMenuAsReturningPlayer(ServicesFixture f)
    {
        f.Boot();
        Assert.True(f.UntilDownloaded(() => Ads.menuAdImg is not null), "the shipped advert picture arrived");
        Assert.True(f.Until(() => f.Scene == "Menu", 0.5f), "the menu opened as soon as the advert picture was in");
        f.CloseMenuAdvert();
    }

    private static void WatchVideoToTheEnd(ServicesFixture f)
    {
        Assert.True(f.Until(() => Local.ShowingRewarded, 2f), "a rewarded video started");
        Assert.Equal(0f, Time.timeScale);
        Assert.True(f.Until(() => !Local.AdShowing, 10f), "the video ran to its end and closed");
    }

    [Fact]
    public void A_death_in_mission_3_is_resumed_by_a_watched_video_and_the_mission_is_then_won()
    {
        using var f = new ServicesFixture(returning: true);
        ReachMenuAsReturningPlayer(f);
        GameStart.StartMission(f.Host.World, 3, 0);
        f.Host.Frames(30);
        var mission = UIcontrol.Obj!;
        var player = playercontroller.Obj!;
        while (!player.IsDead) player.DamagePlayer(1f);
        Assert.True(mission.Resumepageset!.activeSelf, "the resume offer is up");
        f.Host.Seconds(1f); // the player reads the offer; its 5 s are running
        f.Click(ButtonNamed(mission.Resumepageset.transform, "Watchvideo"));
        WatchVideoToTheEnd(f);
        f.Host.Frame();
        Assert.False(mission.Resumepageset.activeSelf, "the offer closed");
        Assert.False(player.IsDead);
        Assert.Equal(100f, player.hitpoints);
        Assert.False(mission.Levelcompleteset!.activeSelf, "no level fail came while the video ran");

        var shooter = new GameObject("Autopilot").AddComponent<Autopilot>();
        for (int i = 0; i < 60 * 120 && !UIcontrol.lcactive; i++) f.Host.Frame();
        Assert.True(UIcontrol.lcactive, $"mission 3 won after the resume: {UIcontrol.Noofenemieskilled} of {UIcontrol.Leveltarget} kills, hitpoints {player.hitpoints}");
        Assert.Equal(1, f.Count("----- RunActions pageType=LC"));
    }

    /// <summary>
    /// A first run started straight in a mission (the desktop's --level): the services come along without
    /// opening the menu or the welcome gift over the mission, and WATCH VIDEO on the resume offer plays its video
    /// and puts the player back up, as it does after the menu.
    /// </summary>
    [Fact]
    public void A_mission_started_directly_has_the_resume_video_and_stays_in_play()
    {
        using var f = new ServicesFixture();
        GameStart.StartMissionWithServices(f.Host.World, 3, 0);
        f.Host.Seconds(8f);
        Assert.Equal("Ingame", f.Scene);
        Assert.False(WelcomeGiftPage.instance is { IsShowing: true }, "no welcome gift over the mission");
        Assert.False(PlayerPrefs.HasKey("IsGotWelcomeGift"), "the gift waits for a start at the title");
        var mission = UIcontrol.Obj!;
        var player = playercontroller.Obj!;
        while (!player.IsDead) player.DamagePlayer(1f);
        f.Host.Seconds(0.5f);
        f.Click(ButtonNamed(mission.Resumepageset!.transform, "Watchvideo"));
        WatchVideoToTheEnd(f);
        f.Host.Frame();
        Assert.Equal((false, 100f), (player.IsDead, player.hitpoints));
        Assert.False(mission.Levelcompleteset!.activeSelf, "no level fail came while the video ran");
        Assert.Equal("Ingame", f.Scene);
    }

    /// <summary>
    /// The services' pop-ups over the level-end page take the keys first: each Esc closes the one on top and leaves
    /// the results where they are; with none left, Esc leaves the page for the menu.
    /// </summary>
    [Fact]
    public void Esc_closes_a_pop_up_over_the_level_end_page_before_the_page_itself()
    {
        using var f = new ServicesFixture(returning: true);
        GameStart.StartMissionWithServices(f.Host.World, 3, 0);
        f.Host.Seconds(2f);
        var mission = UIcontrol.Obj!;
        mission.ShowLevelComplete();
        // The level end's interstitial comes first: closed once its close button is up.
        Assert.True(f.Until(() => Local.CanClose, 10f), "level complete brought an interstitial");
        f.Click(ButtonNamed(Local, "CloseButton"));
        Assert.False(Local.AdShowing);
        // The level end's pop-ups (share, rate) follow; each Esc closes the one on top, the results stay.
        var results = mission.Levelcompleteset!;
        bool PopUpOnTop() => Farshot.Game.FrontEnd.PageKeys.Top is { } p && p.gameObject != results;
        Assert.True(f.Until(PopUpOnTop, 5f), "a pop-up came over the results");
        for (int i = 0; i < 3 && PopUpOnTop(); i++)
        {
            var top = Farshot.Game.FrontEnd.PageKeys.Top!;
            f.TapKey(KeyCode.Escape);
            f.Host.Seconds(0.3f);
            Assert.False(top.isActiveAndEnabled, $"Esc closed {top.name}");
            Assert.Equal("Ingame", f.Scene);
            Assert.True(mission.Levelcompleteset!.activeSelf, "the results are still up");
        }
        Assert.Same(results, Farshot.Game.FrontEnd.PageKeys.Top?.gameObject);
        f.TapKey(KeyCode.Escape);
        Assert.True(f.Until(() => f.Scene == "Menu", 3f), "the next Esc leaves for the menu");
    }

    /// <summary>After a mission started directly, the menu it leads back to has the services as after the title.</summary>
    [Fact]
    public void A_mission_started_directly_leads_to_a_menu_with_the_services()
    {
        using var f = new ServicesFixture(returning: true);
        GameStart.StartMissionWithServices(f.Host.World, 2, 0);
        f.Host.Seconds(3f);
        SceneManager.LoadScene("Menu");
        Assert.True(f.Until(() => f.Scene == "Menu", 3f));
        f.Host.Seconds(2f);
        Assert.Equal(1, f.Count("----- RunActions pageType=Menu"));
        Assert.DoesNotContain(f.Log, l => l.StartsWith("No ad manager", StringComparison.Ordinal));
    }

    [Fact]
    public void The_mission_2_free_rifle_is_claimed_by_a_watched_video()
    {
        using var f = new ServicesFixture(returning: true);
        ReachMenuAsReturningPlayer(f);
        GameStart.StartMission(f.Host.World, 2, 0);
        f.Host.Frames(30);
        var mission = UIcontrol.Obj!;
        Assert.False(Upgradepage.IsOwned(UIcontrol.ClaimWeapon));
        mission.ShowLevelComplete(); // the scripted win, as the final bullet would ask for it
        Assert.True(f.Until(() => Local.CanClose, 10f), "level complete brought an interstitial");
        f.Click(ButtonNamed(Local, "CloseButton"));

        // Under the level-end page, the more-games pictures from the shipped configuration: a click opens one.
        var moreGames = LCMoreGames.instance!;
        Assert.True(f.UntilDownloaded(() => moreGames.IsCreatedMGList), "the more-games pictures arrived");
        f.Host.Frame();
        Assert.True(moreGames.IsOpen, "the more-games panel shows with the level-end page");
        Assert.Empty(f.Opened);
        f.Click(ButtonNamed(moreGames, "MoreGame1"));
        Assert.Equal(["https://farshot.example/games/harbour"], f.Opened);

        f.Click(ButtonNamed(mission.Levelcompleteset!.transform, "Nextbutton"));
        Assert.True(mission.Gunclaimpage!.activeSelf, "mission 2 offers the free rifle");
        f.Click(ButtonNamed(mission.Gunclaimpage.transform, "Claim"));
        WatchVideoToTheEnd(f);
        f.Host.Frame();
        Assert.True(Upgradepage.IsOwned(UIcontrol.ClaimWeapon), "the rifle is owned");
        Assert.True(f.Until(() => f.Scene == "Menu", 8f), "the claim page led back to the menu");
    }
}
