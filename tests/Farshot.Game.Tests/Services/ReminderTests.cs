/*
 * Follows local reminders from being queued at launch to being shown, opened and paid for.
 * ReminderTests moves a pretend clock forward and launches the game again, then compares the
 * stored posts with the expected times, texts and saved index. Its later tests poll the push
 * service for due posts, open their banners, and hand it posts it must refuse.
 * DesktopNotifierTests builds the push service by hand, with an in-memory store and recording
 * outputs, to check delivery to both banner and desktop.
 */
using Farshot.Game.FrontEnd;
using Farshot.Game.Services;
using Farshot.Platform.Services;

namespace Farshot.Game.Tests.Services;

public class ReminderTests : IDisposable
{
    private readonly ServicesFixture _f = new();

    public void Dispose() => _f.Dispose();

    private List<StoredNotification> Posted() => LocalServices.Store.Notifications();

    /// <summary>
    /// Moves the clock before launching, since the reminders are planned from the current time.
    /// Hours count from the previous call, not from the first launch: calls with 0, 10 and 40 end
    /// 50 hours after the start.
    /// </summary>
    private void LaunchAfter(double hours, Action<NotificationController>? configure = null)
    {
        _f.UtcNow = _f.UtcNow.AddHours(hours);
        _f.Launch(configure);
        _f.Reminders.initHeraldLocally();
    }

    [Fact]
    public void The_first_launch_posts_one_reminder_48_hours_ahead_in_universal_time()
    {
        var start = _f.UtcNow;
        LaunchAfter(0);
        var post = Assert.Single(Posted());
        Assert.Equal(start.AddHours(48), post.SendUtc);
        Assert.Equal("Text 0", post.Text);
        Assert.Equal("false", PlayerPrefs.GetString(NotificationController.FirstTimeKey));
        // The saved index is that of the next text to use, so it is 1 once Text 0 has been posted.
        Assert.Equal(1, PlayerPrefs.GetInt(NotificationController.LastUsedKey));
    }

    [Fact]
    public void A_launch_before_the_reminder_is_due_posts_nothing_and_one_after_posts_the_next_text_48_hours_ahead()
    {
        LaunchAfter(0);
        LaunchAfter(10);
        Assert.Single(Posted());
        // The reminder was set 48 hours ahead and 10 have passed, which leaves 38.
        Assert.Contains(_f.Log, l => l.StartsWith("Hours to the queued reminder=38", StringComparison.Ordinal));

        LaunchAfter(40); // 50 hours after the first launch
        Assert.Equal(2, Posted().Count);
        Assert.Equal("Text 1", Posted()[1].Text);
        Assert.Equal(_f.UtcNow.AddHours(48), Posted()[1].SendUtc);
    }

    [Fact]
    public void Texts_cycle_in_order_and_the_next_index_is_kept()
    {
        var indexes = new List<int>();
        for (int run = 0; run < 4; run++)
        {
            // 50 hours is past the 48-hour wait, so each later run finds its reminder due and
            // posts the next one.
            LaunchAfter(run == 0 ? 0 : 50);
            indexes.Add(PlayerPrefs.GetInt(NotificationController.LastUsedKey));
        }
        Assert.Equal(new[] { "Text 0", "Text 1", "Text 2", "Text 0" }, Posted().Select(p => p.Text));
        // There are three texts, so the saved index returns to 0 after Text 2 and the fourth run
        // uses Text 0 again.
        Assert.Equal(new[] { 1, 2, 0, 1 }, indexes);
    }

    [Fact]
    public void With_three_queued_a_launch_at_10_hours_adds_none_and_at_50_hours_adds_one_after_the_last()
    {
        var start = _f.UtcNow;
        LaunchAfter(0, r => r.QueuedReminders = 3);
        Assert.Equal(new[] { 48.0, 96.0, 144.0 }, Posted().Select(p => (p.SendUtc - start).TotalHours));

        LaunchAfter(10, r => r.QueuedReminders = 3);
        Assert.Equal(3, Posted().Count);
        // At 10 hours all three posts are still ahead, so the number to add is 0.
        Assert.Contains("Notification setCount 22222=0", _f.Log);

        LaunchAfter(40, r => r.QueuedReminders = 3);
        Assert.Equal(4, Posted().Count);
        // At 50 hours the post for hour 48 is past and two remain, so one is added. It follows the
        // last queued post, 144 + 48 = 192, rather than the present hour, which would give 98.
        Assert.Equal(192.0, (Posted()[3].SendUtc - start).TotalHours);
    }

