/*
 * Decides when adverts, rewards and offers happen and leaves the network calls to AdController.
 * Awake publishes the object, then Start leads to the welcome gift or the menu and sets both
 * rotations to their first usable network. Pages report through RunActions, which requests adverts
 * early and schedules ShowAd; ShowAd enforces the gap since LastAdShownTime and moves the rotation
 * on. A rewarded video goes from ShowVideoAtIndex to AdController and comes back through
 * VideoWatchedSuccessfully, with _videoAsked and RewardSuccessEvent holding the pending request
 * between the two.
 */
using System.Globalization;
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Services;

/// <summary>
/// The heart of the services layer, on the long-lived services object of the start scene: the start-up (welcome
/// gift, then the menu as soon as its advert image is in or after 8 s), interstitials at page transitions under
/// the page switches, delays and gap, the rotation of the three networks, rewarded videos with their one-shot
/// callback or coin reward, the rate and share offers, and the pass-throughs to the game service and the web view.
/// Every time here is the game clock, so a paused mission holds its adverts too.
/// </summary>
public class AdManager : Behaviour, IMissionAds
{
    public enum GameCategory
    {
        Driving = 0,
        Simulation = 1,
        Action = 2,
        Racing = 3,
        Casual = 4,
        Tapping = 5,
        Match3 = 6,
        Other = 7,
    }

    /// <summary>
    /// MissionPage values are cast to this enum by number, so the two must keep matching numbers.
    /// These are not the indexes into AdInPages: LC is 4 but reads entry 3, PreLF is 6 but reads
    /// entry 4, and LF reads entry 5.
    /// </summary>
    public enum PageType
    {
        Menu = 0,
        LvlSelection = 1,
        Upgrade = 2,
        InGame = 3,
        LC = 4,
        LF = 5,
        PreLF = 6,
    }

    public enum RewardType
    {
        WelcomeGift = 0,
        Coins = 1,
        DoubleCoins = 2,
        Resume = 3,
        WatchVideoAgain = 4,
    }

    /// <summary>
    /// ShareIT sends the number of Sharing, 2, over the web bridge, so renumbering changes what the
    /// bridge receives.
    /// </summary>
    public enum RewardDescType
    {
        WelcomeGift = 0,
        WatchVideo = 1,
        Sharing = 2,
        Rating = 3,
        Notification = 4,
        Other = 5,
    }

    /// <summary>
    /// Receives true when the video earned its reward and false when it was closed or skipped
    /// without one.
    /// </summary>
    public delegate void RewardVideoCallback(bool isRewarded);

    /// <summary>When the world ends, the services it held are forgotten, so nothing reaches into a finished run.</summary>
    private sealed class ServicesShutdown : WorldSystem
    {
        public override void Shutdown(World world)
        {
            // The link is compared with instance, so it has to be dealt with before instance is
            // cleared on the next line. Statics are not tied to a world, which is why they are
            // reset by hand.
            if (instance is not null && ReferenceEquals(MissionLinks.Ads, instance)) MissionLinks.Ads = null;
            instance = null;
            AdController.instance = null;
            CallbacksController.instance = null;
            WebViewController.instance = null;
            CoinsAddedPopUp.instance = null;
            WelcomeGiftPage.instance = null;
            RatePage.instance = null;
            SharePage.instance = null;
            MenuAdPage.instance = null;
            LCMoreGames.instance = null;
        }
    }

    /// <summary>
    /// Used both to load the menu and to recognise it in OnSceneLoaded, so it must match the menu's
    /// place in the build's scene list.
    /// </summary>
    public const int MenuBuildIndex = 1;
    public const float MenuWaitSeconds = 8f;

    /// <summary>The maker's pages the social entry points open.</summary>
    public const string VideoChannelUrl = "https://www.youtube.com/@farshotgame";
    public const string MicroblogUrl = "https://twitter.com/farshotgame";
    public const string SocialUrl = "https://www.facebook.com/farshotgame";
    public const string PhotoUrl = "https://www.instagram.com/farshotgame";

    /// <summary>
    /// Indexed by the number of GameCategory, so the order must follow that enum: Action, 2, picks
    /// Action.xml and Other, 7, picks Innovative.xml.
    /// </summary>
    private static readonly string[] s_categoryDocuments =
        ["Driving.xml", "Simulation.xml", "Action.xml", "Racing.xml", "Casual.xml", "Tapping.xml", "Match3.xml", "Innovative.xml"];

