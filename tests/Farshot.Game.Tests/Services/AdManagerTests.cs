/*
 * Tests the rules AdManager applies around the networks: which list entry is next, how long to
 * wait between adverts, what a page change triggers, and how a video's result is paid out. Most
 * tests boot a ServicesFixture, overwrite the manager's lists or timing fields and call its
 * methods directly. List entries 1, 2 and 3 stand for IronSource, Admob and Nimbus, and 0 is
 * switched off. After a list is replaced, SetInitialAdIndex must run so that the position fits it.
 */
using Farshot.Game.FrontEnd;
using Farshot.Game.Services;
using static Farshot.Game.Tests.Services.ServicesFixture;
using PageType = Farshot.Game.Services.AdManager.PageType;

namespace Farshot.Game.Tests.Services;

public sealed class AdManagerTests
{
    /// <summary>Positions visited by successive advances from the start, each with its probe count reset.</summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, new[] { 0, 1, 2, 0, 1 })]
    [InlineData(new[] { 2, 0, 3 }, new[] { 0, 2, 0, 2, 0 })]
    [InlineData(new[] { 0, 0, 0 }, new[] { 2, 2, 2 })]
    [InlineData(new[] { 0, 0, 0, 2 }, new[] { 2, 3, 2 })]
    [InlineData(new[] { 0, 3 }, new[] { 1, 1, 1 })]
    [InlineData(new int[0], new[] { -1, -1 })]
    public void Rotation_skips_switched_off_entries_probing_at_most_three_positions(int[] list, int[] visits)
    {
        using var f = new ServicesFixture(scenes: false, returning: true);
        var ads = f.BootBare();
        ads.RotationAdsList = list.ToList();
        ads.RotationVideoAdsList = list.ToList();
        ads.SetInitialAdIndex();
        var seen = new List<int> { ads.AdIndexAtRAdsList };
        Assert.Equal(ads.AdIndexAtRAdsList, ads.AdIndexAtVideoRAdsList);
        for (int i = 1; i < visits.Length; i++)
        {
            // The count limits one advance to three probes. Left over from the previous advance,
            // it would end this one early.
            ads.RotationAdCheckCount = 0;
            ads.setNextInterstitialAdIndex();
            seen.Add(ads.AdIndexAtRAdsList);
        }
        Assert.Equal(visits, seen);
    }

    [Fact]
    public void The_gap_holds_back_a_show_and_defers_a_request_by_half_the_time_left()
    {
        using var f = new ServicesFixture(scenes: false, returning: true);
        var ads = f.BootBare();
        // Quarter-second frames make the long simulated waits cheap. Times can then land up to a
        // frame late, which is why the ranges below allow 0.3 s.
        f.Host.FrameTime = 0.25f;
        // Starting 90 s in the past, as long as the default gap, lets the very first show pass.
        Assert.Equal(-90f, ads.LastAdShownTime);
        f.Host.Until(() => Time.time >= 100f);
        ads.ShowAd(); // the first of the run is never held back
        Assert.InRange(ads.LastAdShownTime, 100f, 100.3f);
        Assert.Equal(1, ads.AdIndexAtRAdsList);
        CloseAnyAdvert(f);

        f.Host.Until(() => Time.time >= 150f);
        // The message may already have been logged, so only the increase is compared.
        int waits = f.Count("------- Wait for addelay or Ads Not Activated");
        ads.ShowAd();
        Assert.Equal(waits + 1, f.Count("------- Wait for addelay or Ads Not Activated"));
        // A held-back show must leave both the rotation and the start of the gap as they were.
        Assert.Equal(1, ads.AdIndexAtRAdsList);
        Assert.InRange(ads.LastAdShownTime, 100f, 100.3f);

        float asked = Time.time;
        ads.RequestAd();
        Assert.True(ads.IsInvoking(nameof(AdManager.RequestAdWithDelay)), "the request waits");
        float due = (ads.LastAdShownTime + ads.AdDelay - asked) * 0.5f; // (190 − 150) × 0.5 = 20 s
        Assert.InRange(due, 19.6f, 20.1f);
        f.Host.Until(() => Time.time >= asked + due - 0.3f);
        Assert.True(ads.IsInvoking(nameof(AdManager.RequestAdWithDelay)), "not before its time");
        // Moves from 0.3 s before the due time to 0.3 s after it, a margin wider than one 0.25 s
        // frame.
        f.Host.Seconds(0.6f);
        Assert.False(ads.IsInvoking(nameof(AdManager.RequestAdWithDelay)), "made after 20 s");
    }

