using System.Globalization;
using Farshot.Platform.Services;

namespace Farshot.Game.Services;

/// <summary>
/// Keeps a reminder queued for the player: starts the push service with the game's application id, posts a
/// reminder to this device a fixed number of hours ahead (cycling through the texts), remembers when the last one
/// is due so a later launch does not queue a second one, and pays the coins a reminder carries when it is opened.
/// It lives on the long-lived services object.
/// </summary>
public class NotificationController : Behaviour
{
    public enum RewardType
    {
        None = 0,
        Coins = 1,
    }

    public static NotificationController? instance;

    public List<string> LocalNotifications = new();
    public List<RewardType> RewardTypeList = new();
    public List<int> RewardCoins = new();
    /// <summary>Hours between the scheduling time and a reminder, and between queued reminders.</summary>
    public int duration = 48;
    /// <summary>Set by the remote configuration; overrides the built-in ids when not empty.</summary>
    public string HeraldAppID = "";
    public string GoogleProjectID = "";

    /// <summary>The push service's application ids, by the ad manager's game category (0-7).</summary>
    public static readonly string[] BuiltInAppIds =
    [
        "5f0c6a2e-1d3b-4c8a-9e27-0b6d4f1a8c01", // Driving
        "5f0c6a2e-1d3b-4c8a-9e27-0b6d4f1a8c02", // Simulation
        "5f0c6a2e-1d3b-4c8a-9e27-0b6d4f1a8c00", // Action (shared)
        "5f0c6a2e-1d3b-4c8a-9e27-0b6d4f1a8c03", // Racing
        "5f0c6a2e-1d3b-4c8a-9e27-0b6d4f1a8c04", // Casual
        "5f0c6a2e-1d3b-4c8a-9e27-0b6d4f1a8c00", // Tapping (shared)
        "5f0c6a2e-1d3b-4c8a-9e27-0b6d4f1a8c06", // Match3
        "5f0c6a2e-1d3b-4c8a-9e27-0b6d4f1a8c00", // Other (shared)
    ];

    public const string FirstTimeKey = "firstTime";
    public const string LastUsedKey = "LastUsedNotificationID";
    private static string keyy = "NotificationTime";
    private static DateTime lasttime;
    private static DateTime currentTime;

    private int NotificationIndex;
    private DateTime nextTime;
    private int NoOfNotificationsToSet;
    private int TotalNotivationsCount = 1;

    /// <summary>Where the game category comes from (the ad manager's, when there is one).</summary>
    public static Func<int>? GameCategory;
    /// <summary>Pays opened reminders' coins: the reward pop-up's when there is one, else straight into the cash.</summary>
    public static Action<int>? PayCoins;

    private IPushService? _push;
    private readonly HashSet<long> _paid = new();
    private bool _timeStored;

    /// <summary>The push service in use (the local one unless a test or the host sets another).</summary>
    public IPushService Push
    {
        get => _push ?? LocalServices.Push;
        set => _push = value;
    }