    public static AdManager? instance;

    public GameObject? Loading;
    public GameCategory Game_Category = GameCategory.Action;
    public float menuAdDelay = 1f;
    public string AllCommonUrl = ServicesConfig.Url(ServicesConfig.CommonDocument);
    public string MenuAdUrl = "";
    public List<int> RatingPopInLevels = new();
    public List<int> SharingPopInLevels = new();
    public float PopUpDelayTime = 1f;
    public string ShareUrl = "https://farshot.example/get";
    public int RateCoins, ShareCoins;
    public string RateDesc = "", ShareDesc = "";
    public int WelcomeGiftReward = 500;
    public int RewardToWatchAnotherVideo = 100;
    /// <summary>
    /// An entry is on when it holds its own index plus one. In this default, entries 0, 3 and 5
    /// hold 1, 4 and 6, so the menu advert, level complete and level failed are on; level
    /// selection, upgrade and pre-fail are off.
    /// </summary>
    public int[] AdInPages = [1, 0, 0, 4, 0, 6];
    /// <summary>
    /// Network codes in showing order: 1 is IronSource, 2 is Admob, 3 is Nimbus, and 0 is a slot
    /// the rotation steps over.
    /// </summary>
    public List<int> RotationAdsList = [1, 2, 3];
    public List<int> RotationVideoAdsList = [1, 2, 3];
    /// <summary>
    /// Position of the network whose turn it is; -1 means no position, and the show methods then do
    /// nothing beyond logging.
    /// </summary>
    public int AdIndexAtRAdsList = -1;
    public int AdIndexAtVideoRAdsList = -1;
    public int RotationAdCheckCount, RotationVideoAdCheckCount;
    /// <summary>
    /// Least number of game-clock seconds between two interstitials.
    /// </summary>
    public int AdDelay = 90;
    public float LastAdShownTime = -90f;
    public float LsAdDelay, LcAdDelay, LfAdDelay, PreLfAdDelay;
    public int VideoRewardCoins;
    public RewardType VideoRewardType = RewardType.WelcomeGift;
    /// <summary>
    /// Waiting callback of the current rewarded video. While it is null, a result goes to the
    /// coin-reward callbacks instead.
    /// </summary>
    public RewardVideoCallback? RewardSuccessEvent;
    public Texture2D? menuAdImg;
    public string MenuAdImgLink = "", MenuAdLinkTo = "";
    public string MgLink = "", ExitLink = "";
    public List<Texture2D?> MgImgList = new();
    public List<string> MgImgLinkList = new();
    public List<string> MgLinkToList = new();
    /// <summary>
    /// Set when the menu is opened. If it is already true when Start runs, the gift and menu steps
    /// are skipped.
    /// </summary>
    public bool IsMenuLoaded;
    public bool IsMenuAdOpened;
    public int SessionCount;

    // A rewarded result pays once: only a show that was really asked for is answered.
    private bool _videoAsked;
    /// <summary>
    /// Kept in a field so that enabling and disabling again use one delegate and do not build a new
    /// one each time.
    /// </summary>
    private Action<Scene, LoadSceneMode>? _onSceneLoaded;

    public override void Awake()
    {
        instance = this;
        MissionLinks.Ads = this;
        World.Require().GetOrAddSystem<ServicesShutdown>();
        // Puts the last show one full gap in the past, so the first interstitial is allowed from
        // time 0: with a gap of 90, -90 + 90 = 0.
        LastAdShownTime = -AdDelay;
        int cat = (int)Game_Category;
        // A category number outside the table gives an empty address instead of an index error.
        MenuAdUrl = cat >= 0 && cat < s_categoryDocuments.Length ? ServicesConfig.Url("ads2018/" + s_categoryDocuments[cat]) : "";
    }

    public override void OnDestroy()
    {
        // Each static is cleared only if it still points here, since another manager's Awake may
        // have replaced it.
        if (ReferenceEquals(instance, this)) instance = null;
        if (ReferenceEquals(MissionLinks.Ads, this)) MissionLinks.Ads = null;
    }

    public override void OnEnable()
    {
        _onSceneLoaded ??= OnSceneLoaded;
        SceneManager.sceneLoaded += _onSceneLoaded;
    }

    public override void OnDisable()
    {
        if (_onSceneLoaded is not null) SceneManager.sceneLoaded -= _onSceneLoaded;
    }

