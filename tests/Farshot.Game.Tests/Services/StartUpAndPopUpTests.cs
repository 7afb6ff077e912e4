/*
 * Checks when the menu opens at start-up, what the pop-up pages pay and which links they open,
 * with the test host moving game time forward. The start-up tests call Boot and then hand over the
 * advert picture or let the shipped configuration bring it, because the picture, an 8 s limit and
 * the welcome gift together decide when the menu loads. The pop-up tests mostly call BootBare, set
 * amounts on the ads object it returns, and press the page's buttons. Pages, preferences and cash
 * are reached through statics, so a fixture must be built before any of them is touched.
 */
using Farshot.Game.FrontEnd;
using Farshot.Game.Services;
using static Farshot.Game.Tests.Services.ServicesFixture;

namespace Farshot.Game.Tests.Services;

public sealed class StartUpTests
{
    /// <summary>A configuration folder with no documents: nothing arrives unless the test hands it over.</summary>
    private static string EmptyConfig() => new Uri(Directory.CreateTempSubdirectory("farshot-noconfig").FullName + "/").AbsoluteUri;

    /// <summary>
    /// One texture shared by the tests here, so that a test can check that the advert page holds
    /// this very picture. It must not be changed or destroyed by a test.
    /// </summary>
    private static readonly Texture2D Picture = Texture2D.Solid(Color.white, 4);

    /// <summary>
    /// Waits for the menu and returns the game time at which the wait ended, so call it straight
    /// after the event being timed. The default limit of 12 s leaves room beyond the 8 s after
    /// which the menu opens without a picture.
    /// </summary>
    private static float MenuOpensAt(ServicesFixture f, float limit = 12f)
    {
        Assert.True(f.Until(() => f.Scene == "Menu", limit), "the menu opened");
        return Time.time;
    }

    /// <summary>
    /// A negative pictureAt means that no picture is handed over. With 3 the menu must open between
    /// 2.9 and 3.1 s, with -1 between 7.9 and 8.1 s.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f)]   // the picture at 3 s opens the menu then
    [InlineData(-1f, 8f)]  // no picture: 8 s
    public void A_returning_player_gets_the_menu_when_the_advert_picture_arrives_or_after_8_s(float pictureAt, float menuAt)
    {
        using var f = new ServicesFixture(returning: true, configBase: EmptyConfig());
        f.Boot();
        if (pictureAt > 0f)
        {
            f.Host.Until(() => Time.time >= pictureAt);
            Assert.NotEqual("Menu", f.Scene);
            Reader.MenuAdArrived(Picture);
        }
        Assert.InRange(MenuOpensAt(f), menuAt - 0.1f, menuAt + 0.1f);
        // With the picture at 3 s this runs on to about 11 s, past the 8 s limit, so a second
        // opening by the timer would show up in the log counts below.
        f.Host.Seconds(8f);
        Assert.Equal(1, f.Count("-------- CallToOpenMenuScene IsFromXml=" + (pictureAt > 0f ? "True" : "False")));
        // Counts the line whatever its flag, so together with the check above it proves a single
        // opening, from the expected cause.
        Assert.Equal(1, f.Log.Count(l => l.StartsWith("-------- CallToOpenMenuScene", StringComparison.Ordinal)));
        Assert.Equal(pictureAt > 0f, MenuAdPage.instance!.IsOpen);
        Assert.Equal(2, PlayerPrefs.GetInt("SessionCount") + 1);
    }

    [Fact]
    public void With_no_network_and_a_remote_host_the_menu_opens_after_8_s_without_an_advert()
    {
        // The base is a web address, so reading it needs the network, which is switched off here.
        // A file address would still be readable, as the next test shows.
        using var f = new ServicesFixture(returning: true, online: false, configBase: "https://127.0.0.1:9/");
        f.Boot();
        Assert.InRange(MenuOpensAt(f), 7.9f, 8.1f);
        f.Host.Seconds(3f);
        Assert.False(MenuAdPage.instance!.IsOpen);
        // The count is taken about 11 s into the run, so a further attempt in the 3 s after the
        // menu opened would raise it above two.
        Assert.Equal(2, f.Count("No Internet Connection to get XML data"));
    }

