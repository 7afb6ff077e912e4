namespace Farshot.Game.Services;

/// <summary>The online game service as the ad manager uses it (sign-in, leaderboards, achievements).</summary>
public interface IGameService
{
    void CheckAutoSignIn();
    void Check_UnlockAchievement(int LvlNo);
    void SubmitScoreToLB(int score);
    void ShowLeaderBoards();
    void ShowAchievements();
}

/// <summary>The reminder scheduler as the configuration reader feeds it: the push service's ids and its start.</summary>
public interface INotificationScheduler
{
    string HeraldAppID { get; set; }
    string GoogleProjectID { get; set; }
    /// <summary>How many times the reminders were started in this run.</summary>
    int Starts { get; }
    void initHeraldLocally();
}

/// <summary>
/// Where the game service and the reminder scheduler plug into the services layer. The game service is absent
/// until it registers (every call is then logged and skipped); the scheduler slot starts with a keeper of the ids
/// that only logs its start, so the ids the configuration delivers are never lost.
/// </summary>
public static class ServiceLinks
{
    public static IGameService? GameService;
    public static INotificationScheduler Notifications = new NotificationIds();

    public static void Clear()
    {
        GameService = null;
        Notifications = new NotificationIds();
    }

    internal static IGameService? LiveGameService() => GameService is not null && (GameService is not Object o || o) ? GameService : null;

    internal sealed class NotificationIds : INotificationScheduler
    {
        public string HeraldAppID { get; set; } = "";
        public string GoogleProjectID { get; set; } = "";
        public int Starts { get; private set; }

        public void initHeraldLocally()
        {
            Starts++;
            Debug.Log($"No reminder scheduler in this build; push ids kept ({(HeraldAppID.Length > 0 ? "app id set" : "no app id")})");
        }
    }
}