    public override void Start()
    {
        // A run started straight in a mission has passed the menu's start-up: no menu is opened over the
        // mission, and the welcome gift waits for a start at the title.
        if (IsMenuLoaded) Loading?.SetActive(false);
        else
        {
            Loading?.SetActive(true);
            LoadFirstScene();
        }
        // Holds the number of earlier sessions: the first run reads 0 and stores 1, the second
        // reads 1 and stores 2.
        SessionCount = PlayerPrefs.GetInt("SessionCount", 0);
        PlayerPrefs.SetInt("SessionCount", SessionCount + 1);
        gameObject.name = "AdManager";
        SetInitialAdIndex();
    }

    // ---- start-up --------------------------------------------------------------------------------

    public void LoadFirstScene()
    {
        Debug.Log("------- LoadFirstScene");
        // Hidden first so the loading screen does not cover the gift page; the branch that waits
        // for the menu shows it again.
        Loading?.SetActive(false);
        if (PlayerPrefs.HasKey(WelcomeGiftPage.GivenKey))
        {
            if (IsMenuLoaded) return;
            Debug.Log("------OpenMenuScene");
            Loading?.SetActive(true);
            // With the advert image already in there is nothing to wait for; otherwise this wait
            // is the upper limit before the menu opens without it.
            StartCoroutine(OpenMenuScene(menuAdImg is not null ? 0f : MenuWaitSeconds, false));
            return;
        }
        Debug.Log("------Give welcome gift");
        // The gift counts as given when its page closes (WelcomeGiftPage.Close), so a player who quits while
        // it is up gets it again at the next start instead of losing it.
        if (WelcomeGiftPage.instance is { } page && page) page.Open();
        else
        {
            // A start scene without the gift page must still reach the menu.
            Debug.LogError("No welcome gift page in this scene; opening the menu");
            // Writing the key sends the repeated call below into the branch above, so the
            // recursion ends after one step.
            PlayerPrefs.SetString(WelcomeGiftPage.GivenKey, "true");
            LoadFirstScene();
        }
    }

    /// <summary>
    /// More than one of these can be pending, such as the timed one from start-up and one started
    /// with no wait. The first to get past the IsMenuLoaded test opens the menu.
    /// </summary>
    public IEnumerator OpenMenuScene(float waitTime, bool IsFromXml)
    {
        if (waitTime > 0f) yield return new WaitForSeconds(waitTime);
        // Tested after the wait, not before it, because the menu may have been opened in the
        // meantime.
        if (IsMenuLoaded) yield break;
        Debug.Log("-------- CallToOpenMenuScene IsFromXml=" + IsFromXml);
        CancelInvoke(nameof(OpenMenuScene));
        IsMenuLoaded = true;
        // The count has to exceed the index: index 1 needs at least two scenes in the build.
        if (World.Require().Scenes.sceneCountInBuildSettings > MenuBuildIndex) SceneManager.LoadScene(MenuBuildIndex);
        else Debug.LogError("The menu scene is not in this build");
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Debug.Log("Scene loaded, mode " + mode);
        if (scene.buildIndex != MenuBuildIndex) return;
        Loading?.SetActive(false);
        // Entry 0 is the menu advert's switch. IsMenuAdOpened limits the advert to the first menu
        // load that has an image ready, so returning from a mission does not open it again.
        if (AdInPages.Length > 0 && AdInPages[0] == 1 && menuAdImg is not null && !IsMenuAdOpened)
        {
            if (MenuAdPage.instance is { } page && page) page.Open();
            IsMenuAdOpened = true;
        }
    }

    // ---- rotation --------------------------------------------------------------------------------

    public void SetInitialAdIndex()
    {
        Debug.Log("---- SetInitialAdIndex");
        // Starting from -1 makes the first advance land on position 0, or on the next one that is
        // not 0: the list [0, 2, 3] starts at 1. The counts are zeroed because Advance stops
        // probing once they reach 3.
        AdIndexAtRAdsList = -1;
        AdIndexAtVideoRAdsList = -1;
        RotationAdCheckCount = 0;
        setNextInterstitialAdIndex();
        RotationVideoAdCheckCount = 0;
        setNextVideoAdIndex();
    }

    public void setNextInterstitialAdIndex() => Advance(RotationAdsList, ref AdIndexAtRAdsList, ref RotationAdCheckCount);

    public void setNextVideoAdIndex() => Advance(RotationVideoAdsList, ref AdIndexAtVideoRAdsList, ref RotationVideoAdCheckCount);

