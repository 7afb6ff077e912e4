using System.Diagnostics;

namespace Farshot.Bench;

/// <summary>
/// The soldier benchmark's set-up driven by hand, for a steadier view of growth than a short benchmark job gives on a
/// shared machine: each size in turn, best and median of several chunks of frames.
///   dotnet run -c Release --project bench/Farshot.Bench -- --enemy-scale [--sizes "30 100 300"] [--kinds both]
///     [--crowd groups|deep] [--chunks 8] [--frames 120] [--rounds 1]
/// Built with -p:WorkCounts=true it also prints each size's work per soldier and frame (time from that build is
/// not the figure: the counting costs a little).
/// --frames is a chunk's length at 100 soldiers; other sizes take frames in inverse proportion.
/// Every size runs twice and the second pass is printed, so no size is timed on code not yet optimised. With more
/// rounds the sizes take turns again and again, and a last line gives each size's best over every round: a spell of
/// load on a shared machine then falls on every size alike instead of on whichever ran during it.
/// </summary>
internal static class EnemyScaleRun
{
    public static void Run(string[] args)
    {
        var sizes = new List<int> { 30, 100, 300 };
        string kinds = "both", crowd = "groups";
        int chunks = 8, frames = 120, rounds = 1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--sizes": sizes = args[++i].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList(); break;
                case "--kinds": kinds = args[++i]; break;
                case "--crowd": crowd = args[++i]; break;
                case "--chunks": chunks = int.Parse(args[++i]); break;
                case "--frames": frames = int.Parse(args[++i]); break;
                case "--rounds": rounds = int.Parse(args[++i]); break;
            }
        }
        // The first pass only warms the code (the smallest size would otherwise run on code not yet optimised).
        Pass(sizes, kinds, crowd, chunks, frames, bestOfRounds: null);
        var best = new double[sizes.Count];
        Array.Fill(best, double.MaxValue);
        for (int r = 0; r < rounds; r++) Pass(sizes, kinds, crowd, chunks, frames, best);
        if (rounds < 2) return;
        var line = new System.Text.StringBuilder("best of all rounds:");
        for (int i = 0; i < sizes.Count; i++)
        {
            line.Append($" {sizes[i]}: {best[i]:F1} µs");
            if (i > 0) line.Append($" (per soldier ×{best[i] / sizes[i] / (best[i - 1] / sizes[i - 1]):F2})");
            if (i < sizes.Count - 1) line.Append(',');
        }
        Console.WriteLine(line);
    }

    // Without a place for the bests, a warming pass: nothing is printed.
    private static void Pass(List<int> sizes, string kinds, string crowd, int chunks, int frames, double[]? bestOfRounds)
    {
        bool print = bestOfRounds is not null;
        double? perSoldierBefore = null;
        for (int index = 0; index < sizes.Count; index++)
        {
            int n = sizes[index];
            var b = new EnemyBenchmarks { Tactical = n, Kinds = kinds, Crowd = crowd };
            b.Setup();
            var times = new List<double>();
            // Every size's chunk lasts about as long as the others: a chunk of a small crowd that took as few frames
            // as a large one's would be over in a tenth of the time, far likelier to miss a spell of load, and its
            // best would be the luckier one.
            int chunkFrames = Math.Max(1, frames * 100 / n);
            for (int c = 0; c < chunks; c++)
            {
                var sw = Stopwatch.StartNew();
                for (int f = 0; f < chunkFrames; f++) b.EngagedFrame();
                times.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / chunkFrames);
            }
            times.Sort();
            double best = times[0], median = times[times.Count / 2];
            if (bestOfRounds is not null) bestOfRounds[index] = Math.Min(bestOfRounds[index], best);
            double perSoldier = best / n;
            string ratio = perSoldierBefore is { } p ? $"  per soldier ×{perSoldier / p:F2} of the size before" : "";
            if (print) Console.WriteLine($"{n,4} tactical ({kinds}, {crowd}): best {best,8:F1} µs, median {median,8:F1} µs a frame{ratio}");
            if (print && WorkCounts.Enabled) PrintWork(b);
            b.Cleanup();
            perSoldierBefore = perSoldier;
        }
    }

    // A counting build's work per soldier and frame over a second of frames after the timed ones: the same for every
    // size means a larger crowd costs more per soldier only through the machine (its caches), not more work.
    private static void PrintWork(EnemyBenchmarks b)
    {
        const int frames = 60;
        WorkCounts.Reset();
        for (int f = 0; f < frames; f++) b.EngagedFrame();
        double per = 1.0 / frames / Math.Max(1, b.Soldiers);
        Console.WriteLine($"      work per soldier and frame: {WorkCounts.Written * per:F2} written, {WorkCounts.Moved * per:F2} moved, " +
                          $"{WorkCounts.Placed * per:F2} placed, {WorkCounts.Rays * per:F3} rays reaching {WorkCounts.RigsReached * per:F3} soldiers " +
                          $"and coming near {WorkCounts.HitBoxesNear * per:F3} of their hit boxes");
    }
}
