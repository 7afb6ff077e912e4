using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Tests.Enemies;

public sealed class MissionPlaythroughTests
{
    /// <summary>The autopilot wins the mission from its firing position, and the level-complete page pays for it.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Autopilot_wins_the_mission_through_to_the_payout(int mission)
    {
        using var f = new EnemyFixture(mission).Build();
        var shooter = f.Player.gameObject.AddComponent<ScriptedShooter>();
        int cashBefore = Upgradepage.CheckCash();
        for (int i = 0; i < 30 * 120 && !UIcontrol.lcactive; i++) f.Host.Frame();
        Assert.True(UIcontrol.lcactive, $"mission {mission} not complete: {UIcontrol.Noofenemieskilled} of {UIcontrol.Leveltarget} kills after {shooter.shots} shots ({shooter.hits} hits)");
        Assert.Equal(UIcontrol.Leveltarget, UIcontrol.Noofenemieskilled);
        int expected = UIcontrol.Noofenemieskilled * 100 + UIcontrol.Noofheadshots * 500 + 2 * f.Controller.C.LevelRewardvalues[mission];
        Assert.Equal(cashBefore + expected, Upgradepage.CheckCash());
    }
}

public sealed class EnemyFireTests
{
    /// <summary>A player who never fires back is worn down by the soldiers' fire.</summary>
    [Fact]
    public void Soldiers_hurt_a_player_who_does_not_fire_back()
    {
        using var f = new EnemyFixture(5, frameTime: 1f / 20f).Build();
        f.Frames(20 * 60);
        Assert.True(f.Player.hitpoints < 100f, $"hitpoints {f.Player.hitpoints} after a minute under fire");
    }
}