    /// <summary>One advance probes at most three positions, whatever the list's length; the caller zeroes the count.</summary>
    private static void Advance(List<int> list, ref int index, ref int checks)
    {
        // An empty list leaves -1, which Inside refuses, so no network is picked.
        if (list.Count == 0)
        {
            index = -1;
            return;
        }
        // The lists are public and can be replaced by shorter ones; an index past the end starts
        // over from the front.
        if (index < -1 || index >= list.Count) index = -1;
        // Moves at least one step, so the turn passes on even when the current slot is usable. In
        // [1, 0, 3] from index 0, position 1 holds 0 and is passed, and position 2 holds 3 and
        // ends the loop; the next advance wraps to 0. A list of zeros ends after three probes on a
        // 0, which matches no network.
        do
        {
            checks++;
            index++;
            if (index >= list.Count) index = 0;
        }
        while (list[index] == 0 && checks < 3);
    }

    private static bool Inside(List<int> list, int index) => index >= 0 && index < list.Count;

    // ---- page transitions ------------------------------------------------------------------------

    public void RunActions(PageType CurrentPage, int LvlNo, int score)
    {
        Debug.Log("----- RunActions pageType=" + CurrentPage);
        // Adverts are requested on the pages before they are needed and shown through Invoke after
        // the page's own delay. ShowAd still applies the gap when that delay is over, so a
        // scheduled show can be refused.
        switch (CurrentPage)
        {
            case PageType.Menu:
                GameService("CheckAutoSignIn")?.CheckAutoSignIn();
                if (On(1) || On(2)) RequestAd();
                RequestRewardVideo();
                break;
            case PageType.LvlSelection:
                RequestRewardVideo();
                if (On(1)) Invoke(nameof(ShowAd), LsAdDelay);
                break;
            case PageType.Upgrade:
                RequestRewardVideo();
                if (On(2)) Invoke(nameof(ShowAd), LsAdDelay);
                break;
            case PageType.InGame:
                RequestRewardVideo();
                // The mission is the time to load for the pages that end it, so one request covers
                // complete, pre-fail and failed if any of them is on.
                if (On(3) || On(4) || On(5)) RequestAd();
                break;
            case PageType.LC:
                CheckAndDisplayPopUp(LvlNo);
                if (On(3)) Invoke(nameof(ShowAd), LcAdDelay);
                GameService("Check_UnlockAchievement")?.Check_UnlockAchievement(LvlNo);
                // Zero and negative scores are not sent to the leader board.
                if (score >= 1) SubmitScore(score);
                break;
            case PageType.LF:
                if (On(5)) Invoke(nameof(ShowAd), LfAdDelay);
                break;
            case PageType.PreLF:
                if (On(4)) Invoke(nameof(ShowAd), PreLfAdDelay);
                break;
        }
    }

    /// <summary>Page switch <paramref name="entry"/> is on when it holds entry + 1.</summary>
    private bool On(int entry) => entry < AdInPages.Length && AdInPages[entry] == entry + 1;

    /// <summary>
    /// Converts by number and not by name, so both enums have to be changed together.
    /// </summary>
    void IMissionAds.RunActions(MissionPage CurrentPage, int LvlNo, int score) => RunActions((PageType)(int)CurrentPage, LvlNo, score);

    /// <summary>
    /// The new delegate's target is the Action itself, not the page behind it.
    /// VideoWatchedSuccessfully unwraps that extra layer to find out whether the page still exists.
    /// </summary>
    void IMissionAds.ShowRewardVideoWithCallback(Action<bool> callback) => ShowRewardVideoWithCallback(callback.Invoke);

    public void RequestAd()
    {
        Debug.Log("-------Gameconcontroller RequestAd");
        if (!isWifi_OR_Data_Availble()) return;
        // Drops a request still waiting from an earlier page, so quick page changes do not pile up
        // loads.
        CancelInvoke(nameof(RequestAdWithDelay));
        float due = LastAdShownTime + AdDelay;
        float now = Time.time;
        // Waits half of the remaining gap, so the advert has the other half to load. With the last
        // show at 100, a gap of 90 and now 130, the gap ends at 190 and the request goes out 30 s
        // later, at 160.
        if (now < due) Invoke(nameof(RequestAdWithDelay), (due - now) * 0.5f);
        else RequestAdWithDelay();
        Debug.Log("------- Request Ad IsEnableNimbusInterstitial=" + (Adapter()?.IsEnableNimbusInterstital ?? false));
    }

