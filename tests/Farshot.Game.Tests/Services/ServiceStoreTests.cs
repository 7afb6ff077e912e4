/*
 * Checks that the SQLite-backed service store survives damage and interrupted writes, and that it
 * merges mission records properly. The tests work on real files in a temporary folder that belongs
 * to the test instance and is deleted afterwards. The crash test copies the database and its
 * write-ahead log while the store is open, then opens new stores on copies whose log is cut at a
 * random point.
 */
using Farshot.Platform.Services;

namespace Farshot.Game.Tests.Services;

public class ServiceStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("farshot-db").FullName;

    public void Dispose()
    {
        // SQLite pools connections, which can keep files open after a store is disposed, so the
        // pools are cleared before deleting. A folder that still cannot be deleted does not fail
        // the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_damaged_database_is_set_aside_and_a_fresh_one_started()
    {
        File.WriteAllText(Path.Combine(_folder, ServiceStore.FileName), "this is not a database, it is a note about one");
        using var store = new ServiceStore(_folder);
        Assert.True(store.SubmitScore("b", "Ana", 10, DateTime.UtcNow));
        Assert.Single(store.Scores("b"));
        // Exactly one renamed copy must remain, so the damaged file is kept and not overwritten.
        Assert.Single(Directory.GetFiles(_folder, ServiceStore.FileName + ".corrupt-*"));
    }

    [Fact]
    public void A_kill_at_any_instant_of_a_score_write_leaves_a_readable_database_with_every_acknowledged_score()
    {
        // What a killed process leaves is what it had written: a copy of the files after score k was
        // acknowledged, with the log cut anywhere inside the write of score k + 1.
        string db = Path.Combine(_folder, ServiceStore.FileName);
        var snapshots = new List<(int Acknowledged, byte[] Db, byte[] Wal)>();
        using (var store = new ServiceStore(_folder))
        {
            for (int k = 1; k <= 12; k++)
            {
                Assert.True(store.SubmitScore("b", "Ana", k, DateTime.UtcNow));
                // Taken while the store is still open, because closing the last connection
                // normally merges the log into the database and removes it.
                snapshots.Add((k, Read(db), Read(db + "-wal")));
            }
        }
        var random = new System.Random(5);
        for (int i = 0; i + 1 < snapshots.Count; i++)
        {
            var (acknowledged, dbBytes, wal) = snapshots[i];
            var next = snapshots[i + 1].Wal;
            // The upper bound of Next is exclusive, hence the + 1. A cut at wal.Length keeps
            // nothing of the next write and a cut at next.Length keeps all of it. The log must not
            // shrink between two scores, or Next would throw.
            int cut = random.Next(wal.Length, next.Length + 1);
            string crash = Directory.CreateTempSubdirectory("farshot-crash").FullName;
            try
            {
                File.WriteAllBytes(Path.Combine(crash, ServiceStore.FileName), dbBytes);
                File.WriteAllBytes(Path.Combine(crash, ServiceStore.FileName + "-wal"), next[..cut]);
                using var reopened = new ServiceStore(crash);
                var scores = reopened.Scores("b", 100).Select(s => s.Score).OrderBy(s => s).ToList();
                // The write in progress either counts in full or not at all: after score 4, the
                // reopened store holds 4 or 5 scores.
                Assert.True(scores.Count == acknowledged || scores.Count == acknowledged + 1, $"cut at {cut}: {scores.Count} scores");
                // Score k has the value k, so a lost, repeated or garbled score breaks the run 1,
                // 2, 3 and so on.
                Assert.Equal(Enumerable.Range(1, scores.Count).Select(n => (long)n), scores);
                // The cut log must be recovered in place; setting the database aside and starting
                // again would lose acknowledged scores.
                Assert.Empty(Directory.GetFiles(crash, "*.corrupt-*"));
            }
            finally
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(crash, recursive: true);
            }
        }
    }

    private static byte[] Read(string path)
    {
        // The store has these files open for writing, so the reader must allow shared writing and
        // deletion or the open can be refused.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    [Fact]
    public void Mission_bests_keep_the_better_figure_of_each_kind()
    {
        using var store = new ServiceStore(_folder);
        store.RecordMission(3, shots: 9, headShots: 1, longestKill: 180f, seconds: 95f);
        store.RecordMission(3, shots: 5, headShots: 0, longestKill: 240f, seconds: 130f);
        // Each figure is judged on its own, so the result mixes both runs: fewest shots 5 and
        // longest kill 240 from the second, most head shots 1 and fastest time 95 from the first.
        Assert.Equal(new MissionBest(3, 5, 1, 240f, 95f), store.Best(3));
        Assert.Null(store.Best(4));
    }
}