    private static void CloseAnyAdvert(ServicesFixture f)
    {
        if (!Local.AdShowing) return;
        Assert.True(f.Until(() => Local.CanClose, 6f));
        Local.Close();
        f.Host.Frame();
    }

    /// <summary>With the defaults, a mission requests the next interstitial and level complete shows it: IronSource, Admob, Nimbus, again IronSource.</summary>
    [Fact]
    public void Default_rules_rotate_the_interstitials_over_the_three_networks()
    {
        using var f = new ServicesFixture("all:delay=0.2", scenes: false, returning: true);
        var ads = f.BootBare();
        // Without a gap each level-complete page may show its advert, so only the rotation decides
        // the result.
        ads.AdDelay = 0;
        ads.LastAdShownTime = 0f;
        f.Host.Seconds(1.5f); // the networks start and fill their stock
        var shown = new List<string>();
        for (int mission = 1; mission <= 4; mission++)
        {
            ads.RunActions(PageType.InGame, mission, 0);
            // Gives the advert requested at the mission's start time to load, with a 0.2 s delay,
            // before level complete asks for it.
            f.Host.Seconds(1f);
            ads.RunActions(PageType.LC, mission, 0);
            Assert.True(f.Until(() => Local.AdShowing, 1f), $"level complete {mission} showed an interstitial");
            shown.Add(Local.AdNetworkShowing);
            CloseAnyAdvert(f);
        }
        Assert.Equal(["IronSource", "Admob", "Nimbus", "IronSource"], shown);
    }

    [Fact]
    public void A_list_whose_entry_1_is_off_never_requests_Admob_but_still_asks_it_to_show_on_its_turn()
    {
        using var f = new ServicesFixture("all:delay=0", scenes: false, returning: true);
        var ads = f.BootBare();
        // Position 0 holds Admob's number and position 1 is off. The mission's request leaves
        // Admob without an interstitial, even though loads need no time here. The show call still
        // asks Admob and then moves the position from 0, past the switched-off 1, to 2.
        ads.RotationAdsList = [2, 0, 3];
        ads.SetInitialAdIndex();
        ads.AdDelay = 0;
        f.Host.Seconds(1f);
        ads.RunActions(PageType.InGame, 1, 0);
        f.Host.Frames(2);
        Assert.Null(Adapter.AdmobInterstitial);
        ads.ShowAd();
        Assert.Equal(1, f.Count("----- Show Admobe Interstitial Ad"));
        Assert.Equal(2, ads.AdIndexAtRAdsList);
    }

    [Fact]
    public void An_all_zero_list_shows_nothing_but_counts_the_attempt()
    {
        using var f = new ServicesFixture(scenes: false, returning: true);
        var ads = f.BootBare();
        ads.RotationAdsList = [0, 0, 0];
        ads.SetInitialAdIndex();
        f.Host.Seconds(2f);
        ads.ShowAd();
        Assert.Equal(1, f.Count("----------- Ads Not Activated"));
        // The attempt at about 2 s is stored as the last show time, so it starts the gap even
        // though nothing appeared.
        Assert.InRange(ads.LastAdShownTime, 1.9f, 2.1f);
        Assert.False(Local.AdShowing);
    }

    /// <summary>
    /// Level 3 is in both pop-up lists, so the stored flags decide: unrated offers rating, rated
    /// but unshared offers sharing, and both done or being offline offers nothing.
    /// </summary>
    [Theory]
    [InlineData(true, "false", "false", "rate")]
    [InlineData(true, "true", "false", "share")]
    [InlineData(true, "true", "true", "none")]
    [InlineData(false, "false", "false", "none")]
    public void Level_complete_offers_rating_before_sharing_and_only_online(bool online, string rated, string shared, string expected)
    {
        using var f = new ServicesFixture(scenes: false, returning: true, online: online);
        var ads = f.BootBare();
        ads.RatingPopInLevels = [3];
        ads.SharingPopInLevels = [3];
        PlayerPrefs.SetString("IsRated", rated);
        PlayerPrefs.SetString("IsFBShared", shared);
        bool scheduled = ads.CheckAndDisplayPopUp(3);
        // The return value only says that a page was scheduled; it opens about a second later, so
        // time must pass before looking.
        f.Host.Seconds(1.1f);
        string got = RatePage.instance!.IsOpen ? "rate" : SharePage.instance!.IsOpen ? "share" : "none";
        Assert.Equal(expected, got);
        Assert.Equal(expected != "none", scheduled);
    }