    /// <summary>How many reminders one scheduling run keeps queued (1 unless a designer asks for more).</summary>
    public int QueuedReminders
    {
        get => TotalNotivationsCount;
        set => TotalNotivationsCount = Math.Max(1, value);
    }

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        Debug.Log("Notification scheduler at " + ServiceClock.Now.ToString(CultureInfo.CurrentCulture));
        Push.SetLogLevel(PushLogLevel.Verbose, PushLogLevel.None);
    }

    public void initHeraldLocally()
    {
        if (!string.IsNullOrEmpty(HeraldAppID))
        {
            initHeraldWithDisID(HeraldAppID, GoogleProjectID);
            return;
        }
        int category = GameCategory?.Invoke() ?? 2;
        if (category < 0 || category >= BuiltInAppIds.Length)
        {
            Debug.LogWarning($"No reminder service for game category {category}; reminders are off");
            return;
        }
        initHeraldWithDisID(BuiltInAppIds[category], GoogleProjectID);
    }

    private void initHeraldWithDisID(string appID, string googleId)
    {
        Push.Start(appID, HandleNotificationReceived, HandleNotificationOpened);
        Push.SetInFocusDisplayAsNotification();
        Push.AddObservers(
            change => Debug.Log("Reminder permission changed: " + change),
            change => Debug.Log("Reminder subscription changed: " + change),
            change => Debug.Log("Reminder e-mail subscription changed: " + change));
        var (subscribed, userId) = Push.GetPermissionSubscriptionState();
        Debug.Log($"Reminders subscribed={subscribed} userId={userId}");
        GetTimeNSetNotification();
    }

    private bool TextsUsable()
    {
        if (LocalNotifications.Count > 0 && RewardTypeList.Count == LocalNotifications.Count && RewardCoins.Count == LocalNotifications.Count)
            return true;
        Debug.LogError($"Reminder lists differ or are empty (texts {LocalNotifications.Count}, kinds {RewardTypeList.Count}, coins {RewardCoins.Count}); no reminder is queued");
        return false;
    }

    private void GetTimeNSetNotification()
    {
        if (!TextsUsable()) return;
        if (!PlayerPrefs.HasKey(FirstTimeKey))
        {
            PlayerPrefs.SetString(FirstTimeKey, "false");
            NoOfNotificationsToSet = TotalNotivationsCount;
            var now = lasttime = currentTime = ServiceClock.Now;
            _timeStored = false;
            SetNotification(NoOfNotificationsToSet);
            // A post's own result writes the time it counted to; this stands until it does (a service that answers
            // later overwrites it then).
            if (!_timeStored) StoreTime(now);
            return;
        }

        currentTime = ServiceClock.Now;
        if (!TryReadStoredTime(out var stored))
        {
            // Nothing usable is stored (lost or damaged): schedule as if the last reminder had been sent.
            Debug.LogWarning($"Stored reminder time '{PlayerPrefs.GetString(keyy)}' is unreadable; queueing afresh");
            stored = currentTime;
        }
        double H = (stored - currentTime).TotalHours;
        Debug.Log("Hours to the queued reminder=" + H.ToString(CultureInfo.InvariantCulture));
        lasttime = stored;
        if (H / duration <= 1.0)
        {
            if (H > 0) return;
            NoOfNotificationsToSet = TotalNotivationsCount;
            lasttime = currentTime = ServiceClock.Now;
            SetNotification(NoOfNotificationsToSet);
        }
        else
        {
            int r = (int)Math.Round(H, MidpointRounding.ToEven);
            int extra = r % duration == 0 ? 0 : duration - r % duration;
            Debug.Log("extraTime=" + extra);
            NoOfNotificationsToSet = Math.Clamp((duration * TotalNotivationsCount - (int)H) / duration, 0, TotalNotivationsCount);
            Debug.Log("Notification setCount 22222=" + NoOfNotificationsToSet);
            lasttime = currentTime.AddHours(duration * (TotalNotivationsCount - NoOfNotificationsToSet) - extra);
            SetNotification(NoOfNotificationsToSet);
        }
    }

    private static bool TryReadStoredTime(out DateTime time) =>
        DateTime.TryParse(PlayerPrefs.GetString(keyy, ""), CultureInfo.CurrentCulture, DateTimeStyles.None, out time);

    private void StoreTime(DateTime time)
    {
        PlayerPrefs.SetString(keyy, time.ToString(CultureInfo.CurrentCulture));
        _timeStored = true;
    }

    private void SetNotification(int NotificationsCount)
    {
        if (NotificationsCount <= 0) return;
        Push.IdsAvailable((userId, pushToken) =>
        {
            if (pushToken is null)
            {
                Debug.Log("Error Device not recognised");
                return;
            }
            nextTime = lasttime.AddHours(duration);
            double h = (nextTime - currentTime).TotalHours;
            Debug.Log("SetNotification nextTime=" + h.ToString(CultureInfo.InvariantCulture));
            NotificationIndex = PlayerPrefs.GetInt(LastUsedKey, 0);
            if (NotificationIndex < 0 || NotificationIndex >= LocalNotifications.Count) NotificationIndex = 0;
            var post = Build(userId, ServiceClock.UtcNow.AddHours(h));
            Push.PostNotification(post, _ =>
            {
                GoToNextNotification();
                lasttime = nextTime;
                NotificationsCount -= 1;
                Debug.Log("Notification Posted Successful NotificationCount=" + NotificationsCount);
                if (NotificationsCount > 0) SetNotification(NotificationsCount);
                else StoreTime(lasttime);
            }, _ =>
            {
                Debug.Log("Notification Falied to post");
                StoreTime(lasttime);
            });
        });
    }

    private Dictionary<string, object> Build(string userId, DateTime sendUtc)
    {
        var post = new Dictionary<string, object>
        {
            ["contents"] = new Dictionary<string, string> { ["en"] = LocalNotifications[NotificationIndex] },
            ["include_player_ids"] = new List<string> { userId },
            ["send_after"] = DateTime.SpecifyKind(sendUtc, DateTimeKind.Utc).ToString("U", CultureInfo.InvariantCulture),
        };
        if (RewardTypeList[NotificationIndex] == RewardType.Coins)
            post["data"] = new Dictionary<string, string> { ["coins"] = RewardCoins[NotificationIndex].ToString(CultureInfo.InvariantCulture) };
        return post;
    }

    private void GoToNextNotification()
    {
        NotificationIndex += 1;
        if (NotificationIndex >= LocalNotifications.Count) NotificationIndex = 0;
        PlayerPrefs.SetInt(LastUsedKey, NotificationIndex);
    }

    public void HandleNotificationOpened(PushOpenedResult result)
    {
        var note = result.Notification;
        Debug.Log("Reminder opened: " + note.Body);
        if (note.AdditionalData is { } data && data.TryGetValue("coins", out var value))
        {
            if (int.TryParse(value as string, NumberStyles.Integer, CultureInfo.InvariantCulture, out int coins) && coins > 0)
            {
                // A reminder pays once, however often its banner is clicked.
                if (_paid.Add(note.Id))
                {
                    Pay(coins);
                    Debug.Log("coins=" + coins);
                }
            }
            else Debug.LogWarning($"Reminder {note.Id} carries coins '{value}', which is not a whole number; nothing is paid");
        }
        else Debug.Log("[HandleNotificationOpened] Additional Data == null");
        Push.ClearNotifications();
    }

    private static void Pay(int coins)
    {
        if (PayCoins is { } pay) pay(coins);
        else FrontEnd.Upgradepage.Addcash(coins);
    }

    public void HandleNotificationReceived(PushNotification notification)
    {
        Debug.Log($"Reminder received: {notification.Body} ({notification.DisplayType}) data={LocalPushService.Describe(notification.AdditionalData)}");
    }

    /// <summary>Queues the current text <paramref name="TimeValue"/> seconds ahead (for trying the service out).</summary>
    public void sendTestNotification(int TimeValue)
    {
        Push.IdsAvailable((userId, pushToken) =>
        {
            if (pushToken is null)
            {
                Debug.Log("Error Device not recognised");
                return;
            }
            if (!TextsUsable()) return;
            NotificationIndex = Math.Clamp(NotificationIndex, 0, LocalNotifications.Count - 1);
            var post = Build(userId, ServiceClock.UtcNow.AddSeconds(TimeValue));
            Push.PostNotification(post, _ =>
            {
                GoToNextNotification();
                Debug.Log("GameControllerExample Notification Posted Successful");
            }, _ => Debug.Log("Notification Falied to post"));
        });
    }
}
