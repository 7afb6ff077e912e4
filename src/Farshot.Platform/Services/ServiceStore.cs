using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Farshot.Platform.Services;

/// <summary>One score a player submitted to a board.</summary>
public readonly record struct ScoreEntry(string Player, long Score, DateTime Utc);

/// <summary>One achievement as the local game service knows it.</summary>
public readonly record struct AchievementState(string Id, double Percent, DateTime? UnlockedUtc);

/// <summary>A reminder held by the local push service until its send time.</summary>
public readonly record struct StoredNotification(long Id, DateTime SendUtc, string Text, string? Coins, bool Delivered);

/// <summary>A mission's personal bests (null where the mission has never been won).</summary>
public readonly record struct MissionBest(int Level, int FewestShots, int MostHeadShots, float LongestKill, float FastestSeconds);

/// <summary>
/// The local game service's and push service's data, in one SQLite database in the data folder. Every write is
/// one transaction with a full sync, so what a call acknowledged survives the process being killed right after;
/// a database that cannot be read is set aside and a fresh one started, with a log line, never a crash. Without a
/// usable file it works in memory for the session. Every value goes in as a parameter, never into the SQL text.
/// </summary>
public sealed class ServiceStore : IDisposable
{
    public const string FileName = "services.db";

    private SqliteConnection _db;

    /// <summary>Where the database lives, or null when it is held in memory.</summary>
    public string? Path { get; private set; }

    public ServiceStore(string? folder)
    {
        _db = OpenOrRecover(folder);
    }

    /// <summary>A store in memory only (tests, or no data folder).</summary>
    public static ServiceStore InMemory() => new(null);

