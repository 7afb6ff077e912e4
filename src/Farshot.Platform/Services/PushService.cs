using System.Globalization;
using System.Text.Json;

namespace Farshot.Platform.Services;

public enum PushLogLevel { None, Fatal, Error, Warn, Info, Debug, Verbose }

/// <summary>A reminder as its handlers see it.</summary>
public sealed class PushNotification
{
    public long Id;
    public string Body = "";
    /// <summary>The posted "data" dictionary (texts), or null when it carried none.</summary>
    public Dictionary<string, object>? AdditionalData;
    public string DisplayType = "Notification";
}

public sealed class PushOpenedResult
{
    public PushNotification Notification = new();
}

/// <summary>
/// The push-notification service as the game calls it: start with an application id and two handlers, read the
/// device's ids, post a notification addressed to a device with a delayed send time, clear the tray.
/// </summary>
public interface IPushService
{
    void SetLogLevel(PushLogLevel logLevel, PushLogLevel visualLevel);
    void Start(string appId, Action<PushNotification> received, Action<PushOpenedResult> opened);
    void SetInFocusDisplayAsNotification();
    void AddObservers(Action<string> permission, Action<string> subscription, Action<string> emailSubscription);
    (bool Subscribed, string UserId) GetPermissionSubscriptionState();
    /// <summary>Calls back with the device's user id and push token (null when the device is not registered).</summary>
    void IdsAvailable(Action<string, string?> callback);
    /// <summary>Exactly one of the callbacks is called.</summary>
    void PostNotification(Dictionary<string, object> notification, Action<Dictionary<string, object>> success,
        Action<Dictionary<string, object>> failure);
    void ClearNotifications();
}

/// <summary>Where the game shows a reminder that has come due while it runs (a banner in its window).</summary>
public interface IPushBanner
{
    void Show(PushNotification notification, Action opened);
}

/// <summary>
/// A push service on this machine: posted reminders are kept in the services database with their send time and
/// payload; while the game runs, one that falls due is shown by the game's banner and as a desktop notification
/// where the desktop has that (and handed to the received handler), and one that fell due while the game was
/// closed is shown at the next start. Clicking the banner is
/// opening the notification. Only this device's own id is accepted as an address.
/// </summary>
public sealed class LocalPushService : IPushService
{
    private const string DeviceKey = "device";

    private readonly ServiceStore _store;
    private readonly IPushBanner? _banner;
    private readonly string _device;
    private Action<PushNotification>? _received;
    private Action<PushOpenedResult>? _opened;
    private PushLogLevel _log = PushLogLevel.Warn;
    private DateTime? _nextDue;
    private bool _nextKnown;

    public bool Started { get; private set; }
    public string? AppId { get; private set; }

    private readonly IDesktopNotifier? _desktop;

    public LocalPushService(ServiceStore store, IPushBanner? banner, IDesktopNotifier? desktop = null)
    {
        _store = store;
        _banner = banner;
        _desktop = desktop;
        string? device = store.GetMeta(DeviceKey);
        if (device is null)
        {
            device = Guid.NewGuid().ToString();
            store.SetMeta(DeviceKey, device);
        }
        _device = device;
    }

    public void SetLogLevel(PushLogLevel logLevel, PushLogLevel visualLevel) => _log = logLevel;

    public void Start(string appId, Action<PushNotification> received, Action<PushOpenedResult> opened)
    {
        AppId = appId;
        _received = received;
        _opened = opened;
        Started = true;
        Trace(PushLogLevel.Info, $"started for application {appId}");
    }

    public void SetInFocusDisplayAsNotification() { }

    public void AddObservers(Action<string> permission, Action<string> subscription, Action<string> emailSubscription)
    {
        // Nothing changes permission or subscription on this machine; the device is subscribed from the start.
    }

    public (bool Subscribed, string UserId) GetPermissionSubscriptionState() => (true, _device);

    public void IdsAvailable(Action<string, string?> callback) => callback(_device, "local:" + _device);

