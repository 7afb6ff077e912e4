using Farshot.Game.Content;
using Farshot.Game.Enemies;
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;
using Farshot.Game.Tests.Player;

namespace Farshot.Game.Tests.Enemies;

public sealed class MissionPlaythroughTests
{
    /// <summary>
    /// The game scene as the shop's play button starts it, the real player on the nest with the real rifle, and
    /// the autopilot at the controls: every kill comes from the rifle's own ray, the last one runs the final
    /// bullet, and the level-complete page pays kills, head shots and twice the mission's reward.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Autopilot_wins_the_mission_in_the_game_scene_through_to_the_payout(int mission)
    {
        using var game = new GameRun();
        game.Start(mission);
        game.FinishTraining();
        var level = Levelshandler.Obj!.Alllevels[mission - 1];
        var soldiers = level.GetComponentsInChildren<AIplayercontrol>().Length + level.GetComponentsInChildren<TacticalHealth>().Length;
        Assert.True(soldiers >= 2, $"mission {mission}: {soldiers} soldiers active in the level");

        var shooter = new GameObject("Autopilot").AddComponent<Autopilot>();
        int cashBefore = Upgradepage.CheckCash();
        bool finalBullet = false;
        for (int i = 0; i < 30 * 90 && !UIcontrol.lcactive; i++)
        {
            game.Host.Frame();
            finalBullet |= playercontroller.Obj!.Finalbulletnow;
        }
        string state = $"mission {mission}: {UIcontrol.Noofenemieskilled} of {UIcontrol.Leveltarget} kills after {shooter.shots} shots ({shooter.aims} targets), hitpoints {playercontroller.Obj!.hitpoints}";
        Assert.True(UIcontrol.lcactive, "not complete; " + state);
        Assert.True(finalBullet, "the last kill ran the final bullet; " + state);
        var final = Object.FindObjectOfType<Finalbullet>()!;
        var struck = final.Characterobj;
        Assert.True(final.Lookcharacternow && struck is not null && (struck.CompareTag(HitBox.Tag) || struck.layer == raycastfire.EnemyLayer),
            $"the final bullet struck the target's body, not {struck?.name ?? "nothing"}; " + state);
        if (struck!.GetComponent<HitBox>()?.health is { } target)
            Assert.True(target.deathPerformed, "the held target falls at the strike; " + state);
        Assert.Equal(UIcontrol.Leveltarget, UIcontrol.Noofenemieskilled);
        int expected = UIcontrol.Noofenemieskilled * 100 + UIcontrol.Noofheadshots * 500 + 2 * UIcontrol.Obj!.LevelRewardvalues[mission];
        Assert.Equal(cashBefore + expected, Upgradepage.CheckCash());
    }
}

/// <summary>A mission started in the game scene on a fixed seed and frame time, with fresh progress in a temporary folder.</summary>
internal sealed class GameRun : IDisposable
{
    public readonly HeadlessHost Host;
    private readonly string _dir;

    public GameRun(float frameTime = 1f / 30f)
    {
        RifleFixture.ResetShared();
        _dir = Path.Combine(Path.GetTempPath(), "farshot-run-" + Guid.NewGuid().ToString("N"));
        PlayerPrefs.Use(new PrefsStore(_dir));
        Debug.ConsoleEnabled = false;
        Host = new HeadlessHost(frameTime, seed: 7);
        Screen.width = 1280;
        Screen.height = 720;
    }

    public void Start(int mission, int weapon = 0)
    {
        GameScenes.Register(Host.World);
        GameStart.StartMission(Host.World, mission, weapon);
        Host.Frame();
    }

    /// <summary>Mission 1's soldiers come when the training is over and a sensitivity is chosen: both, at once.</summary>
    public void FinishTraining()
    {
        if (UIcontrol.Levelselected != 1 || Tutorial.Obj is not { } training || !training) return;
        training.Enabelallbuttons();
        UIcontrol.Obj!.Lowsensivity();
        Host.Frame();
    }

    public void Dispose()
    {
        Host.Dispose();
        RifleFixture.ResetShared();
        Debug.ConsoleEnabled = true;
        AIplayeractive.mee = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

public sealed class EnemyFireTests
{
    /// <summary>In the game scene, a player who stands on the nest and never fires back is worn down by the soldiers' fire.</summary>
    [Fact]
    public void Soldiers_hurt_a_player_who_does_not_fire_back()
    {
        using var game = new GameRun(1f / 20f);
        game.Start(5);
        game.Host.Seconds(60f);
        Assert.True(playercontroller.Obj!.hitpoints < 100f, $"hitpoints {playercontroller.Obj!.hitpoints} after a minute under fire");
    }
}
