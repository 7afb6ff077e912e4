using System.Threading.Tasks;
using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit.Abstractions;

namespace Farshot.Game.Tests.Enemies;

/// <summary>
/// Every mission played from start to pay-out by the autopilot, and the first, a middle and the last mission lost by
/// a player who does nothing; each mission in its own copy of the game, all of them side by side across cores.
/// </summary>
public sealed class AllMissionsTests(ITestOutputHelper output)
{
    /// <summary>A coarser frame than the other tests: nothing in a mission needs finer steps, and 25 missions add up.</summary>
    public const float FrameTime = 1f / 20f;

    /// <summary>The weapon a player would carry by then: the shop's weapons grow with the cash the missions pay.</summary>
    public static int WeaponFor(int mission)
    {
        // A sniper's career: the assault rifles on the way are passed over (they play missions of their own below).
        int w = Math.Min(26, (mission - 1) / 2 * 2);
        while (w > 0 && Farshot.Game.Content.Player.WeaponTable.Weapons[w].Assault) w--;
        return w;
    }

    [Fact]
    public void Every_mission_is_won_by_the_autopilot_and_three_are_lost_by_a_player_who_does_nothing()
    {
        var runs = Enumerable.Range(1, 25).Select(m => (m, play: true))
            .Concat(new[] { 1, 12, 25 }.Select(m => (m, play: false))).ToArray();
        var lines = new ConcurrentDictionary<(int, bool), string>();
        var clock = Stopwatch.StartNew();
        // The longest missions start first, so the last core is not left with one.
        Parallel.ForEach(runs.OrderByDescending(r => r.play ? r.m : 0), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            r => lines[r] = IsolatedMissions.Run(r.m, WeaponFor(r.m), r.play, FrameTime, r.play ? 600f : 900f, heads: r.m % 2 == 0));
        output.WriteLine($"{runs.Length} runs in {clock.Elapsed.TotalSeconds:0.0} s on {Environment.ProcessorCount} cores");
        var faults = new List<string>();
        foreach (var r in runs.OrderBy(r => r.play ? 0 : 1).ThenBy(r => r.m))
        {
            var line = lines[r];
            output.WriteLine(line);
            var v = IsolatedMissions.Parse(line);
            string Get(string k) => v.TryGetValue(k, out var s) ? s : "?";
            if (v.ContainsKey("error")) { faults.Add(line); continue; }
            if (r.play)
            {
                // Every other mission the autopilot goes for heads: those missions must count and pay them.
                bool headsOk = r.m % 2 == 1 || int.Parse(Get("heads")) > 0;
                bool ok = headsOk && Get("won") == "True" && Get("kills") == Get("target") && Get("paid") == Get("expected") && Get("opened") == "1"
                          && int.Parse(Get("soldiers")) >= 2;
                // A gunship downed on the last kill ends the mission without the final bullet.
                bool lastWasGunship = Get("final") == "False" && int.Parse(Get("gunshipsDown")) > 0;
                bool finalOk = Get("final") == "True" && Get("struckBody") == "True";
                if (!ok || (!finalOk && !lastWasGunship)) faults.Add("not won through to the pay-out: " + line);
            }
            else if (Get("won") != "False" || Get("failed") != "True" || Get("paid") != "0" || Get("opened") != "0")
                faults.Add("not lost by an idle player: " + line);
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }
}

/// <summary>The autopilot carries each assault rifle through a mission of its own, to the pay-out.</summary>
public sealed class AssaultMissionsTests(ITestOutputHelper output)
{
    [Fact]
    public void The_autopilot_wins_missions_with_each_assault_rifle()
    {
        var runs = new[] { (mission: 5, weapon: 11), (mission: 14, weapon: 14), (mission: 20, weapon: 20) };
        var lines = new ConcurrentDictionary<int, string>();
        Parallel.ForEach(runs, r => lines[r.mission] = IsolatedMissions.Run(r.mission, r.weapon, play: true, AllMissionsTests.FrameTime, 600f, heads: false));
        var faults = new List<string>();
        foreach (var r in runs)
        {
            var line = lines[r.mission];
            output.WriteLine(line);
            var v = IsolatedMissions.Parse(line);
            string Get(string k) => v.TryGetValue(k, out var s) ? s : "?";
            bool lastWasGunship = Get("final") == "False" && Get("gunshipsDown") != "0";
            if (Get("won") != "True" || Get("kills") != Get("target") || Get("paid") != Get("expected")
                || !((Get("final") == "True" && Get("struckBody") == "True") || lastWasGunship))
                faults.Add($"weapon {r.weapon}: {line}");
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }
}
