using System.Diagnostics;
using Farshot.Game.Enemies;
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Enemies;

/// <summary>
/// Plays one mission headless in the game scene from start to the level-end page and reports what happened as a
/// line of "key=value" pairs. Each call runs inside its own copy of the game's assemblies (see
/// <see cref="IsolatedMissions"/>), so missions run side by side on separate threads without sharing the game's
/// class-wide state.
/// </summary>
public static class MissionRunner
{
    /// <summary>The final bullet struck the last enemy's body, or the aircraft its gunner rides in.</summary>
    private static bool StruckBody(Finalbullet? f) =>
        f is { Lookcharacternow: true, Characterobj: { } s }
        && (s.CompareTag(HitBox.Tag) || s.layer == raycastfire.EnemyLayer || s.GetComponentInParent<Aifly>() is not null);

    /// <summary>
    /// <paramref name="play"/>: the autopilot plays; otherwise the player stands still and never fires.
    /// Stops at the level-end page (won or lost) or after <paramref name="seconds"/> of game time.
    /// </summary>
    public static string Run(int mission, int weapon, bool play, float frameTime, float seconds, bool heads)
    {
        var clock = Stopwatch.StartNew();
        using var game = new GameRun(frameTime);
        game.Start(mission, weapon);
        game.FinishTraining();
        int soldiers = Object.FindObjectsOfType<TacticalHealth>().Count + Object.FindObjectsOfType<AIplayercontrol>().Count;
        Autopilot? pilot = play ? new GameObject("Autopilot").AddComponent<Autopilot>() : null;
        if (pilot is not null) pilot.heads = heads;
        int cashBefore = Upgradepage.CheckCash();
        int openBefore = Upgradepage.MissionsUnlocked();
        bool finalBullet = false, failed = false, resumeOffer = false;
        int frames = (int)(seconds / frameTime);
        var c = UIcontrol.Obj!;
        for (int i = 0; i < frames && !UIcontrol.lcactive; i++)
        {
            game.Host.Frame();
            var body = playercontroller.Obj!;
            finalBullet |= body.Finalbulletnow;
            resumeOffer |= body.IsDead;
            if (c.Levelcompleteset is { activeSelf: true } && !UIcontrol.lcactive) { failed = true; break; }
        }
        // The final bullet's flight and the page's pay-out land a moment after the strike.
        for (int i = 0; i < (int)(1f / frameTime); i++) game.Host.Frame();
        var gunships = Object.FindObjectsOfType<Choppergun>();
        var aircraft = Object.FindObjectsOfType<Aifly>();
        int expected = UIcontrol.Noofenemieskilled * 100 + UIcontrol.Noofheadshots * 500 + 2 * c.LevelRewardvalues[mission];
        var f = Object.FindObjectOfType<Finalbullet>();
        return string.Join(' ',
            $"mission={mission}", $"won={UIcontrol.lcactive}", $"failed={failed}", $"resume={resumeOffer}",
            $"kills={UIcontrol.Noofenemieskilled}", $"target={UIcontrol.Leveltarget}", $"heads={UIcontrol.Noofheadshots}",
            $"paid={Upgradepage.CheckCash() - cashBefore}", $"expected={expected}",
            $"opened={Upgradepage.MissionsUnlocked() - openBefore}", $"final={finalBullet}",
            $"struck={(f is { Lookcharacternow: true, Characterobj: { } s } ? s.name : "-")}", $"struckBody={StruckBody(f)}",
            $"soldiers={soldiers}", $"shots={pilot?.shots ?? 0}", $"hp={playercontroller.Obj!.hitpoints}",
            $"gunships={gunships.Count}", $"gunshipsDown={gunships.Count(g => g.Isdead)}",
            $"aircraft={aircraft.Count}", $"aircraftDown={aircraft.Count(a => a.Isdead)}",
            $"gametime={Time.time:0.0}", $"ms={clock.ElapsedMilliseconds}");
    }
}
