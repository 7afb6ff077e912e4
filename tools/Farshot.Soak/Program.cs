using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Diagnostics;
using System.Text.Json;
using Farshot.Game.FrontEnd;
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
            "log-hour" => LogHour(args.Length > 1 ? int.Parse(args[1]) : 3600),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Farshot.Soak kill-figure [TRIALS] [--ungrouped] | log-hour [SECONDS] | writer DIR [--ungrouped]");
        return 2;
    }

    // ---- kill -9 during saves -----------------------------------------------------------------------------

    /// <summary>The progress after <paramref name="step"/> saves of the writer's fixed script.</summary>
    private readonly record struct State(int Missions, int Cash, string Weapons, int Last);

    private static State After(int step)
    {
        var s = new State(1, 0, Upgradepage.DefaultWeapons, 0);
        for (int k = 1; k <= step; k++) s = Next(s, k);
        return s;
    }

    // Odd steps are a level end (next mission and the payout), even steps a purchase (weapon, last weapon, price).
    private static State Next(State s, int k)
    {
        if (k % 2 == 1) return s with { Missions = s.Missions + 1, Cash = s.Cash + 3500 };
        int weapon = 1 + (k / 2) % (Upgradepage.WeaponCount - 1);
        var w = s.Weapons.ToCharArray();
        w[weapon] = '1';
        return s with { Weapons = new string(w), Last = weapon, Cash = s.Cash - 1200 };
    }

    /// <summary>Plays the script on the real progress operations, announcing each save before and after it.</summary>
    /// <summary><paramref name="ungrouped"/> saves each key on its own, to show what the checks catch without groups.</summary>
    private static int Writer(string dir, bool ungrouped)
    {
        Debug.ConsoleEnabled = false;
        PlayerPrefs.Open(dir);
        Upgradepage.Initializedata();
        var rng = new System.Random(Environment.ProcessId);
        for (int k = 1; ; k++)
        {
            Console.Out.WriteLine($"begin {k}");
            Console.Out.Flush();
            using (ungrouped ? default : PlayerPrefs.Group())
            {
                if (k % 2 == 1)
                {
                    int open = PlayerPrefs.GetInt(Upgradepage.Totalmissionsunlocked);
                    PlayerPrefs.SetInt(Upgradepage.Totalmissionsunlocked, open + 1);
                    Upgradepage.Addcash(3500);
                }
                else
                {
                    int weapon = 1 + (k / 2) % (Upgradepage.WeaponCount - 1);
                    Upgradepage.Unlockbikenow(weapon);
                    PlayerPrefs.SetInt(Upgradepage.lastunlockedgun, weapon);
                    Upgradepage.Deductcash(1200);
                }
            }
            Console.Out.WriteLine($"done {k}");
            Console.Out.Flush();
            Thread.Sleep(rng.Next(0, 30)); // play between saves
        }
    }

    private static int KillFigure(int trials, bool ungrouped)
    {
        string exe = Environment.ProcessPath!;
        string self = typeof(Program).Assembly.Location;
        string root = Path.Combine(Path.GetTempPath(), "farshot-kill-" + Environment.ProcessId);
        var rng = new System.Random(20261224);
        int torn = 0, partial = 0, lost = 0, near = 0;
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
            // Wait for the writer to be well into its script, then pick the instant.
            int waitFor = rng.Next(3, 40);
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                if (line.StartsWith("done ", StringComparison.Ordinal)) acked = int.Parse(line[5..]);
                if (line.StartsWith("begin ", StringComparison.Ordinal) && int.Parse(line[6..]) >= waitFor) break;
            }
            if (nearSave)
            {
                near++;
                SpinFor(rng.NextDouble() * 10.0);
            }
            else SpinFor(rng.NextDouble() * 60.0);
            p.Kill();
            // Lines written before the kill still count as acknowledged.
            while ((line = p.StandardOutput.ReadLine()) is not null)
                if (line.StartsWith("done ", StringComparison.Ordinal)) acked = int.Parse(line[5..]);
            p.WaitForExit();

            string file = Path.Combine(dir, PrefsStore.FileName);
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
            int step = -1;
            for (int k = acked; k <= acked + 1; k++)
                if (After(k) == stored) step = k;
            if (step < 0)
            {
                bool anyStep = Enumerable.Range(0, acked + 2).Any(k => After(k) == stored);
                if (anyStep) { lost++; Console.Out.WriteLine($"trial {t}: acknowledged save {acked} missing"); }
                else { partial++; Console.Out.WriteLine($"trial {t}: a partial group {stored}"); }
            }
        }
        try { Directory.Delete(root, true); } catch (IOException) { }
        Console.Out.WriteLine($"{trials} kills ({near} within 10 ms of a save starting): {torn} torn files, {partial} partial groups, {lost} acknowledged saves lost");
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