    [Fact]
    public void The_shipped_configuration_is_read_with_no_network_so_the_menu_advert_still_shows()
    {
        using var f = new ServicesFixture(returning: true, online: false);
        f.Boot();
        Assert.True(f.UntilDownloaded(() => Ads.menuAdImg is not null), "the shipped picture arrived offline");
        Assert.True(f.Until(() => f.Scene == "Menu", 0.5f));
        // These levels come from the shipped configuration, so a change to its rating levels has
        // to be repeated here.
        Assert.Equal([3, 8, 15], Ads.RatingPopInLevels);
        f.CloseMenuAdvert();
    }

    /// <summary>
    /// The gift holds back both causes that open the menu for a returning player. The picture comes
    /// at 3 s and the clock then runs to 12 s, past the 8 s limit, yet the menu may load only after
    /// the claim.
    /// </summary>
    [Fact]
    public void First_run_gives_the_welcome_gift_and_opens_the_menu_only_when_it_closes()
    {
        using var f = new ServicesFixture(configBase: EmptyConfig());
        f.Boot();
        var gift = WelcomeGiftPage.instance!;
        Assert.True(gift.IsShowing);
        Assert.False(PlayerPrefs.HasKey("IsGotWelcomeGift"), "a quit before CLAIM brings the gift back at the next start");
        f.Host.Seconds(3f);
        Reader.MenuAdArrived(Picture); // while the gift is up: kept, the menu waits
        f.Host.Seconds(9f);
        Assert.NotEqual("Menu", f.Scene);
        Assert.True(MenuAdPage.instance!.MenuAdImg!.texture == Picture, "the advert page holds the picture");

        int cash = Upgradepage.CheckCash();
        f.Click(ButtonNamed(gift, "ClaimBtn"));
        // Calls the handler directly, since the button is on a page that has closed. Cash is
        // compared after both presses, so a second payment would make it one reward too high.
        gift.claimBtnClick(); // a late second press on the closed page pays nothing
        Assert.Equal(cash + Ads.WelcomeGiftReward, Upgradepage.CheckCash());
        Assert.Equal("true", PlayerPrefs.GetString("IsGotWelcomeGift"));
        Assert.False(CoinsAddedPopUp.instance!.IsOpen, "the gift pays without the coins pop-up");
        float closed = Time.time;
        // The menu must follow within 0.1 s of the claim, which shows that it was waiting for the
        // gift and not for another timer.
        Assert.InRange(MenuOpensAt(f) - closed, 0f, 0.1f);
        f.CloseMenuAdvert();

        // The advert shows once per run: back to the menu from elsewhere, it stays shut.
        SceneManager.LoadScene("Menu");
        f.Host.Seconds(2f);
        Assert.False(MenuAdPage.instance.IsOpen);
    }

