using Farshot.Game.Content;
using Farshot.Game.Enemies;
using Farshot.Game.Player;
using Farshot.Platform;

namespace Farshot.Bench;

/// <summary>
/// A quick look at where a mission's frames allocate, headless, without the benchmark harness:
///   dotnet run -c Release --project bench/Farshot.Bench -- --alloc-probe [--missions "2 16"] [--states "hip fire"]
///     [--frames N] [--warm N] [--trace] [--trip] [--copies] [--cases]
/// For each mission and state (hip, scoped, fire, fight) it warms 10 s of play (--warm: frames), then prints bytes per frame over
/// the next frames and the hooks they came from (--trace: each frame that allocated, with its hooks). --trip
/// measures menu → mission 5 → menu round trips instead; --copies what one soldier copy costs as it arrives (in
/// the first mission given, by type); --cases what a spent case costs each time it flies again.
/// </summary>
internal static class AllocProbeRun
{
    private static bool s_trace;
    private static int s_warm = 600;

    public static void Run(string[] args)
    {
        var missions = new List<int> { 2, 14, 16, 18, 25 };
        var states = new List<string> { "hip", "scoped", "fire", "fight" };
        int frames = 600;
        bool trip = false, copies = false, cases = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--missions": missions = args[++i].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList(); break;
                case "--states": states = args[++i].Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList(); break;
                case "--frames": frames = int.Parse(args[++i]); break;
                case "--trip": trip = true; break;
                case "--trace": s_trace = true; break;
                case "--warm": s_warm = int.Parse(args[++i]); break;
                case "--copies": copies = true; break;
                case "--cases": cases = true; break;
            }
        }
        Debug.ConsoleEnabled = false;
        PlayerPrefs.Use(new PrefsStore(Path.Combine(Path.GetTempPath(), $"farshot-alloc-probe-{Environment.ProcessId}")));
        if (cases)
        {
            Cases();
            return;
        }
        if (copies)
        {
            SoldierCopies(missions.Count > 0 ? missions[0] : 5);
            return;
        }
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

    /// <summary>
    /// Bytes one copy of each tactical soldier model costs when it arrives mid-mission (the copy and its wake-up, as
    /// a reinforcement spawner's Awake makes it), and the types most of those bytes went to, sampled by the runtime.
    /// </summary>
    private static void SoldierCopies(int mission)
    {
        Platform.Random.InitState(1);
        using var world = new World();
        GameScenes.Register(world);
        GameStart.StartMission(world, mission, 0);
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        const int rounds = 20, count = 300; // count: enough bytes for a few hundred of the runtime's samples
        var made = new List<GameObject>(count);
        using var sampler = new AllocationSampler();
        for (int n = 1; n <= CreateAIplayer.ModelCount; n++)
        {
            var model = Resources.Load(CreateAIplayer.ModelPrefix + n)!;
            if (n == 1)
            {
                var kinds = new Dictionary<string, int>();
                int objects = 0;
                foreach (var t in model.GetComponentsInChildren<Transform>(true))
                {
                    objects++;
                    foreach (var c in t.gameObject.GetComponents<Component>())
                    {
                        kinds.TryGetValue(c.GetType().Name, out int k);
                        kinds[c.GetType().Name] = k + 1;
                    }
                }
                Console.WriteLine($"{model.name}: {objects} objects; " + string.Join(", ", kinds.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value}")));
            }
            // One arrival at a time, as reinforcements come: the copy, then its first two frames.
            Object.Destroy(Object.Instantiate(model, new Vector3(0f, 2f, 40f), Quaternion.Identity));
            world.Step(1f / 60f);
            long copyBytes = 0, firstBytes = 0;
            AllocationProbe.Reset();
            for (int r = 0; r < rounds; r++)
            {
                AllocationProbe.Enabled = true;
                long before = GC.GetAllocatedBytesForCurrentThread();
                var go = Object.Instantiate(model, new Vector3(0f, 2f, 40f), Quaternion.Identity);
                long copied = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 2; i++) world.Step(1f / 60f);
                long settled = GC.GetAllocatedBytesForCurrentThread();
                AllocationProbe.Enabled = false;
                copyBytes += copied - before;
                firstBytes += settled - copied;
                Object.Destroy(go);
                world.Step(1f / 60f);
            }
            Console.WriteLine($"{model.name}: {copyBytes / rounds:N0} B per copy, then {firstBytes / rounds:N0} B in its first two frames");
            if (n == 1) Print(rounds, 30);

            sampler.Enabled = true;
            for (int i = 0; i < count; i++) made.Add(Object.Instantiate(model, new Vector3(i * 3f, -500f, 0f), Quaternion.Identity));
            sampler.Enabled = false;
            foreach (var go in made) Object.Destroy(go);
            made.Clear();
            world.Step(1f / 60f);
        }
        Console.WriteLine("by type (sampled every ~100 KB, all models):");
        foreach (var (type, share) in sampler.Shares().Take(45)) Console.WriteLine($"    {share,6:P1}  {type}");
    }

    /// <summary>Bytes a spent case costs each time it is switched on again, flies and lands, and hides.</summary>
    private static void Cases()
    {
        Platform.Random.InitState(1);
        using var world = new World();
        GameScenes.Register(world);
        GameStart.StartMission(world, 16, 0);
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        var gun = Object.FindObjectsOfType<RifleSettings>().First(g => g.shell is not null);
        var copy = Object.Instantiate(gun.shell!, new Vector3(0f, 50f, 0f), Quaternion.Identity);
        copy.SetActive(false);
        world.Step(1f / 60f);
        for (int round = 0; round < 6; round++)
        {
            AllocationProbe.Reset();
            AllocationProbe.Enabled = true;
            long a = GC.GetAllocatedBytesForCurrentThread();
            copy.transform.position = gun.shellPos!.transform.position;
            copy.SetActive(true);
            long b = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 90; i++) world.Step(1f / 60f);
            long c = GC.GetAllocatedBytesForCurrentThread();
            copy.SetActive(false);
            long d = GC.GetAllocatedBytesForCurrentThread();
            world.Step(1f / 60f);
            long e = GC.GetAllocatedBytesForCurrentThread();
            AllocationProbe.Enabled = false;
            Console.WriteLine($"case {round}: on {b - a} B, flight {c - b} B, off {d - c} B, next frame {e - d} B");
            if (round == 5) Print(1, 20);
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
        for (int i = 0; i < Math.Min(60, s_warm); i++) Step();
        if (state == "fight")
        {
            foreach (var s in Object.FindObjectsOfType<TacticalPerception>()) s.AlertToNearest();
            foreach (var s in Object.FindObjectsOfType<AIplayercontrol>()) s.Alertplayernow();
        }
        for (int i = 60; i < s_warm; i++) Step();
        AllocationProbe.Reset();
        AllocationProbe.Enabled = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            if (s_trace) Traced(i, Step);
            else Step();
        }
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        AllocationProbe.Enabled = false;
        Console.WriteLine($"mission {mission} {state}: {(double)total / frames:F1} B/frame");
        Print(frames, 40);
    }

    // Kept apart from the measured loop: its captures would otherwise cost that loop an object every frame.
    private static void Traced(int frame, Action step)
    {
        var had = AllocationProbe.Report().ToDictionary(x => x.Where, x => x.Bytes);
        long f1 = GC.GetAllocatedBytesForCurrentThread();
        step();
        long used = GC.GetAllocatedBytesForCurrentThread() - f1;
        if (used > 0)
            Console.WriteLine($"  frame {frame}: {used} B  " + string.Join(", ", AllocationProbe.Report()
                .Where(x => had.GetValueOrDefault(x.Where) != x.Bytes).Select(x => $"{x.Where} {x.Bytes - had.GetValueOrDefault(x.Where)}")));
    }

    private static void Print(int frames, int top = 12)
    {
        foreach (var (where, bytes) in AllocationProbe.Report().Take(top))
            Console.WriteLine($"    {(double)bytes / frames,10:F1}  {where}");
    }
}

/// <summary>The runtime's allocation samples (one per ~100 KB allocated), counted by type while enabled.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public volatile bool Enabled;
    private readonly Dictionary<string, long> _bytes = new();
    private long _total;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!Enabled || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.PayloadNames is null) return;
        int ti = e.PayloadNames.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
        if (ti < 0 || ai < 0) return;
        string type = e.Payload![ti] as string ?? "?";
        long amount = Convert.ToInt64(e.Payload[ai]);
        lock (_bytes)
        {
            _bytes.TryGetValue(type, out long had);
            _bytes[type] = had + amount;
            _total += amount;
        }
    }

    public List<(string Type, double Share)> Shares()
    {
        System.Threading.Thread.Sleep(500); // let the last samples arrive
        lock (_bytes) return _bytes.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, (double)kv.Value / Math.Max(1, _total))).ToList();
    }
}