    public void PostNotification(Dictionary<string, object> notification, Action<Dictionary<string, object>> success,
        Action<Dictionary<string, object>> failure)
    {
        string? error = Read(notification, out var sendUtc, out var text, out var coins);
        if (error is not null)
        {
            Trace(PushLogLevel.Warn, "post refused: " + error);
            failure(new Dictionary<string, object> { ["errors"] = error });
            return;
        }
        long id = _store.AddNotification(sendUtc, text!, coins);
        if (id < 0)
        {
            failure(new Dictionary<string, object> { ["errors"] = "the reminder could not be stored" });
            return;
        }
        _nextKnown = false;
        Trace(PushLogLevel.Debug, $"reminder {id} queued for {sendUtc:O}");
        success(new Dictionary<string, object> { ["id"] = id.ToString(CultureInfo.InvariantCulture), ["recipients"] = 1 });
    }

    // Checks a posted dictionary: a text in "contents" under "en", this device among "include_player_ids", a send
    // time in the universal full date-time pattern, and a "data" dictionary of texts if any.
    private string? Read(Dictionary<string, object> n, out DateTime sendUtc, out string? text, out string? coins)
    {
        sendUtc = default;
        text = null;
        coins = null;
        if (!n.TryGetValue("contents", out var c) || c is not IDictionary<string, string> contents
            || !contents.TryGetValue("en", out text) || string.IsNullOrEmpty(text))
            return "no \"contents\" text under \"en\"";
        if (!n.TryGetValue("include_player_ids", out var ids) || ids is not IEnumerable<string> players)
            return "no \"include_player_ids\"";
        if (!players.Contains(_device)) return "only this device's own id can be addressed";
        if (!n.TryGetValue("send_after", out var sa) || sa is not string sendText || !TryParseSendTime(sendText, out sendUtc))
            return "\"send_after\" is not a universal date and time";
        if (n.TryGetValue("data", out var d))
        {
            if (d is not IDictionary<string, string> data) return "\"data\" is not a dictionary of texts";
            if (data.TryGetValue("coins", out var cv)) coins = cv;
        }
        if (text.Length > 1000) text = text[..1000];
        return null;
    }

    /// <summary>Reads a time written with the universal full date-time pattern ("U").</summary>
    public static bool TryParseSendTime(string text, out DateTime utc) =>
        DateTime.TryParseExact(text, CultureInfo.InvariantCulture.DateTimeFormat.FullDateTimePattern, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);

    public void ClearNotifications() => _store.ClearDelivered();

    /// <summary>
    /// Shows every reminder that has come due. Cheap to call every frame: the database is asked again only when
    /// the earliest waiting reminder's time has passed or something new was posted.
    /// </summary>
    public void Poll()
    {
        if (!Started) return;
        var now = ServiceClock.UtcNow;
        if (!_nextKnown)
        {
            _nextDue = _store.NextPending();
            _nextKnown = true;
        }
        if (_nextDue is not { } due || due > now) return;
        foreach (var stored in _store.DueNotifications(now))
        {
            if (!_store.MarkDelivered(stored.Id)) continue;
            var note = new PushNotification
            {
                Id = stored.Id,
                Body = stored.Text,
                AdditionalData = stored.Coins is null ? null : new Dictionary<string, object> { ["coins"] = stored.Coins },
            };
            Trace(PushLogLevel.Debug, $"reminder {stored.Id} delivered");
            _received?.Invoke(note);
            if (_banner is not null) _banner.Show(note, () => Open(note));
            _desktop?.Notify("Farshot", note.Body);
        }
        _nextKnown = false;
    }

    /// <summary>The player opened a delivered reminder (clicked its banner).</summary>
    public void Open(PushNotification note) => _opened?.Invoke(new PushOpenedResult { Notification = note });

    private void Trace(PushLogLevel level, string line)
    {
        if (level <= _log) Debug.Log("[push] " + line);
    }

    /// <summary>The payload as a text, for logs.</summary>
    public static string Describe(Dictionary<string, object>? data) => data is null ? "null" : JsonSerializer.Serialize(data);
}