    /// <summary>
    /// Follows one key at a time through stacked pages: Return claims the gift, the first Esc
    /// closes the menu advert and the second closes the interstitial. Each key may act on the top
    /// page alone.
    /// </summary>
    [Fact]
    public void The_keyboard_claims_the_gift_and_Esc_closes_the_menu_advert_and_an_advert_without_touching_the_menu()
    {
        using var f = new ServicesFixture("all:delay=0.1,close=1");
        f.Boot();
        Assert.True(f.UntilDownloaded(() => Ads.menuAdImg is not null));
        f.Host.Frames(30);
        int cash = Upgradepage.CheckCash();
        f.TapKey(KeyCode.Return);
        Assert.Equal(cash + Ads.WelcomeGiftReward, Upgradepage.CheckCash());
        Assert.True(f.Until(() => MenuAdPage.instance!.IsOpen, 3f), "the menu advert opened");
        f.Settle();
        f.TapKey(KeyCode.Escape);
        Assert.False(MenuAdPage.instance!.IsOpen, "Esc closed the menu advert");

        f.Host.Seconds(1f);
        // Loading and showing are separate steps, with half a second between them for the scripted
        // advert to become ready.
        Adapter.LoadIronSourceInterstitial();
        f.Host.Seconds(0.5f);
        Adapter.ShowIronSourceInterstitial();
        Assert.True(f.Until(() => Local.CanClose, 2f));
        f.TapKey(KeyCode.Escape);
        Assert.False(Local.AdShowing, "Esc closed the interstitial");
        f.Settle();
        // If the Esc that closed the interstitial also reached the menu, the main page would have
        // gone back and no longer be active.
        Assert.True(Menupage.Obj!.gameObject.activeInHierarchy, "the same key did not go back on the menu underneath");
        // Normal speed has to be back once the advert is gone, or everything that runs on scaled
        // time would stay held.
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// The menu opens here on the 8 s limit, and the picture comes only afterwards. It must not pop
    /// up over a menu already in use, but is kept for the next load of that scene.
    /// </summary>
    [Fact]
    public void A_picture_that_arrives_after_the_first_menu_shows_at_the_next_menu_load()
    {
        using var f = new ServicesFixture(returning: true, configBase: EmptyConfig());
        f.Boot();
        MenuOpensAt(f);
        Reader.MenuAdArrived(Picture);
        f.Host.Seconds(2f);
        Assert.False(MenuAdPage.instance!.IsOpen);
        SceneManager.LoadScene("Menu");
        f.Host.Seconds(1.5f);
        Assert.True(MenuAdPage.instance.IsOpen);
    }
}

/// <summary>
/// Payments are checked as a difference from cash read just before the action, so the starting
/// balance doesn't matter.
/// </summary>
public sealed class PopUpTests
{
    [Fact]
    public void Rating_with_five_stars_opens_the_store_and_pays_the_rate_coins_two_seconds_later()
    {
        using var f = new ServicesFixture(scenes: false, returning: true);
        var ads = f.BootBare();
        ads.RateCoins = 100;
        var rate = RatePage.instance!;
        ads.ShowRatePopUp();
        f.Host.Seconds(0.5f);
        int cash = Upgradepage.CheckCash();
        f.Click(ButtonNamed(rate, "Star5"));
        // Five stars bring up the rate button and hide the thank-you button; the two are
        // alternatives.
        Assert.True(rate.RateBtn!.activeSelf && !rate.ThankYouBtn!.activeSelf);
        f.Click(ButtonNamed(rate, "RateBtn"));
        Assert.False(rate.IsOpen);
        Assert.Equal("true", PlayerPrefs.GetString("IsRated"));
        Assert.Equal([RatePage.StoreUrl], f.Opened);
        Assert.EndsWith("details?id=" + Application.identifier, RatePage.StoreUrl);
        // Brackets the 2 s delay: nothing is paid at 1.8 s and the coins are in by 2.1 s. The 3 s
        // wait at the end then shows that they are not paid again.
        f.Host.Seconds(1.8f);
        Assert.Equal(cash, Upgradepage.CheckCash());
        f.Host.Seconds(0.3f);
        Assert.Equal(cash + 100, Upgradepage.CheckCash());
        Assert.Equal("Thank you for Rating!", CoinsAddedPopUp.instance!.Desc!.text);
        f.Host.Seconds(3f);
        Assert.Equal(cash + 100, Upgradepage.CheckCash());
    }

