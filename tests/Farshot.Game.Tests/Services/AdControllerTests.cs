/*
 * Plays out what the adapter does when an advert is missing, fails or is closed early, and which
 * network it turns to next. Each test gives ServicesFixture a settings string, boots the services,
 * lets simulated time pass so loads can finish, then asks for a show. Local tells which network is
 * on screen and lets the test skip or close the advert. The settings start with a section for all
 * networks, followed by overrides for single ones.
 */
using Farshot.Game.Services;
using static Farshot.Game.Tests.Services.ServicesFixture;

namespace Farshot.Game.Tests.Services;

/// <summary>The adapter's fallback chains, each played out on the local networks' settings.</summary>
public sealed class AdControllerTests
{
    /// <summary>
    /// Starts a rewarded show and returns the list its callback fills later. The list is live: it
    /// stays empty until a result arrives, and a repeated result would show up as a second entry.
    /// </summary>
    private static List<bool> Results(AdManager ads)
    {
        var got = new List<bool>();
        ads.ShowRewardVideoWithCallback(got.Add);
        return got;
    }

    [Fact]
    public void Admob_due_but_not_loaded_falls_back_to_a_ready_IronSource_interstitial()
    {
        using var f = new ServicesFixture("all:delay=0.1;Admob:fill=0", scenes: false, returning: true);
        f.BootBare();
        Adapter.LoadIronSourceInterstitial();
        Adapter.RequestAdmobInterstitial();
        // Half a second comfortably covers the 0.1 s load delay; showing earlier would test an
        // unfinished load instead.
        f.Host.Seconds(0.5f);
        Assert.Null(Adapter.AdmobInterstitial); // unfilled: the handle was dropped
        Adapter.ShowAdmobInterstitial();
        Assert.Equal("IronSource", Local.AdNetworkShowing);
    }

    [Fact]
    public void A_Nimbus_interstitial_that_fails_after_showing_falls_back_to_a_loaded_Admob_one()
    {
        using var f = new ServicesFixture("all:delay=0.1;Nimbus:fail=1", scenes: false, returning: true);
        f.BootBare();
        Adapter.RequestAdmobInterstitial();
        f.Host.Seconds(0.5f);
        Adapter.ShowNimbusAd();
        // The advert counts as showing at first and fails afterwards, so the fallback has to come
        // from the failure and not from the show call.
        Assert.Equal("Nimbus", Local.AdNetworkShowing);
        Assert.True(Adapter.IsNimbusAdRequested);
        Assert.True(f.Until(() => Local.AdNetworkShowing == "Admob", 2f), "the failed advert gave way to Admob's");
        Assert.False(Adapter.IsNimbusAdRequested);
    }

    [Theory]
    [InlineData("skip", false)]
    [InlineData("watch", true)]
    public void A_Nimbus_rewarded_video_reports_whether_it_was_watched_to_the_end(string how, bool rewarded)
    {
        using var f = new ServicesFixture("all:delay=0.1,video=2", scenes: false, returning: true);
        var ads = f.BootBare();
        // Entry 3 stands for Nimbus. The position is set again because the list has just been
        // replaced.
        ads.RotationVideoAdsList = [3];
        ads.SetInitialAdIndex();
        ads.RequestRewardVideo();
        Assert.True(Adapter.IsEnableNimbusReward);
        f.Host.Seconds(0.5f);
        var got = Results(ads);
        Assert.Equal("Nimbus", Local.AdNetworkShowing);
        if (how == "skip")
        {
            // One second is halfway through the 2 s video, so the skip comes before the reward is
            // earned. The watch case just lets the video run out.
            f.Host.Seconds(1f);
            f.Click(ButtonNamed(Local, "SkipButton"));
        }
        Assert.True(f.Until(() => !Local.AdShowing, 5f));
        f.Host.Frames(2);
        Assert.Equal([rewarded], got);
        Assert.False(Adapter.IsRewardVideoRequested || Adapter.IsNimbusVideoRequested);
    }

    [Fact]
    public void An_IronSource_video_closed_without_its_reward_reports_false_and_a_second_show_waits_for_the_first()
    {
        using var f = new ServicesFixture("all:delay=0.1", scenes: false, returning: true);
        var ads = f.BootBare();
        f.Host.Seconds(0.5f);
        var got = Results(ads);
        // The test never requests this video: IronSource has one ready shortly after the boot.
        Assert.Equal("IronSource", Local.AdNetworkShowing);
        Adapter.ShowIronSourceRewardVideo(); // one video at a time
        Assert.Equal(1, f.Count("-------- Show IronSource Reward is returning ISRewardVideoRequested true"));
        Local.Skip();
        f.Host.Frames(2);
        Assert.Equal([false], got);
    }