    [Fact]
    public void Opening_a_reminder_with_coins_pays_once_and_one_without_data_pays_nothing()
    {
        PlayerPrefs.Use(new PrefsStore(_f.Folder));
        LaunchAfter(0);   // Text 0, no coins
        LaunchAfter(50);  // Text 1 carries 500 coins
        int cash = Upgradepage.CheckCash();

        // Both have fallen due while the game was closed: the next start shows them.
        LaunchAfter(100);
        // The clock stands at 150 hours. Text 0 fell due at 48 and Text 1 at 98, while a post
        // queued by this launch lies in the future and stays out of the banners.
        _f.Host!.Frames(2);
        LocalServices.Push.Poll();
        Assert.Equal(new[] { "Text 0", "Text 1" }, _f.Screens.Banners.Select(b => b.Note.Body));
        foreach (var (_, open) in _f.Screens.Banners) open();
        _f.Screens.Banners[1].Open(); // clicked again
        // Three openings pay 500 in total: Text 0 carries no coins, and the second click on Text 1
        // adds nothing.
        Assert.Equal(cash + 500, Upgradepage.CheckCash());
        Assert.Contains("coins=500", _f.Log);
        Assert.Contains("[HandleNotificationOpened] Additional Data == null", _f.Log);

        LocalServices.Push.Poll();
        Assert.Equal(2, _f.Screens.Banners.Count); // shown once each
    }

    /// <summary>
    /// The cases are a word, a number too large for an int, and a negative number.
    /// </summary>
    [Theory]
    [InlineData("five hundred")]
    [InlineData("99999999999999")]
    [InlineData("-5")]
    public void A_coin_value_that_is_not_a_whole_positive_number_pays_nothing(string coins)
    {
        LaunchAfter(0);
        int cash = Upgradepage.CheckCash();
        // The handler is called directly with a made-up notification, so no reminder has to fall
        // due first.
        _f.Reminders.HandleNotificationOpened(new PushOpenedResult
        {
            Notification = new PushNotification { Id = 7, Body = "x", AdditionalData = new() { ["coins"] = coins } },
        });
        Assert.Equal(cash, Upgradepage.CheckCash());
    }

    [Fact]
    public void Posts_to_another_device_or_without_a_readable_time_are_refused()
    {
        LaunchAfter(0);
        var push = LocalServices.Push;
        string? error = null;
        // Wrong in one respect only: the time is readable but the recipient is someone else. The
        // second attempt turns this round, so each error can be traced to a single cause.
        var other = new Dictionary<string, object>
        {
            ["contents"] = new Dictionary<string, string> { ["en"] = "hi" },
            ["include_player_ids"] = new List<string> { "someone-else" },
            ["send_after"] = _f.UtcNow.ToString("U", System.Globalization.CultureInfo.InvariantCulture),
        };
        push.PostNotification(other, _ => { }, e => error = (string)e["errors"]);
        Assert.Contains("own id", error);

        var (_, me) = push.GetPermissionSubscriptionState();
        other["include_player_ids"] = new List<string> { me };
        other["send_after"] = "next tuesday";
        // Cleared so that the first refusal's message cannot be mistaken for the second's.
        error = null;
        push.PostNotification(other, _ => { }, e => error = (string)e["errors"]);
        Assert.Contains("send_after", error);
        // The one stored post is the reminder from the launch; neither refused post was kept.
        Assert.Single(Posted());
    }
}

public class DesktopNotifierTests
{
    private sealed class Recorder : IDesktopNotifier
    {
        public readonly List<string> Bodies = new();
        public void Notify(string title, string body) => Bodies.Add(body);
    }

    [Fact]
    public void A_due_reminder_goes_to_the_banner_and_the_desktop_and_without_a_bus_one_line_says_so()
    {
        var log = new List<string>();
        void OnLog(LogLevel level, string line) => log.Add(line);
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting lines from later tests.
        Debug.MessageLogged += OnLog;
        try
        {
            var noBus = new FreedesktopNotifier(address: null);
            noBus.Notify("Farshot", "one");
            noBus.Notify("Farshot", "two");
            // Two notifications without a bus address give one log line, so the message is not
            // repeated for each reminder.
            Assert.Single(log, l => l.StartsWith("No session bus", StringComparison.Ordinal));

            using var store = ServiceStore.InMemory();
            var desktop = new Recorder();
            var banner = new ScriptedScreens();
            var push = new LocalPushService(store, banner, desktop);
            push.Start("app", _ => { }, _ => { });
            var (_, me) = push.GetPermissionSubscriptionState();
            // The send time is one second in the past, so the first poll finds the post due
            // without waiting.
            push.PostNotification(new Dictionary<string, object>
            {
                ["contents"] = new Dictionary<string, string> { ["en"] = "Targets spotted" },
                ["include_player_ids"] = new List<string> { me },
                ["send_after"] = DateTime.UtcNow.AddSeconds(-1).ToString("U", System.Globalization.CultureInfo.InvariantCulture),
            }, _ => { }, _ => { });
            push.Poll();
            // A second poll must not deliver the same post again, to the banner or to the desktop.
            push.Poll();
            Assert.Equal(new[] { "Targets spotted" }, desktop.Bodies);
            Assert.Single(banner.Banners);
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
        }
    }
}
