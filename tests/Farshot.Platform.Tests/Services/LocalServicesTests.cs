/*
 * Tests the opening of web addresses, the parsing of local ad settings and a local ad network that
 * uses them. The opener and the settings are static, so each test restores them in a finally
 * block; otherwise a change would leak into later tests. The network test applies its settings
 * before it starts the services, then steps the host through the load delay and the show.
 */
namespace Farshot.Platform.Tests.Services;

public sealed class SystemBrowserTests
{
    [Theory]
    [InlineData("https://farshot.example/a?b=c", true)]
    [InlineData("http://127.0.0.1:8080/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://host/file", false)]
    [InlineData("https://x.example/a\n--new-window", false)]
    [InlineData(" https://x.example/", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_whole_http_and_https_addresses_reach_the_opener_as_one_argument(string url, bool opened)
    {
        var seen = new List<string>();
        var before = SystemBrowser.Opener;
        // The list takes the place of the opener, so no browser starts and each call is recorded.
        SystemBrowser.Opener = seen.Add;
        try
        {
            Assert.Equal(opened, SystemBrowser.Open(url));
            // A refused address must not reach the opener at all; a leading space or a line break
            // inside is enough for refusal.
            Assert.Equal(opened ? [url] : [], seen);
        }
        finally
        {
            SystemBrowser.Opener = before;
        }
    }
}

public sealed class LocalAdSettingsTests
{
    /// <summary>
    /// Keys that are not given keep fill 1, delay 1 and no failure. Names match in any case, and
    /// "all" reaches each network. In the third row fill 7 is clamped to 1, while delay -3 is
    /// dropped and the default stays; in the last, "abc" is no number and leaves fill at 1.
    /// </summary>
    [Theory]
    [InlineData("Admob:fill=0.25,delay=2", "Admob", 0.25f, 2f, false)]
    [InlineData("nimbus:fail=1;Admob:fill=0", "Nimbus", 1f, 1f, true)]
    [InlineData("all:fill=7,delay=-3", "IronSource", 1f, 1f, false)] // out of range: clamped, refused
    [InlineData("Admob:fill=abc;bogus:fill=0;IronSource", "Admob", 1f, 1f, false)]
    public void Settings_are_read_per_network_and_bad_pieces_are_skipped(string text, string network, float fill, float delay, bool fail)
    {
        LocalAdSettings.Reset();
        try
        {
            LocalAdSettings.Apply(text);
            var s = LocalAdSettings.For(network);
            Assert.Equal((fill, delay, fail), (s.FillRate, s.LoadDelaySeconds, s.FailAfterShow));
        }
        finally
        {
            LocalAdSettings.Reset();
        }
    }
}

public sealed class LocalNetworkTests
{
    /// <summary>A network answers a load after its delay on real time, filled or not by its rate, from its own seeded draws.</summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_load_answers_after_its_delay_and_a_show_runs_on_real_time_with_the_game_clock_held(float fill, bool filled)
    {
        LocalAdSettings.Reset();
        LocalAdSettings.Apply($"IronSource:fill={fill},delay=0.5,video=1");
        using var host = new HeadlessHost(1f / 60f);
        try
        {
            var local = LocalServices.Ensure();
            var iron = local.IronSource;
            bool? available = null;
            // Keeps only the first answer, so a later change of availability cannot overwrite it.
            iron.RewardedVideoAvailabilityChanged += a => available ??= a;
            iron.Init("key", IronSourceAdUnit.RewardedVideo);
            // 0.45 s is still short of the 0.5 s delay; the next 0.1 s passes it.
            host.Seconds(0.45f);
            Assert.Null(available);
            host.Seconds(0.1f);
            Assert.Equal(filled, available);
            // Without a filled ad there is nothing to show; the finally block still runs.
            if (!filled) return;
            bool rewarded = false, closed = false;
            iron.RewardedVideoAdRewarded += () => rewarded = true;
            iron.RewardedVideoAdClosed += () => closed = true;
            iron.ShowRewardedVideo();
            Assert.True(local.ShowingRewarded);
            Assert.Equal(0f, Time.timeScale);
            // Taken once the show has stopped the clock, so it must be exactly the same when the
            // ad closes.
            double gameTime = host.World.time.timeAsDouble;
            Assert.True(host.Until(() => closed, 200));
            Assert.True(rewarded);
            Assert.Equal(gameTime, host.World.time.timeAsDouble);
            Assert.Equal(1f, Time.timeScale);
        }
        finally
        {
            LocalAdSettings.Reset();
        }
    }
}
