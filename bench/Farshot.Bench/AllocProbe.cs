using Farshot.Game.Content;
using Farshot.Game.Enemies;
using Farshot.Game.Player;
using Farshot.Platform;

namespace Farshot.Bench;

/// <summary>
/// A quick look at where a mission's frames allocate, headless, without the benchmark harness:
///   dotnet run -c Release --project bench/Farshot.Bench -- --alloc-probe [--missions "2 16"] [--states "hip fire"]
///     [--frames N] [--trip]
/// For each mission and state (hip, scoped, fire, fight) it warms 10 s of play, then prints bytes per frame over
/// the next frames and the hooks they came from. --trip measures menu → mission 5 → menu round trips instead.
/// </summary>
internal static class AllocProbeRun
{
    public static void Run(string[] args)
    {
        var missions = new List<int> { 2, 14, 16, 18, 25 };
        var states = new List<string> { "hip", "scoped", "fire", "fight" };
        int frames = 600;
        bool trip = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--missions": missions = args[++i].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList(); break;
                case "--states": states = args[++i].Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList(); break;
                case "--frames": frames = int.Parse(args[++i]); break;
                case "--trip": trip = true; break;
            }
        }
        Debug.ConsoleEnabled = false;
        PlayerPrefs.Use(new PrefsStore(Path.Combine(Path.GetTempPath(), $"farshot-alloc-probe-{Environment.ProcessId}")));
        if (trip)
        {
            RoundTrips();
            return;
        }
        foreach (int m in missions)
            foreach (string s in states)
                Mission(m, s, frames);
    }

    private static void RoundTrips()
    {
        Platform.Random.InitState(3);
        using var world = new World();
        GameScenes.Register(world);
        world.Scenes.LoadSceneNow("Menu");
        for (int n = 0; n < 4; n++)
        {
            AllocationProbe.Reset();
            AllocationProbe.Enabled = n > 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            GameStart.StartMission(world, 5, 0);
            long built = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) world.Step(1f / 60f);
            long played = GC.GetAllocatedBytesForCurrentThread();
            world.Scenes.LoadScene("Menu");
            for (int i = 0; i < 60; i++) world.Step(1f / 60f);
            long after = GC.GetAllocatedBytesForCurrentThread();
            AllocationProbe.Enabled = false;
            Console.WriteLine($"trip {n}: {(after - before) / 1024.0:F0} KiB (build {(built - before) / 1024.0:F0}, play {(played - built) / 1024.0:F0}, menu {(after - played) / 1024.0:F0})");
            if (n == 3) Print(1, 40);
        }
    }

    private static void Mission(int mission, string state, int frames)
    {
        Environment.SetEnvironmentVariable(Autopilot.EnvironmentVariable, state switch
        {
            "scoped" => "aim",
            "fire" => "fire",
            _ => null,
        });
        Platform.Random.InitState(1);
        using var world = new World();
        GameScenes.Register(world);
        GameStart.StartMission(world, mission, 0);
        if (state == "scoped")
        {
            // The window's aim mode leaves the scope to the player: hold it up as a player would.
            foreach (var a in Object.FindObjectsOfType<Autopilot>()) a.aimOnly = false;
            foreach (var a in Object.FindObjectsOfType<Autopilot>()) a.fire = false;
        }
        void Step()
        {
            if (state is "fight" or "fire" && playercontroller.Obj is { } p) p.hitpoints = 1e9f;
            world.Step(1f / 60f);
        }
        for (int i = 0; i < 60; i++) Step();
        if (state == "fight")
        {
            foreach (var s in Object.FindObjectsOfType<TacticalPerception>()) s.AlertToNearest();
            foreach (var s in Object.FindObjectsOfType<AIplayercontrol>()) s.Alertplayernow();
        }
        for (int i = 0; i < 540; i++) Step();
        AllocationProbe.Reset();
        AllocationProbe.Enabled = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Step();
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        AllocationProbe.Enabled = false;
        Console.WriteLine($"mission {mission} {state}: {(double)total / frames:F1} B/frame");
        Print(frames);
    }

    private static void Print(int frames, int top = 12)
    {
        foreach (var (where, bytes) in AllocationProbe.Report().Take(top))
            Console.WriteLine($"    {(double)bytes / frames,10:F1}  {where}");
    }
}