    /// <summary>
    /// Records the scores and achievement levels it is given, so a test can compare exactly what
    /// was submitted; the other calls do nothing.
    /// </summary>
    private sealed class ScoreBoard : IGameService
    {
        public readonly List<int> Scores = new();
        public readonly List<int> Achievements = new();
        public void CheckAutoSignIn() { }
        public void Check_UnlockAchievement(int LvlNo) => Achievements.Add(LvlNo);
        public void SubmitScoreToLB(int score) => Scores.Add(score);
        public void ShowLeaderBoards() { }
        public void ShowAchievements() { }
    }

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 1 })]
    [InlineData(4200, new[] { 4200 })]
    public void Level_complete_submits_only_a_score_of_1_or_more(int score, int[] submitted)
    {
        using var f = new ServicesFixture(scenes: false, returning: true);
        var ads = f.BootBare();
        var board = new ScoreBoard();
        ServiceLinks.GameService = board;
        ads.RunActions(PageType.LC, 7, score);
        Assert.Equal(submitted, board.Scores);
        // The achievement check runs for level 7 even when a score of 0 is not submitted.
        Assert.Equal([7], board.Achievements);
    }

    [Fact]
    public void A_video_result_reaches_only_the_latest_callback_once_and_pays_nothing_twice()
    {
        using var f = new ServicesFixture(scenes: false, returning: true);
        var ads = f.BootBare();
        var first = new List<bool>();
        var second = new List<bool>();
        ads.ShowRewardVideoWithCallback(first.Add);
        // Replaces the first callback, which must then never be called. The first answer uses up
        // the second callback, so the duplicate true finds no receiver.
        ads.ShowRewardVideoWithCallback(second.Add);
        ads.VideoWatchedSuccessfully(false);
        ads.VideoWatchedSuccessfully(true); // a duplicate answer for the same video
        Assert.Empty(first);
        Assert.Equal([false], second);
        Assert.Null(ads.RewardSuccessEvent);

        // The balance is read first because the reward is checked as a difference: two answers to
        // one 40-coin video must add 40, not 80.
        int cash = Upgradepage.CheckCash();
        ads.ShowRewardVideo(40, AdManager.RewardType.Coins);
        ads.VideoWatchedSuccessfully(true);
        ads.VideoWatchedSuccessfully(true);
        Assert.Equal(cash + 40, Upgradepage.CheckCash());
        Assert.True(CoinsAddedPopUp.instance!.IsOpen);
        Assert.Equal("Thank you for Watching!", CoinsAddedPopUp.instance.Desc!.text);
        Assert.Equal("Your reward 40 Coins", CoinsAddedPopUp.instance.RewardDesc!.text);

        ads.ShowRewardVideo(40, AdManager.RewardType.Coins);
        // An unwatched video pays nothing, so the balance stays at the one earlier reward.
        ads.VideoWatchedSuccessfully(false);
        Assert.Equal(cash + 40, Upgradepage.CheckCash());
    }

    [Fact]
    public void A_result_for_a_page_that_is_gone_is_dropped()
    {
        using var f = new ServicesFixture(scenes: false, returning: true);
        var ads = f.BootBare();
        var page = new GameObject("Page").AddComponent<ResultPage>();
        ads.ShowRewardVideoWithCallback(page.Got);
        Object.Destroy(page.gameObject); // the scene changed while the video ran
        // Destroy takes effect at the end of the frame, so one must pass before the page counts as
        // gone.
        f.Host.Frame();
        ads.VideoWatchedSuccessfully(true);
        Assert.Equal(0, page.Calls);
        Assert.Null(ads.RewardSuccessEvent);
    }

    /// <summary>
    /// Derives from Behaviour so that the callback's target is a component that can be destroyed.
    /// The Calls field can still be read afterwards, because the C# object outlives the destroyed
    /// component.
    /// </summary>
    private sealed class ResultPage : Behaviour
    {
        public int Calls;
        public void Got(bool isRewarded) => Calls++;
    }
}