    [Fact]
    public void Fewer_than_four_stars_lead_to_a_thank_you_with_no_store_and_no_coins()
    {
        using var f = new ServicesFixture(scenes: false, returning: true);
        var ads = f.BootBare();
        ads.RateCoins = 100;
        var rate = RatePage.instance!;
        ads.ShowRatePopUp();
        f.Host.Seconds(0.5f);
        int cash = Upgradepage.CheckCash();
        rate.StarClick(5);
        // The last press decides the button: after 5 then 2 the thank-you button is up, although
        // the five stars lit before stay lit.
        rate.StarClick(2);
        Assert.All(rate.FillStars, s => Assert.True(s!.activeSelf, "stars lit earlier stay lit"));
        Assert.True(rate.ThankYouBtn!.activeSelf && !rate.RateBtn!.activeSelf);
        f.Click(ButtonNamed(rate, "ThankYouBtn"));
        rate.ThankYouClick();
        rate.RateClick(); // late taps on the closed page do nothing
        // Waits longer than the 2 s payment delay, so coins started by one of the late taps would
        // be seen.
        f.Host.Seconds(3f);
        Assert.Equal("true", PlayerPrefs.GetString("IsRated"));
        Assert.Empty(f.Opened);
        Assert.Equal(cash, Upgradepage.CheckCash());
        Assert.False(rate.IsOpen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    public void Sharing_copies_the_link_and_pays_the_share_coins_when_there_are_any(int coins)
    {
        using var f = new ServicesFixture(scenes: false, returning: true);
        var ads = f.BootBare();
        ads.ShareCoins = coins;
        ads.ShareUrl = "https://farshot.example/share-me";
        ads.ShowSharePopUp();
        f.Host.Seconds(0.5f);
        int cash = Upgradepage.CheckCash();
        f.Click(ButtonNamed(SharePage.instance!, "ShareBtn"));
        // Outlasts the delay before the coins. With 0 coins the link is still copied and the share
        // recorded, but the coins pop-up stays shut.
        f.Host.Seconds(2.5f);
        Assert.Equal("true", PlayerPrefs.GetString("IsFBShared"));
        Assert.Equal("https://farshot.example/share-me", Clipboard.Last);
        Assert.Contains("Link copied to the clipboard", Local.ToastHistory);
        Assert.Equal(cash + coins, Upgradepage.CheckCash());
        Assert.Equal(coins > 0, CoinsAddedPopUp.instance!.IsOpen);
    }

    [Fact]
    public void Another_video_from_the_coins_pop_up_pays_once_with_two_toasts_and_no_second_pop_up()
    {
        using var f = new ServicesFixture("all:delay=0,video=1", scenes: false, returning: true);
        var ads = f.BootBare();
        f.Host.Seconds(1f);
        var pop = CoinsAddedPopUp.instance!;
        CallbacksController.instance!.AddCoins(40, AdManager.RewardDescType.WatchVideo, AdManager.RewardType.Coins);
        f.Host.Seconds(3.5f); // the close button pops in after 2.5 s
        // Read after the first 40 coins have been added, so the expected difference is the second
        // video's reward alone.
        int cash = Upgradepage.CheckCash();
        var watch = ButtonNamed(pop, "WatchVideoBtn");
        f.Click(watch);
        f.Click(watch); // the advert is on top now: this press lands on the advert, not the pop-up
        Assert.True(f.Until(() => !Local.AdShowing, 5f));
        f.Host.Frame();
        Assert.Equal(cash + ads.RewardToWatchAnotherVideo, Upgradepage.CheckCash());
        Assert.False(pop.IsOpen);
        // The two toasts differ only in the capital of "Coins", and both the order and the exact
        // text are compared.
        Assert.Equal([$"{ads.RewardToWatchAnotherVideo} coins added successfully", $"{ads.RewardToWatchAnotherVideo} Coins added successfully"],
            Local.ToastHistory.Where(t => t.Contains("added successfully")).ToArray());
        // Closing a pop-up that is already closed must not pay the reward again, which the cash
        // check after it confirms.
        pop.Close();
        pop.Close();
        Assert.Equal(cash + ads.RewardToWatchAnotherVideo, Upgradepage.CheckCash());
    }

    [Theory]
    [InlineData("https://farshot.example/mg", "https://farshot.example/go", true)]
    [InlineData("javascript:alert(1)", "file:///etc/passwd", false)]
    [InlineData("https://farshot.example/mg\" --new-window", "ftp://host/x", false)]
    public void Links_from_the_documents_open_only_on_a_click_and_only_as_web_addresses(string moreGames, string advert, bool open)
    {
        using var f = new ServicesFixture(scenes: false, returning: true);
        var ads = f.BootBare();
        // The quote in the third case is escaped to keep the document well formed; the reader gets
        // it back as a plain quote. That link begins like a web address but must still be refused
        // for what follows.
        Reader.ApplyMenuAdDocument($"<games><common mimg=\"\" linkto=\"{advert}\" MgLink=\"{moreGames.Replace("\"", "&quot;")}\" exitLink=\"{advert}\"/></games>");
        f.Host.Seconds(2f);
        Assert.Empty(f.Opened); // reading a document opens nothing
        ads.ShowMoreGames();
        var page = MenuAdPage.instance!;
        page.showMenuAd();
        page.MenuAdClick();
        Assert.False(page.IsOpen, "the advert closes either way");
        // When both links are allowed they open in the order pressed, more games first and the
        // advert second.
        Assert.Equal(open ? [moreGames, advert] : [], f.Opened);
    }