    public void RequestAdWithDelay()
    {
        var ads = Adapter();
        // -1 matches no network code, so without a valid position neither of the two loads below
        // starts.
        int at = Inside(RotationAdsList, AdIndexAtRAdsList) ? RotationAdsList[AdIndexAtRAdsList] : -1;
        // Loads for the network whose turn it is. With [1, 2, 3] at index 0 the code is 1 and
        // IronSource loads; at index 1 it is 2 and Admob loads; at index 2 neither does.
        if (RotationAdsList.Count >= 2 && RotationAdsList[1] != 0 && at == 2) ads?.RequestAdmobInterstitial();
        if (RotationAdsList.Count >= 1 && RotationAdsList[0] != 0 && at == 1) ads?.LoadIronSourceInterstitial();
        // Looks at the whole list and not just the current turn, because Nimbus also serves as the
        // fallback behind the other two.
        if (RotationAdsList.Contains(3) && ads is not null) ads.IsEnableNimbusInterstital = true;
        Debug.Log("------- Request Ad IsEnableNimbusInterstitial=" + (ads?.IsEnableNimbusInterstital ?? false));
    }

    public void ShowAd()
    {
        float now = Time.time;
        bool inside = Inside(RotationAdsList, AdIndexAtRAdsList);
        int type = inside ? RotationAdsList[AdIndexAtRAdsList] : 0;
        Debug.Log("------------ Show Ad ----------- AdIndexAtRAdsList=" + AdIndexAtRAdsList);
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"ShowAd time={now}ReqTime To AdDisplay={LastAdShownTime + AdDelay}:::Adindex={AdIndexAtRAdsList}:::AdType={type}:::count={RotationAdsList.Count}"));
        // With the last show at 100 and a gap of 90, a call at 189 is refused and one at 190 goes
        // through. A refusal leaves the rotation where it is, so the same network keeps its turn.
        if (!inside || now < LastAdShownTime + AdDelay)
        {
            Debug.LogError("------- Wait for addelay or Ads Not Activated");
            return;
        }
        var ads = Adapter();
        switch (type)
        {
            case 1:
                Debug.Log("----- Show Iron source Interstitial Ad");
                ads?.ShowIronSourceInterstitial();
                break;
            case 2:
                Debug.Log("----- Show Admobe Interstitial Ad");
                ads?.ShowAdmobInterstitial();
                break;
            case 3:
                Debug.Log("----- Show Nimbus interstitial Ad");
                ads?.ShowNimbusAd();
                break;
            default:
                Debug.LogError("----------- Ads Not Activated");
                break;
        }
        // The gap starts from the attempt, in every branch of the switch; the controller reports
        // nothing back about what was shown.
        LastAdShownTime = now;
        RotationAdCheckCount = 0;
        // Hands the next show to the following network: [1, 2, 3] runs through 1, 2, 3 and then 1
        // again.
        setNextInterstitialAdIndex();
    }

    // ---- rewarded video --------------------------------------------------------------------------

    public void RequestRewardVideo()
    {
        var ads = Adapter();
        // Can run on each page without starting extra loads, because the controller ignores a
        // request while a video is loading or loaded. IronSource has no load call here.
        for (int i = 0; i < RotationVideoAdsList.Count; i++)
            if (RotationVideoAdsList[i] == 2) ads?.RequestAdmobRewardBasedVideo();
        for (int i = 0; i < RotationVideoAdsList.Count; i++)
        {
            if (RotationVideoAdsList[i] == 3)
            {
                // One match is enough to open the Nimbus fallback, so the loop stops there.
                if (ads is not null) ads.IsEnableNimbusReward = true;
                break;
            }
            Debug.Log("------- Request Ad IsEnableNimbusReward=" + (ads?.IsEnableNimbusReward ?? false));
        }
    }

    public void ShowRewardVideo(int coins, RewardType type)
    {
        Debug.Log("------------ ShowRewardVideo Ad ----------- AdIndexAtVideoRAdsList=" + AdIndexAtVideoRAdsList);
        // Kept in fields because the video's result comes back as a bare true or false, with no
        // amount or reason.
        VideoRewardCoins = coins;
        VideoRewardType = type;
        ShowVideoAtIndex();
    }

    public void ShowRewardVideoWithCallback(RewardVideoCallback SuccessCallback)
    {
        Debug.Log("------------ ShowRewardVideoWithCallback Ad ----------- AdIndexAtVideoRAdsList=" + AdIndexAtVideoRAdsList);
        // Replaces a callback still waiting; there is room for one.
        RewardSuccessEvent = SuccessCallback;
        ShowVideoAtIndex();
    }

    private void ShowVideoAtIndex()
    {
        // Returns before anything is marked as asked, so a later stray result is still ignored.
        if (!Inside(RotationVideoAdsList, AdIndexAtVideoRAdsList)) return;
        var ads = Adapter();
        switch (RotationVideoAdsList[AdIndexAtVideoRAdsList])
        {
            case 1:
                Debug.Log("-------- Show Iron Source reward based video");
                // Raised before the show, so an answer that came during the call would already be
                // accepted.
                _videoAsked = true;
                ads?.ShowIronSourceRewardVideo();
                break;
            case 2:
                Debug.Log("-------- Show Admob reward based video");
                _videoAsked = true;
                ads?.ShowAdmobRewardBasedVideo();
                break;
            case 3:
                Debug.Log("-------- Show Nimbus reward based video");
                _videoAsked = true;
                ads?.ShowNimbusRewardedVideoAd();
                break;
        }
        RotationVideoAdCheckCount = 0;
        // Moves on for codes without a case too, so a 0 slot does not hold up the next request.
        setNextVideoAdIndex();
    }

    /// <summary>
    /// Ends each rewarded video with one delivery: to the waiting callback if there is one,
    /// otherwise to the coin-reward callbacks. The callback also hears about an unrewarded close,
    /// with false.
    /// </summary>
    public void VideoWatchedSuccessfully(bool isRewarded)
    {
        if (!_videoAsked)
        {
            // A second answer for one video (or one nobody asked for) must not pay again.
            Debug.LogWarning("A rewarded-video result arrived with no video asked for; ignored");
            return;
        }
        // Cleared before the delivery below, so a callback that asks for another video raises it
        // afresh and does not lose it on return.
        _videoAsked = false;
        if (RewardSuccessEvent is { } callback)
        {
            // Emptied before the call for the same reason: a new callback set from inside this one
            // has to survive.
            RewardSuccessEvent = null;
            // For a callback from a mission, Target is the wrapped Action, and that Action's own
            // Target is the object that asked; for a direct callback the first Target is already
            // that object.
            object? target = callback.Target is Delegate inner ? inner.Target : callback.Target;
            // A destroyed game object compares as false here. Static methods and plain objects
            // have no such lifetime and pass through to the call.
            if (target is Object owner && !owner)
            {
                Debug.Log("The page that asked for the video is gone; its result is dropped");
                return;
            }
            callback(isRewarded);
            return;
        }
        if (CallbacksController.instance is { } cb && cb) cb.VideoRewardCallback(isRewarded);
        else Debug.LogError("No coin-reward callbacks object; the video's reward is not paid");
    }

    // ---- rate, share and delayed coins -----------------------------------------------------------

    public bool CheckAndDisplayPopUp(int LvlNo)
    {
        bool online = isWifi_OR_Data_Availble();
        // The rating offer goes first and returns, so a level in both lists shows one pop-up. The
        // share offer gets its turn there once IsRated no longer reads "false"; a missing key
        // counts as not yet rated.
        if (online && RatingPopInLevels.Contains(LvlNo) && PlayerPrefs.GetString("IsRated", "false") == "false")
        {
            Invoke(nameof(ShowRatePopUp), PopUpDelayTime);
            return true;
        }
        if (online && SharingPopInLevels.Contains(LvlNo) && PlayerPrefs.GetString("IsFBShared", "false") == "false")
        {
            Invoke(nameof(ShowSharePopUp), PopUpDelayTime);
            return true;
        }
        return false;
    }

    public void ShowRatePopUp()
    {
        if (RatePage.instance is { } p && p) p.Open();
        else Debug.LogError("No rate page in this scene");
    }

    public void ShowSharePopUp()
    {
        if (SharePage.instance is { } p && p) p.Open();
        else Debug.LogError("No share page in this scene");
    }

    /// <summary>
    /// A wait of 0 or less skips the yield. The callbacks object is looked up after the wait, so
    /// one that has gone or been replaced by then is not called.
    /// </summary>
    public IEnumerator AddCoinsWithDelay(float waitTime, int coins, RewardDescType TypeofDesc)
    {
        if (waitTime > 0f) yield return new WaitForSeconds(waitTime);
        if (CallbacksController.instance is { } cb && cb) cb.AddCoins(coins, TypeofDesc, RewardType.Coins);
        else Debug.LogError($"No coin-reward callbacks object; {coins} coins not paid");
    }

    private void RewardLater(int rewardCoins)
    {
        // Amounts below 1 start nothing, so a caller can pass 0 to use the link without a reward.
        // The coins follow two game-clock seconds later and are described as Sharing, whichever
        // button led here.
        if (rewardCoins >= 1) StartCoroutine(AddCoinsWithDelay(2f, rewardCoins, RewardDescType.Sharing));
    }

    public void FacebookShare(int rewardCoins)
    {
        WebViewController.CallBridge("FBShare", ShareUrl);
        RewardLater(rewardCoins);
    }

    public void YoutubeSubscribe(int rewardCoins) => Social(VideoChannelUrl, "YoutubeUsed", rewardCoins);
    public void TwitterFollow(int rewardCoins) => Social(MicroblogUrl, "TwitterUsed", rewardCoins);
    public void FBLike(int rewardCoins) => Social(SocialUrl, "FacebookUsed", rewardCoins);
    public void InstagramFollow(int rewardCoins) => Social(PhotoUrl, "InstagramUsed", rewardCoins);

    /// <summary>
    /// Common path of the four social buttons: opens the page, records the use under the button's
    /// key and leaves the coins to RewardLater.
    /// </summary>
    private void Social(string url, string key, int rewardCoins)
    {
        SystemBrowser.Open(url);
        PlayerPrefs.SetString(key, "true");
        RewardLater(rewardCoins);
    }

    public void ShareIT()
    {
        // Set before the bridge call, because the call itself carries just a number and not the
        // text.
        WebViewBridge.ShareText = ShareUrl;
        WebViewController.CallBridge("shareIt", (int)RewardDescType.Sharing);
    }

    // ---- pass-throughs ---------------------------------------------------------------------------

    public void ShowLeaderBoards() => GameService("ShowLeaderBoards")?.ShowLeaderBoards();
    public void ShowAchievements() => GameService("ShowAchievements")?.ShowAchievements();
    public void SubmitScore(int score) => GameService("SubmitScoreToLB")?.SubmitScoreToLB(score);
    public void UnlockAchievements(int LvlNo) => GameService("Check_UnlockAchievement")?.Check_UnlockAchievement(LvlNo);

    public void ShowMoreGames()
    {
        if (WebViewController.instance is { } w && w) w.ShowMoreGames();
        else Debug.Log("No web view; more games skipped");
    }

    /// <summary>
    /// The ad controller's "not ready" messages arrive here as well; without a web view they end up
    /// in the log.
    /// </summary>
    public void ShowToast(string msg)
    {
        if (WebViewController.instance is { } w && w) w.ShowToastMsg(msg);
        else Debug.Log("Toast (no web view): " + msg);
    }

    public void ShowSocialBtns() => Debug.Log("No social-buttons panel in this build");
    public void HideSocialBtns() => Debug.Log("No social-buttons panel in this build");
    public void ShowLCMoreGames()
    {
        if (LCMoreGames.instance is { } p && p) p.Open();
        else Debug.Log("No level-complete more-games panel in this scene");
    }

    public void HideLCMoreGames()
    {
        if (LCMoreGames.instance is { } p && p) p.Close();
    }

    public bool isWifi_OR_Data_Availble()
    {
        // Counts mobile data and local network as online; any other value is offline, which holds
        // back interstitial requests and the rate and share offers.
        var r = Application.internetReachability;
        return r == NetworkReachability.ReachableViaCarrierDataNetwork || r == NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>
    /// Looked up again at each use, as the controller can be destroyed on its own. Callers have to
    /// expect null and use a conditional call.
    /// </summary>
    private static AdController? Adapter()
    {
        if (AdController.instance is { } a && a) return a;
        Debug.LogError("No ad network adapter; the advert is skipped");
        return null;
    }

    /// <summary>
    /// The operation name is there for the log line. Null makes the caller's conditional call do
    /// nothing, so the game runs on without a game service.
    /// </summary>
    private static IGameService? GameService(string operation)
    {
        var s = ServiceLinks.LiveGameService();
        if (s is null) Debug.Log($"No game service; {operation} skipped");
        return s;
    }
}
