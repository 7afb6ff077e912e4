namespace Farshot.Platform.Services;

/// <summary>
/// The online game service as the game calls it: sign-in, its own leaderboard and achievement screens, progress
/// and scores, each with a completion callback delivered on the game's thread.
/// </summary>
public interface IGameService
{
    void Initialize(bool debugLog);
    void SetDefaultLeaderboard(string boardId);
    bool IsAuthenticated { get; }
    string? PlayerName { get; }
    /// <summary>Silent: signs in only a player who signed in here before, asking nothing. Interactive: asks.</summary>
    void Authenticate(bool silent, Action<bool> done);
    void ShowLeaderboardUI();
    void ShowAchievementsUI();
    void ReportProgress(string achievementId, double percent, Action<bool> done);
    void ReportScore(long score, string boardId, Action<bool> done);
}

/// <summary>What the local service shows in the game's window: the game draws these screens itself.</summary>
public interface IGameServiceScreens
{
    /// <summary>Asks for a player name; <paramref name="done"/> gets it, or null when the player cancelled.</summary>
    void AskPlayerName(string suggestion, Action<string?> done);
    void ShowLeaderboard(string boardId, IReadOnlyList<ScoreEntry> scores);
    void ShowAchievements(IReadOnlyList<AchievementState> achievements);
}

/// <summary>The service the game has activated as its social service (null until one is).</summary>
public static class Social
{
    public static IGameService? Active { get; private set; }

    public static void Activate(IGameService? service) => Active = service;
}

/// <summary>
/// A game service that lives on this machine: the player signs in by giving a name in a dialog of the game's own,
/// and scores and achievements are kept in the services database. A player who signed in once is signed in
/// silently on later runs until they sign out.
/// </summary>
public sealed class LocalGameService : IGameService
{
    private const string PlayerKey = "player";

    private readonly ServiceStore _store;
    private readonly IGameServiceScreens? _screens;
    private string? _board;
    private bool _debugLog;
    private bool _asking;

    public LocalGameService(ServiceStore store, IGameServiceScreens? screens)
    {
        _store = store;
        _screens = screens;
    }

    public bool IsAuthenticated => PlayerName is not null;
    public string? PlayerName { get; private set; }

    public void Initialize(bool debugLog) => _debugLog = debugLog;

    public void SetDefaultLeaderboard(string boardId) => _board = boardId;

    public void Authenticate(bool silent, Action<bool> done)
    {
        string? known = _store.GetMeta(PlayerKey);
        if (silent)
        {
            if (known is not null) PlayerName = known;
            Trace($"silent sign-in {(known is null ? "found no player" : "as " + known)}");
            done(known is not null);
            return;
        }
        if (_screens is null || _asking)
        {
            // No window to ask in, or a dialog already open: this request fails rather than queueing a second dialog.
            done(false);
            return;
        }
        _asking = true;
        _screens.AskPlayerName(known ?? Environment.UserName ?? "Player", name =>
        {
            _asking = false;
            name = Clean(name);
            if (name is null)
            {
                Trace("sign-in cancelled");
                done(false);
                return;
            }
            PlayerName = name;
            _store.SetMeta(PlayerKey, name);
            Trace($"signed in as {name}");
            done(true);
        });
    }

    /// <summary>Forgets the signed-in player here and for later runs.</summary>
    public void SignOut()
    {
        PlayerName = null;
        _store.SetMeta(PlayerKey, null);
    }

    // A name is at most 24 printable characters with the ends trimmed; nothing else is accepted.
    public static string? Clean(string? name)
    {
        if (name is null) return null;
        var chars = name.Where(c => !char.IsControl(c)).Take(24).ToArray();
        string s = new string(chars).Trim();
        return s.Length == 0 ? null : s;
    }

    public void ShowLeaderboardUI()
    {
        if (_board is null || _screens is null) return;
        _screens.ShowLeaderboard(_board, _store.Scores(_board));
    }

    public void ShowAchievementsUI() => _screens?.ShowAchievements(_store.Achievements());

    public void ReportProgress(string achievementId, double percent, Action<bool> done)
    {
        bool ok = IsAuthenticated && _store.ReportAchievement(achievementId, percent, ServiceClock.UtcNow);
        Trace($"progress {achievementId} {percent}% {(ok ? "kept" : "refused")}");
        done(ok);
    }

    public void ReportScore(long score, string boardId, Action<bool> done)
    {
        bool ok = PlayerName is { } player && _store.SubmitScore(boardId, player, score, ServiceClock.UtcNow);
        Trace($"score {score} to {boardId} {(ok ? "kept" : "refused")}");
        done(ok);
    }

    private void Trace(string line)
    {
        if (_debugLog) Debug.Log("[game service] " + line);
    }
}