    [Theory]
    [InlineData("false", true)]
    [InlineData("true", false)]
    public void A_rate_button_opens_the_offer_until_the_player_has_rated(string rated, bool interactable)
    {
        using var f = new ServicesFixture(scenes: false, returning: true);
        f.BootBare();
        // Stored before the handler is added, so that the handler finds the value when it first
        // sets the button.
        PlayerPrefs.SetString("IsRated", rated);
        var go = new GameObject("RateButton");
        var button = go.AddComponent<Button>();
        go.AddComponent<RateBtnHandler>();
        f.Host.Frame();
        Assert.Equal(interactable, button.interactable);
        if (!interactable) return;
        button.Press();
        var rate = RatePage.instance!;
        Assert.True(rate.IsOpen);
        f.Host.Seconds(0.5f);
        rate.StarClick(2);
        rate.ThankYouClick();
        // No frame runs after the thank-you press, so the button must be switched off within that
        // call. Two stars count as rated too.
        Assert.False(button.interactable, "the offer is done: the button goes quiet");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_full_screen_refresh_happens_on_the_first_run_only(int stored, bool refreshes)
    {
        using var f = new ServicesFixture(scenes: false, returning: true);
        PlayerPrefs.SetInt("EnableFullScreen", stored);
        // Starts from windowed, so a true value afterwards can only come from the controller. With
        // 0 stored it refreshes and stores 1; with 1 stored it leaves the screen alone.
        Screen.fullScreen = false;
        new GameObject("FullScreen").AddComponent<FullScreenController>();
        f.Host.Seconds(1.2f);
        Assert.Equal(refreshes, Screen.fullScreen);
        Assert.Equal(1, PlayerPrefs.GetInt("EnableFullScreen"));
        // The setting is static and outlives the fixture, so it is put back for the tests that
        // follow.
        Screen.fullScreen = false;
    }

    [Fact]
    public void Coins_paid_on_the_main_page_show_in_its_cash_panel_at_once()
    {
        using var f = new ServicesFixture();
        // Clears the process-wide online services before the boot, and again at the end so that
        // nothing carries over to another test.
        OnlineServices.Use(null);
        f.Boot();
        f.ClaimGiftAndReachMenu();
        f.CloseMenuAdvert();
        var main = Menupage.Obj!;
        // Read after the welcome gift has been claimed, so the gift is not mistaken for the follow
        // reward.
        int before = Upgradepage.CheckCash();
        Assert.Equal(before.ToString(), main.Availablecahtext!.text);
        var follow = main.GetComponentsInChildren<Button>().First(b => b.name.StartsWith("Follow", StringComparison.Ordinal));
        f.Click(follow);
        Assert.True(f.Until(() => CoinsAddedPopUp.instance is { IsOpen: true }, 4f), "the follow reward's pop-up came");
        Assert.True(Upgradepage.CheckCash() > before);
        // The page is not reloaded between payment and check, so the panel has to be updated by
        // the payment itself.
        Assert.Equal(Upgradepage.CheckCash().ToString(), main.Availablecahtext.text);
        OnlineServices.Use(null);
    }
}
