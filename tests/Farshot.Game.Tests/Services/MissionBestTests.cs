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
        LocalServices.Use(null);
        game.Start(1);
        var shooter = new GameObject("Autopilot").AddComponent<Autopilot>();
        for (int i = 0; i < 30 * 90 && !UIcontrol.lcactive; i++) game.Host.Frame();
        Assert.True(UIcontrol.lcactive);

        var best = LocalServices.Store.Best(1);
        Assert.NotNull(best);
        Assert.InRange(best.Value.FewestShots, shooter.shots, shooter.shots + 1); // the final bullet is a shot too
        Assert.True(best.Value.FewestShots >= UIcontrol.Noofenemieskilled);
        Assert.Equal(UIcontrol.Noofheadshots, best.Value.MostHeadShots);
        Assert.InRange(best.Value.LongestKill, 10f, 1000f);
        Assert.InRange(best.Value.FastestSeconds, 1f, 90f);
        LocalServices.Use(null);
    }
}
