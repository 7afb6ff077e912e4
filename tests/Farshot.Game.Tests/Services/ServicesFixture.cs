using Farshot.Game.Services;
using Farshot.Platform.Services;

namespace Farshot.Game.Tests.Services;

/// <summary>Answers the sign-in dialog as a scripted player would and remembers what the screens were asked to show.</summary>
public sealed class ScriptedScreens : IGameServiceScreens, IPushBanner
{
    /// <summary>The name the player types, or null to press Cancel.</summary>
    public string? Answer = "Ana";
    public int Asked;
    public readonly List<IReadOnlyList<ScoreEntry>> Boards = new();
    public readonly List<IReadOnlyList<AchievementState>> AchievementLists = new();
    public readonly List<(PushNotification Note, Action Open)> Banners = new();

    public void AskPlayerName(string suggestion, Action<string?> done)
    {
        Asked++;
        done(Answer);
    }

    public void ShowLeaderboard(string boardId, IReadOnlyList<ScoreEntry> scores) => Boards.Add(scores);
    public void ShowAchievements(IReadOnlyList<AchievementState> achievements) => AchievementLists.Add(achievements);
    public void Show(PushNotification notification, Action opened) => Banners.Add((notification, opened));
}

/// <summary>
/// A run of the game as far as the services see it: a data folder (preferences and the services database), a
/// clock the test moves, the game's scripted screens, and a services object with both controllers. A new run on
/// the same folder is a later launch.
/// </summary>
public sealed class ServicesFixture : IDisposable
{
    public readonly string Folder;
    public readonly List<string> Log = new();
    public DateTime UtcNow = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public readonly ScriptedScreens Screens = new();
    public HeadlessHost? Host;
    public PlayServicesController Play = null!;
    public NotificationController Reminders = null!;

    public ServicesFixture()
    {
        Folder = Directory.CreateTempSubdirectory("farshot-services").FullName;
        ServiceClock.Use(() => UtcNow);
        Debug.MessageLogged += OnLog;
    }

    private void OnLog(LogLevel level, string line) => Log.Add(line);

    /// <summary>Starts a run: fresh process-wide state over the same data folder.</summary>
    public void Launch(Action<NotificationController>? configure = null)
    {
        Host?.Dispose();
        PlayerPrefs.Use(new PrefsStore(Folder));
        LocalServices.Use(new ServiceStore(Folder));
        LocalServices.Screens = Screens;
        LocalServices.Banner = Screens;
        NotificationController.PayCoins = null;
        NotificationController.GameCategory = null;
        Screens.Banners.Clear();
        Log.Clear();
        Host = new HeadlessHost(1f / 60f, 1);
        var go = new GameObject("Services");
        Play = go.AddComponent<PlayServicesController>();
        Play.UnlockAchievementsInLvls = new List<int> { 1, 3, 5, 8 };
        Reminders = go.AddComponent<NotificationController>();
        Reminders.LocalNotifications = new List<string> { "Text 0", "Text 1", "Text 2" };
        Reminders.RewardTypeList = new List<NotificationController.RewardType>
            { NotificationController.RewardType.None, NotificationController.RewardType.Coins, NotificationController.RewardType.None };
        Reminders.RewardCoins = new List<int> { 0, 500, 0 };
        configure?.Invoke(Reminders);
        Host.Frames(2);
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Host?.Dispose();
        LocalServices.Use(null);
        ServiceClock.Use(null);
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
