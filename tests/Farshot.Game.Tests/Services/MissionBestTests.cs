/*
 * Checks that the best figures of a won mission reach the online services' store and appear on
 * that mission's card. One test plays mission 1 to its end with an autopilot and compares the
 * stored bests with the game's own counters; the other writes a record directly and reads the
 * card's texts. Both reset the static OnlineServices before using its store and again at the end,
 * so records do not pass between tests.
 */
using Farshot.Game.Enemies;
using Farshot.Game.MissionPlay;
using Farshot.Game.Services;
using Farshot.Game.Tests.Enemies;

namespace Farshot.Game.Tests.Services;

public class MissionBestTests
{
    [Fact]
    public void A_won_mission_keeps_its_shots_head_shots_longest_kill_and_time_as_bests()
    {
        using var game = new GameRun();
        OnlineServices.Use(null);
        game.Start(1);
        game.FinishTraining();
        var shooter = new GameObject("Autopilot").AddComponent<Autopilot>();
        // Stops after 2,700 frames, so a mission that is not won fails the assertion below instead
        // of hanging.
        for (int i = 0; i < 30 * 90 && !UIcontrol.lcactive; i++) game.Host.Frame();
        Assert.True(UIcontrol.lcactive);

        var best = OnlineServices.Store.Best(1);
        Assert.NotNull(best);
        Assert.InRange(best.Value.FewestShots, shooter.shots, shooter.shots + 1); // the final bullet is a shot too
        Assert.True(best.Value.FewestShots >= UIcontrol.Noofenemieskilled);
        Assert.Equal(UIcontrol.Noofheadshots, best.Value.MostHeadShots);
        Assert.InRange(best.Value.LongestKill, 10f, 1000f);
        Assert.InRange(best.Value.FastestSeconds, 1f, 90f);
        OnlineServices.Use(null);
    }
}

public class MissionCardBestTests
{
    [Fact]
    public void The_mission_list_shows_a_won_missions_bests_on_its_card_only()
    {
        using var menu = new Farshot.Game.Tests.FrontEnd.MenuFixture();
        OnlineServices.Use(null);
        OnlineServices.Store.RecordMission(1, shots: 4, headShots: 1, longestKill: 212.6f, seconds: 95f);
        menu.OpenMenu();
        // The list is laid out when first opened, as the player opens it.
        Farshot.Game.FrontEnd.Menupage.Obj!.ShowChallengespage();
        menu.Settle();
        var list = Farshot.Game.FrontEnd.Missionselectionpage.Obj!.transform;
        var card1 = list.GetComponentsInChildren<Transform>(true).First(t => t.name == "Mission1");
        var card2 = list.GetComponentsInChildren<Transform>(true).First(t => t.name == "Mission2");
        var texts = card1.GetComponentsInChildren<Text>(true).Select(t => t.text).ToList();
        // The figures are formatted for display: 212.6 m is rounded to 213 M and 95 seconds become
        // 1:35.
        Assert.Contains("4 SHOTS   1 HEAD", texts);
        Assert.Contains("213 M   1:35", texts);
        // Mission 2 has no record. Inactive children are searched too, so a hidden "Bests" object
        // would also fail.
        Assert.DoesNotContain(card2.GetComponentsInChildren<Transform>(true), t => t.name == "Bests");
        OnlineServices.Use(null);
    }
}