    [Theory]
    [InlineData("Admob", "IronSource")]
    [InlineData("IronSource", "Admob")]
    public void A_rewarded_show_falls_back_to_the_other_network_and_then_to_Nimbus(string first, string other)
    {
        // For the Admob case the trace is: Admob is empty, so IronSource shows; IronSource's
        // refill is then switched off and its video skipped; the second Admob request finds both
        // empty and ends at Nimbus. The other case swaps the two names.
        using var f = new ServicesFixture($"all:delay=0.1;{first}:fill=0", scenes: false, returning: true);
        var ads = f.BootBare();
        ads.RequestRewardVideo(); // loads Admob's video, lets Nimbus serve
        f.Host.Seconds(0.5f);
        if (first == "Admob") Adapter.ShowAdmobRewardBasedVideo();
        else Adapter.ShowIronSourceRewardVideo();
        Assert.Equal(other, Local.AdNetworkShowing);
        LocalAdSettings.For(other).FillRate = 0f; // its next load comes back empty: only Nimbus is left
        Local.Skip();
        f.Host.Seconds(0.5f);
        if (first == "Admob") Adapter.ShowAdmobRewardBasedVideo();
        else Adapter.ShowIronSourceRewardVideo();
        Assert.True(f.Until(() => Local.AdShowing, 0.2f));
        Assert.Equal("Nimbus", Local.AdNetworkShowing);
    }

    [Fact]
    public void Nothing_ready_anywhere_shows_the_not_ready_toast_and_no_result()
    {
        using var f = new ServicesFixture("all:fill=0,delay=0.1", scenes: false, returning: true);
        var ads = f.BootBare();
        ads.RotationVideoAdsList = [2];
        ads.SetInitialAdIndex();
        f.Host.Seconds(0.5f);
        var got = Results(ads);
        Assert.Contains("--------- Video not ready to display", Local.ToastHistory);
        f.Host.Seconds(1f);
        // A show that found no video is not reported as false: the callback stays registered and
        // unanswered.
        Assert.Empty(got);
        Assert.NotNull(ads.RewardSuccessEvent); // waits for the next result
    }

    [Theory]
    [InlineData("IronSource", "Admob")]
    [InlineData("IronSource,Admob", "Nimbus")]
    [InlineData("IronSource,Admob,Nimbus", "")]
    public void An_IronSource_interstitial_show_falls_back_to_Admob_then_Nimbus_then_logs(string empty, string shown)
    {
        // Turns "IronSource,Admob" into "all:delay=0.1;IronSource:fill=0;Admob:fill=0", so the
        // listed networks come back empty and the rest load normally.
        string settings = "all:delay=0.1;" + string.Join(";", empty.Split(',').Select(n => n + ":fill=0"));
        using var f = new ServicesFixture(settings, scenes: false, returning: true);
        var ads = f.BootBare();
        Adapter.IsEnableNimbusInterstital = true;
        Adapter.LoadIronSourceInterstitial();
        Adapter.RequestAdmobInterstitial();
        f.Host.Seconds(0.5f);
        Adapter.ShowIronSourceInterstitial();
        f.Host.Frame();
        Assert.Equal(shown, Local.AdNetworkShowing);
        // Nimbus has to be off before the second show, or it would still be a candidate and the
        // not-ready message would not be reached.
        Adapter.IsEnableNimbusInterstital = false;
        CloseAll(f);
        Adapter.ShowIronSourceInterstitial();
        Assert.Equal(1, f.Count("------- Interstital ads not ready to display")); // a shown Admob advert is used up
    }

    private static void CloseAll(ServicesFixture f)
    {
        // The case in which no network could serve arrives here with nothing on screen.
        if (!Local.AdShowing) return;
        // An advert cannot be closed at once, so time runs until closing is allowed, for 6 s at
        // most.
        Assert.True(f.Until(() => Local.CanClose, 6f));
        Local.Close();
        f.Host.Frame();
    }

    [Fact]
    public void A_failed_Admob_video_load_is_retried_once()
    {
        using var f = new ServicesFixture("all:delay=0.1;Admob:fill=0", scenes: false, returning: true);
        f.BootBare();
        Adapter.RequestAdmobRewardBasedVideo();
        // Long enough for both 0.1 s loads, and for a third if the retry were not limited. Two
        // failures with a request count of 1 mean one first attempt and one retry.
        f.Host.Seconds(1f);
        Assert.Equal(1, Adapter.RequestCount);
        Assert.Equal(2, f.Log.Count(l => l.StartsWith("---- Admob reward based video failed to load", StringComparison.Ordinal)));
        Assert.False(Adapter.IsRequestedAdmobRewardBasedVideo);
    }
}
