namespace Farshot.Game.Services;

/// <summary>Shows reminders as they come due; the database is asked only when one may be due.</summary>
public class ReminderDelivery : Behaviour
{
    public override void Update() => LocalServices.Push.Poll();
}

/// <summary>Puts the game-service and reminder parts on the long-lived services object, with the game's own data.</summary>
public static class GameServicesSetup
{
    /// <summary>Levels whose completion unlocks the achievement at the same position.</summary>
    public static readonly int[] AchievementLevels = [1, 3, 5, 8, 10, 12, 15, 18, 21, 25];

    public static readonly string[] ReminderTexts =
    [
        "New targets have been spotted. Your rifle is waiting, sniper.",
        "Command has sent you 500 coins for your next mission. Come and collect them.",
        "The enemy is regrouping. One shot could change everything.",
    ];

    private static World? s_builtIn;

    /// <summary>
    /// Builds the long-lived services object once per world (the first visit to the start scene) and keeps it
    /// across scenes; the reminders start half a second later, once the start scene has settled.
    /// </summary>
    public static void Ensure()
    {
        var world = World.Current;
        if (world is null || ReferenceEquals(s_builtIn, world)) return;
        s_builtIn = world;
        var services = new GameObject("GameServices");
        AddTo(services);
        Object.DontDestroyOnLoad(services);
        services.GetComponent<NotificationController>()!.Invoke(nameof(NotificationController.initHeraldLocally), 0.5f);
    }

    public static void AddTo(GameObject services)
    {
        ServiceScreens.Create();
        var play = services.AddComponent<PlayServicesController>();
        play.UnlockAchievementsInLvls = new List<int>(AchievementLevels);
        var reminders = services.AddComponent<NotificationController>();
        reminders.LocalNotifications = new List<string>(ReminderTexts);
        reminders.RewardTypeList = new List<NotificationController.RewardType>
            { NotificationController.RewardType.None, NotificationController.RewardType.Coins, NotificationController.RewardType.None };
        reminders.RewardCoins = new List<int> { 0, 500, 0 };
        services.AddComponent<ReminderDelivery>();
    }
}
