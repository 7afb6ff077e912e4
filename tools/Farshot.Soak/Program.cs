using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Diagnostics;
using System.Text.Json;
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;
using Farshot.Platform;
using Debug = Farshot.Platform.Debug;

namespace Farshot.Soak;

/// <summary>
/// kill-figure [TRIALS]: starts a writer process that plays level ends and purchases through the progress store,
/// kills it with SIGKILL at random instants (half of them within 10 ms of a save starting), and checks each
/// folder left behind. log-hour [SECONDS]: an hour (by default) of four components failing every frame on the
/// simulated clock, then the log folder's size against its cap.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        return mode switch
        {
            "writer" => Writer(args[1], args.Contains("--ungrouped")),
            "kill-figure" => KillFigure(args.Length > 1 ? int.Parse(args[1]) : 200, args.Contains("--ungrouped")),
            "script" => PrintScript(),
            "log-hour" => LogHour(args.Length > 1 ? int.Parse(args[1]) : 3600),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Farshot.Soak kill-figure [TRIALS] [--ungrouped] | script | log-hour [SECONDS] | writer DIR [--ungrouped]");
        return 2;
    }

    // ---- kill -9 during saves -----------------------------------------------------------------------------

    /// <summary>The saved progress as the checks compare it.</summary>
    private readonly record struct State(int Missions, int Cash, string Weapons, int Last);

    /// <summary>Saves the writer makes in one run; a trial is killed within the first dozen.</summary>
    private const int ScriptSteps = 16;

    /// <summary>
    /// One run of the game headless on a fixed clock and seed: odd steps win the newest open mission (the level-end
    /// payout), even steps buy the cheapest weapon not owned in the shop. The same steps give the same saves every
    /// run, so a run in this process gives the saves a killed run may have left.
    /// </summary>
    private sealed class GameScript : IDisposable
    {
        private readonly HeadlessHost _host = new(1f / 60f, seed: 1);

        public GameScript(string dir)
        {
            PlayerPrefs.Open(dir);
            Farshot.Game.Content.GameScenes.Register(_host.World);
            SceneManager.LoadScene("Menu");
            _host.Frames(2); // the main page initialises the store
        }

        /// <summary>Plays up to the save of step <paramref name="k"/>; <paramref name="save"/> is the save itself.</summary>
        public void Step(int k, Action<Action> save)
        {
            if (k % 2 == 1)
            {
                int level = Math.Min(PlayerPrefs.GetInt(Upgradepage.Totalmissionsunlocked), 25);
                Farshot.Game.Content.GameStart.StartMission(_host.World, level, 0);
                _host.Frames(10);
                Farshot.Game.MissionPlay.UIcontrol.Noofenemieskilled = Farshot.Game.MissionPlay.UIcontrol.Leveltarget;
                Farshot.Game.MissionPlay.UIcontrol.Noofheadshots = 1;
                var controller = Farshot.Game.MissionPlay.UIcontrol.Obj ?? throw new InvalidOperationException("no mission controller");
                save(controller.ShowLevelComplete);
                _host.Frames(2);
            }
            else
            {
                SceneManager.LoadScene("Menu");
                _host.Frames(2);
                (Menupage.Obj ?? throw new InvalidOperationException("no main page")).ShowUpgradenow();
                _host.Seconds(1.2f);
                var shop = Upgradepage.Obj ?? throw new InvalidOperationException("no shop");
                int weapon = 1;
                while (weapon < shop.Bikescosts.Length - 1 && Upgradepage.IsOwned(weapon)) weapon++;
                Upgradepage.Gunindexvalue = weapon;
                save(shop.Purchasegunnow);
            }
        }

        public void Dispose() => _host.Dispose();
    }

    /// <summary>Plays the script, announcing each save before and after it; the parent kills it at some instant.</summary>
    private static int Writer(string dir, bool ungrouped)
    {
        Debug.ConsoleEnabled = false;
        if (ungrouped) return UngroupedWriter(dir);
        using var script = new GameScript(dir);
        for (int k = 1; k <= ScriptSteps; k++)
        {
            script.Step(k, save =>
            {
                Console.Out.WriteLine($"begin {k}");
                Console.Out.Flush();
                save();
                Console.Out.WriteLine($"done {k}");
                Console.Out.Flush();
            });
        }
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    /// <summary>The saves of every step of the script, from a run in this process that nobody kills.</summary>
    private static List<State> Reference(string dir, bool ungrouped)
    {
        var states = new List<State>();
        string file = Path.Combine(dir, PrefsStore.FileName);
        if (ungrouped)
        {
            states.Add(new State(1, 0, Upgradepage.DefaultWeapons, 0));
            for (int k = 1; k <= ScriptSteps; k++) states.Add(Synthetic(states[^1], k));
            return states;
        }
        using var script = new GameScript(dir);
        states.Add(ReadState(file));
        for (int k = 1; k <= ScriptSteps; k++)
        {
            script.Step(k, save => save());
            states.Add(ReadState(file));
        }
        return states;
    }

    // Without groups, to show what the checks catch: the same two kinds of save, one key at a time.
    private static State Synthetic(State s, int k)
    {
        if (k % 2 == 1) return s with { Missions = s.Missions + 1, Cash = s.Cash + 3500 };
        int weapon = k / 2;
        var w = s.Weapons.ToCharArray();
        w[weapon] = '1';
        return s with { Weapons = new string(w), Last = weapon, Cash = s.Cash - 1200 };
    }

    private static int UngroupedWriter(string dir)
    {
        PlayerPrefs.Open(dir);
        Upgradepage.Initializedata();
        for (int k = 1; k <= ScriptSteps; k++)
        {
            Console.Out.WriteLine($"begin {k}");
            Console.Out.Flush();
            if (k % 2 == 1)
            {
                PlayerPrefs.SetInt(Upgradepage.Totalmissionsunlocked, PlayerPrefs.GetInt(Upgradepage.Totalmissionsunlocked) + 1);
                Upgradepage.Addcash(3500);
            }
            else
            {
                Upgradepage.Unlockbikenow(k / 2);
                PlayerPrefs.SetInt(Upgradepage.lastunlockedgun, k / 2);
                Upgradepage.Deductcash(1200);
            }
            Console.Out.WriteLine($"done {k}");
            Console.Out.Flush();
            Thread.Sleep(5);
        }
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    /// <summary>Lists the saves the writer's script makes, one per step.</summary>
    private static int PrintScript()
    {
        Debug.ConsoleEnabled = false;
        string dir = Path.Combine(Path.GetTempPath(), "farshot-script-" + Environment.ProcessId);
        var states = Reference(dir, ungrouped: false);
        for (int k = 0; k < states.Count; k++) Console.Out.WriteLine($"after step {k}: {states[k]}");
        Directory.Delete(dir, true);
        return 0;
    }

    private static int KillFigure(int trials, bool ungrouped)
    {
        string exe = Environment.ProcessPath!;
        string self = typeof(Program).Assembly.Location;
        string root = Path.Combine(Path.GetTempPath(), "farshot-kill-" + Environment.ProcessId);
        Debug.ConsoleEnabled = false;
        var reference = Reference(Path.Combine(root, "reference"), ungrouped);
        var rng = new System.Random(20261224);
        int torn = 0, partial = 0, lost = 0, near = 0, noFile = 0;
        for (int t = 0; t < trials; t++)
        {
            string dir = Path.Combine(root, t.ToString());
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(self);
            psi.ArgumentList.Add("writer");
            psi.ArgumentList.Add(dir);
            if (ungrouped) psi.ArgumentList.Add("--ungrouped");
            using var p = Process.Start(psi)!;
            int acked = 0;
            bool nearSave = t % 2 == 0;
            // Half the kills come within 10 ms of a save starting; the others anywhere in the play before one.
            int target = rng.Next(1, ScriptSteps - 3);
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                if (line.StartsWith("done ", StringComparison.Ordinal)) acked = int.Parse(line[5..]);
                if (line == $"{(nearSave ? "begin" : "done")} {target}") break;
            }
            if (nearSave)
            {
                near++;
                SpinFor(rng.NextDouble() * 10.0);
            }
            else SpinFor(rng.NextDouble() * 400.0);
            p.Kill();
            // Lines written before the kill still count as acknowledged.
            while ((line = p.StandardOutput.ReadLine()) is not null)
                if (line.StartsWith("done ", StringComparison.Ordinal)) acked = int.Parse(line[5..]);
            p.WaitForExit();

            string file = Path.Combine(dir, PrefsStore.FileName);
            if (!File.Exists(file))
            {
                noFile++;
                continue; // killed before the first save: nothing was promised
            }
            State stored;
            try
            {
                stored = ReadState(file);
            }
            catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException)
            {
                torn++;
                Console.Out.WriteLine($"trial {t}: torn file ({e.Message})");
                continue;
            }
            // The file must hold the last acknowledged save or the one under way, and nothing in between.
            if (reference[acked] == stored || (acked + 1 < reference.Count && reference[acked + 1] == stored)) continue;
            int at = reference.FindIndex(s => s == stored);
            if (at < 0) { partial++; Console.Out.WriteLine($"trial {t}: a partial group {stored}"); }
            else { lost++; Console.Out.WriteLine($"trial {t}: acknowledged save {acked} missing (file holds save {at})"); }
        }
        try { Directory.Delete(root, true); } catch (IOException) { }
        string what = ungrouped ? "a writer saving each key on its own" : "the game, headless";
        Console.Out.WriteLine($"{trials} kills of {what} ({near} within 10 ms of a save starting, {noFile} before any save): {torn} torn files, {partial} partial groups, {lost} acknowledged saves lost");
        return torn + partial + lost == 0 ? 0 : 1;
    }

    private static void SpinFor(double ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalMilliseconds < ms) Thread.SpinWait(50);
    }

    private static State ReadState(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var v = doc.RootElement.GetProperty("values");
        int Int(string k) => v.GetProperty(k).GetProperty("int").GetInt32();
        return new State(Int(Upgradepage.Totalmissionsunlocked), Int(Upgradepage.Totalcash),
            v.GetProperty(Upgradepage.Gunsunlocked).GetProperty("string").GetString()!, Int(Upgradepage.lastunlockedgun));
    }

    // ---- an hour of failing components --------------------------------------------------------------------

    private sealed class Failing : Behaviour
    {
        public bool varying;
        private int _n;

        public override void Update()
        {
            _n++;
            // A varying text (a counter in it) cannot be folded: only the file cap holds it.
            throw new InvalidOperationException(varying ? $"target {_n} lost" : "target lost");
        }
    }

    private static int LogHour(int seconds)
    {
        int status = 0;
        foreach (bool varying in new[] { false, true })
        {
            string dir = Path.Combine(Path.GetTempPath(), "farshot-loghour-" + Environment.ProcessId + (varying ? "-varying" : ""));
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            Debug.ConsoleEnabled = false;
            Debug.OpenLogFile(dir);
            long cap = Debug.MaxFileBytes * (Debug.KeptFiles + 1);
            long largest = 0, logged = 0;
            Debug.MessageLogged += Count;
            void Count(LogLevel _, string text) => logged += text.Length + 1;
            using (var host = new HeadlessHost(1f / 60f, seed: 7))
            {
                for (int c = 0; c < 4; c++) new GameObject($"Soldier{c}").AddComponent<Failing>().varying = varying;
                int frames = seconds * 60;
                for (int f = 1; f <= frames; f++)
                {
                    host.Frame();
                    if (f % 3600 == 0) largest = Math.Max(largest, FolderBytes(dir));
                }
            }
            Debug.MessageLogged -= Count;
            Debug.CloseLogFile();
            largest = Math.Max(largest, FolderBytes(dir));
            string kind = varying ? "four components failing with a different text each frame" : "four components failing every frame";
            Console.Out.WriteLine($"{seconds} s simulated at 60 fps, {kind}: {logged / 1024} KiB logged, log folder at most {largest / 1024} KiB (cap {cap / 1024} KiB), {Directory.GetFiles(dir).Length} files");
            if (largest > cap) status = 1;
            Directory.Delete(dir, true);
        }
        return status;
    }

    private static long FolderBytes(string dir) =>
        Directory.Exists(dir) ? Directory.GetFiles(dir).Sum(f => new FileInfo(f).Length) : 0;
}