    private SqliteConnection OpenOrRecover(string? folder)
    {
        if (folder is null) return OpenMemory();
        string file = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var db = Open(file);
            Path = file;
            return db;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            string aside = file + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                SqliteConnection.ClearAllPools();
                if (File.Exists(file)) File.Move(file, aside);
                foreach (var side in new[] { file + "-wal", file + "-shm" })
                    if (File.Exists(side)) File.Delete(side);
                Debug.LogError($"Services database {file} is unreadable ({e.Message}); kept aside as {System.IO.Path.GetFileName(aside)}, starting afresh");
                var db = Open(file);
                Path = file;
                return db;
            }
            catch (Exception again)
            {
                Debug.LogError($"Services database cannot be kept in {folder} ({again.Message}); scores and reminders last for this session only");
                return OpenMemory();
            }
        }
    }

    private static SqliteConnection Open(string file)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        try
        {
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL;");
            Exec(db, "PRAGMA synchronous=FULL;");
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                if (check.ExecuteScalar() is not string ok || ok != "ok") throw new InvalidDataException("integrity check failed");
            }
            CreateTables(db);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static SqliteConnection OpenMemory()
    {
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        CreateTables(db);
        return db;
    }

    private static void CreateTables(SqliteConnection db) => Exec(db, """
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS achievement (id TEXT PRIMARY KEY, percent REAL NOT NULL, unlocked_utc TEXT);
        CREATE TABLE IF NOT EXISTS score (id INTEGER PRIMARY KEY, board TEXT NOT NULL, player TEXT NOT NULL,
            score INTEGER NOT NULL, utc TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS mission_best (level INTEGER PRIMARY KEY, fewest_shots INTEGER NOT NULL,
            most_heads INTEGER NOT NULL, longest_kill REAL NOT NULL, fastest REAL NOT NULL);
        CREATE TABLE IF NOT EXISTS notification (id INTEGER PRIMARY KEY, send_utc TEXT NOT NULL, text TEXT NOT NULL,
            coins TEXT, delivered INTEGER NOT NULL DEFAULT 0);
        """);

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    // One write in its own transaction: a failure is logged and reported, never thrown into the game.
    private bool Write(string what, string sql, params (string Name, object? Value)[] args)
    {
        try
        {
            using var tx = _db.BeginTransaction();
            using (var cmd = Command(sql, args))
            {
                cmd.Transaction = tx;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            return true;
        }
        catch (SqliteException e)
        {
            Debug.LogError($"Services database: {what} could not be saved ({e.Message})");
            return false;
        }
    }

    private static string Stamp(DateTime utc) => utc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    private static DateTime ReadStamp(string s) =>
        DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime();

    // ---- small settings (the signed-in player, the device id) ----------------------------------

    public string? GetMeta(string key)
    {
        using var cmd = Command("SELECT value FROM meta WHERE key = $k", ("$k", key));
        return cmd.ExecuteScalar() as string;
    }

    public bool SetMeta(string key, string? value) => value is null
        ? Write("a setting", "DELETE FROM meta WHERE key = $k", ("$k", key))
        : Write("a setting", "INSERT INTO meta (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = $v",
            ("$k", key), ("$v", value));

    // ---- achievements and scores --------------------------------------------------------------

    /// <summary>Records progress; an achievement never goes back, and 100 % stamps when it was unlocked.</summary>
    public bool ReportAchievement(string id, double percent, DateTime utc)
    {
        percent = Math.Clamp(double.IsFinite(percent) ? percent : 0.0, 0.0, 100.0);
        return Write("an achievement", """
            INSERT INTO achievement (id, percent, unlocked_utc) VALUES ($id, $p, CASE WHEN $p >= 100 THEN $t END)
            ON CONFLICT(id) DO UPDATE SET percent = max(percent, $p),
                unlocked_utc = coalesce(unlocked_utc, CASE WHEN $p >= 100 THEN $t END)
            """, ("$id", id), ("$p", percent), ("$t", Stamp(utc)));
    }

    public List<AchievementState> Achievements()
    {
        var list = new List<AchievementState>();
        using var cmd = Command("SELECT id, percent, unlocked_utc FROM achievement ORDER BY id");
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new AchievementState(r.GetString(0), r.GetDouble(1), r.IsDBNull(2) ? null : ReadStamp(r.GetString(2))));
        return list;
    }

    public bool SubmitScore(string board, string player, long score, DateTime utc) =>
        Write("a score", "INSERT INTO score (board, player, score, utc) VALUES ($b, $p, $s, $t)",
            ("$b", board), ("$p", player), ("$s", score), ("$t", Stamp(utc)));

    /// <summary>A board's scores, best first (the earlier of equal scores first).</summary>
    public List<ScoreEntry> Scores(string board, int limit = 20)
    {
        var list = new List<ScoreEntry>();
        using var cmd = Command("SELECT player, score, utc FROM score WHERE board = $b ORDER BY score DESC, id LIMIT $n",
            ("$b", board), ("$n", limit));
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new ScoreEntry(r.GetString(0), r.GetInt64(1), ReadStamp(r.GetString(2))));
        return list;
    }

    // ---- personal bests per mission -------------------------------------------------------------

    /// <summary>Keeps the better of the stored and the new figure for each of a won mission's bests.</summary>
    public bool RecordMission(int level, int shots, int headShots, float longestKill, float seconds) => Write("a mission's bests", """
        INSERT INTO mission_best (level, fewest_shots, most_heads, longest_kill, fastest) VALUES ($l, $s, $h, $k, $t)
        ON CONFLICT(level) DO UPDATE SET fewest_shots = min(fewest_shots, $s), most_heads = max(most_heads, $h),
            longest_kill = max(longest_kill, $k), fastest = min(fastest, $t)
        """, ("$l", level), ("$s", Math.Max(0, shots)), ("$h", Math.Max(0, headShots)),
        ("$k", double.IsFinite(longestKill) ? Math.Max(0f, longestKill) : 0f), ("$t", double.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f));

    public MissionBest? Best(int level)
    {
        using var cmd = Command("SELECT fewest_shots, most_heads, longest_kill, fastest FROM mission_best WHERE level = $l", ("$l", level));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new MissionBest(level, r.GetInt32(0), r.GetInt32(1), (float)r.GetDouble(2), (float)r.GetDouble(3));
    }

    // ---- reminders --------------------------------------------------------------------------------

    public long AddNotification(DateTime sendUtc, string text, string? coins)
    {
        try
        {
            using var tx = _db.BeginTransaction();
            using var cmd = Command("INSERT INTO notification (send_utc, text, coins) VALUES ($t, $x, $c); SELECT last_insert_rowid();",
                ("$t", Stamp(sendUtc)), ("$x", text), ("$c", coins));
            cmd.Transaction = tx;
            long id = (long)cmd.ExecuteScalar()!;
            tx.Commit();
            return id;
        }
        catch (SqliteException e)
        {
            Debug.LogError($"Services database: a reminder could not be saved ({e.Message})");
            return -1;
        }
    }

    /// <summary>Reminders whose time has come and that have not been shown yet, oldest first.</summary>
    public List<StoredNotification> DueNotifications(DateTime nowUtc)
    {
        var list = new List<StoredNotification>();
        using var cmd = Command("SELECT id, send_utc, text, coins FROM notification WHERE delivered = 0 ORDER BY send_utc, id");
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var when = ReadStamp(r.GetString(1));
            if (when <= nowUtc) list.Add(new StoredNotification(r.GetInt64(0), when, r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), false));
        }
        return list;
    }

    /// <summary>The earliest send time still waiting, or null.</summary>
    public DateTime? NextPending()
    {
        using var cmd = Command("SELECT min(send_utc) FROM notification WHERE delivered = 0");
        return cmd.ExecuteScalar() is string s ? ReadStamp(s) : null;
    }

    public List<StoredNotification> Notifications()
    {
        var list = new List<StoredNotification>();
        using var cmd = Command("SELECT id, send_utc, text, coins, delivered FROM notification ORDER BY id");
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new StoredNotification(r.GetInt64(0), ReadStamp(r.GetString(1)), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4) != 0));
        return list;
    }

    public bool MarkDelivered(long id) => Write("a reminder", "UPDATE notification SET delivered = 1 WHERE id = $i", ("$i", id));

    /// <summary>Takes away the reminders already shown (the tray is cleared).</summary>
    public bool ClearDelivered() => Write("the reminders", "DELETE FROM notification WHERE delivered = 1");

    public void Dispose() => _db.Dispose();
}
