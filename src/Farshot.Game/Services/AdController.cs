/*
 * Turns the ad manager's requests into calls on three ad networks, and the networks' events back
 * into one rewarded or not-rewarded answer. StartNetworks has to run first: it fetches the
 * networks and hooks their events, and until then the request and show methods return at once. A
 * show tries its own network and then the others; where another network leads, Nimbus comes last
 * and needs its enable flag. For rewarded videos IsRewardVideoRequested and IsVideoRewarded carry
 * the state from the show, through the reward event, to the close, where Answer reports to
 * AdManager.
 */
namespace Farshot.Game.Services;

/// <summary>
/// The only part that talks to the three ad networks: a few operations the ad manager calls by name, a fallback
/// chain behind every show (when the chosen network has nothing ready another is tried), one-at-a-time flags for
/// rewarded videos, and one answer to the ad manager for every rewarded video that closes. The networks answer
/// on the main thread (the local networks deliver in their own frame step).
/// </summary>
public class AdController : Behaviour
{
    public static AdController? instance;

    public string AdmobAdUnitID = "farshot-admob-interstitial";
    public string AdmobRewardID = "farshot-admob-rewarded";
    public string NimbusGameID = "farshot-nimbus";
    public string IronSourceID = "5f1e0a7c";
    public string NimbusPlacementId = "rewardedVideo";

    /// <summary>
    /// Set by the ad manager when its rotation lists contain Nimbus. They open Nimbus as the last
    /// fallback behind the other two networks; a direct Nimbus show does not read them.
    /// </summary>
    public bool IsEnableNimbusInterstital, IsEnableNimbusReward;
    public bool IsNimbusAdRequested, IsNimbusVideoRequested;
    public bool IsRequestedAdmobRewardBasedVideo;
    public bool IsRewardVideoRequested;
    public bool IsVideoRewarded;
    /// <summary>
    /// Limits the automatic reload after a failed Admob rewarded load to one; a reward or a close
    /// sets it back to 0.
    /// </summary>
    public int RequestCount;

    /// <summary>
    /// Held from the request until the ad closes or fails to load, so non-null means loading,
    /// loaded or showing, and a second request meanwhile is refused.
    /// </summary>
    public AdmobInterstitial? AdmobInterstitial;
    public AdmobRewardBasedVideo? AdmobRewardBasedVideo;

    /// <summary>
    /// Null until StartNetworks has run, which is why the methods that use these networks test
    /// _started first.
    /// </summary>
    private Admob _admob = null!;
    private IronSource _ironSource = null!;
    private Nimbus _nimbus = null!;
    private Action<NimbusShowResult>? _onNimbusInterstitial, _onNimbusRewarded;
    private bool _started;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        // A newer controller may have taken the static in its own Awake; the comparison keeps this
        // one from clearing it.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void Start() => StartNetworks();

    /// <summary>Initialises the three networks and hooks their events (before the first frame).</summary>
    public void StartNetworks()
    {
        // A second run would hook the handlers again, and each closed video would then be answered
        // twice.
        if (_started) return;
        _started = true;
        var local = LocalServices.Ensure();
        _admob = local.Admob;
        _ironSource = local.IronSource;
        _nimbus = local.Nimbus;
        IsRewardVideoRequested = false;
        IsNimbusVideoRequested = false;
        _admob.Initialize(AdmobAdUnitID);
        var video = AdmobRewardBasedVideo = _admob.RewardBasedVideo;
        video.OnAdLoaded += () => Debug.Log("---- Admob reward based video loaded");
        video.OnAdFailedToLoad += AdmobVideoFailedToLoad;
        // Clears the result of the previous video, so closing this one early cannot report an
        // earlier reward.
        video.OnAdOpening += () => IsVideoRewarded = false;
        video.OnAdStarted += () => IsVideoRewarded = false;
        video.OnAdRewarded += AdmobVideoRewarded;
        video.OnAdClosed += AdmobVideoClosed;
        video.OnAdLeavingApplication += () => Debug.Log("---- Admob reward based video leaving the application");

        _ironSource.InterstitialAdReady += () => Debug.Log("---- IronSource interstitial ready");
        _ironSource.InterstitialAdLoadFailed += e => Debug.Log("---- IronSource interstitial failed to load: " + e);
        _ironSource.InterstitialAdShowFailed += e => Debug.Log("---- IronSource interstitial failed to show: " + e);
        _ironSource.InterstitialAdOpened += () => Debug.Log("---- IronSource interstitial opened");
        _ironSource.InterstitialAdClosed += () => Debug.Log("---- IronSource interstitial closed");
        _ironSource.RewardedVideoAdOpened += () => IsVideoRewarded = false;
        // The reward is only noted here; the ad manager hears of it at the close, which reads
        // IsVideoRewarded, so the reward event has to come before the close event.
        _ironSource.RewardedVideoAdRewarded += () =>
        {
            IsVideoRewarded = true;
            IsRewardVideoRequested = false;
        };
        _ironSource.RewardedVideoAdClosed += () =>
        {
            // Cleared before the answer, so that a listener asking for another video from inside
            // the answer is not turned away by the flag.
            IsRewardVideoRequested = false;
            Answer(IsVideoRewarded);
        };
        _ironSource.RewardedVideoAdShowFailed += e => Debug.Log("---- IronSource rewarded video failed to show: " + e);
        _ironSource.RewardedVideoAvailabilityChanged += a => Debug.Log("---- IronSource rewarded video available=" + a);

        // The events above are hooked before the networks are initialised, so one raised during
        // start-up finds its handler.
        if (_nimbus.isSupported()) _nimbus.Initialize(NimbusGameID);
        _ironSource.Init(IronSourceID, IronSourceAdUnit.RewardedVideo);
        _ironSource.Init(IronSourceID, IronSourceAdUnit.Interstitial);
        _ironSource.shouldTrackNetworkState(true);
    }

    // ---- requests --------------------------------------------------------------------------------

    public void RequestAdmobInterstitial()
    {
        if (!_started) return;
        if (AdmobInterstitial is not null)
        {
            Debug.Log("------ Admob Ad Ready Already(interstitial) so returning");
            return;
        }
        // The handlers below capture this local and not the field, so each one drops the ad it was
        // hooked to even if the field has moved on.
        var ad = AdmobInterstitial = _admob.CreateInterstitial(AdmobAdUnitID);
        ad.OnAdLoaded += () => Debug.Log("---- Admob interstitial loaded");
        ad.OnAdFailedToLoad += e =>
        {
            Debug.Log("---- Admob interstitial failed to load: " + e);
            DropAdmobInterstitial(ad);
        };
        ad.OnAdOpening += () => Debug.Log("---- Admob interstitial opening");
        ad.OnAdClosed += () => DropAdmobInterstitial(ad);
        ad.OnAdLeavingApplication += () => Debug.Log("---- Admob interstitial leaving the application");
        ad.LoadAd();
    }

    private void DropAdmobInterstitial(AdmobInterstitial ad)
    {
        ad.Destroy();
        // A late event from an older ad still destroys that ad but leaves a newer one in the
        // field.
        if (ReferenceEquals(AdmobInterstitial, ad)) AdmobInterstitial = null;
    }

    public void LoadIronSourceInterstitial()
    {
        if (_started && !_ironSource.isInterstitialReady()) _ironSource.LoadInterstitial();
    }

    public void RequestAdmobRewardBasedVideo()
    {
        if (!_started) return;
        if (IsRequestedAdmobRewardBasedVideo)
        {
            Debug.Log("---- Request Admob Reward based video alreay loaded so returing");
            return;
        }
        // Stays set while a video is loading or waiting to be shown, so repeated page requests
        // start one load. A failure, a reward or a close clears it.
        IsRequestedAdmobRewardBasedVideo = true;
        _admob.RewardBasedVideo.LoadAd(AdmobRewardID);
    }

    // ---- interstitial shows ----------------------------------------------------------------------

    private bool AdmobInterstitialLoaded => AdmobInterstitial is { } ad && ad.IsLoaded();

    /// <summary>
    /// Order: Admob, IronSource, then Nimbus if enabled. IronSource's method is entered when that
    /// network is ready, so it takes its own first branch and the two methods cannot call each
    /// other in circles.
    /// </summary>
    public void ShowAdmobInterstitial()
    {
        if (!_started) return;
        if (AdmobInterstitialLoaded) AdmobInterstitial!.Show();
        else if (_ironSource.isInterstitialReady()) ShowIronSourceInterstitial();
        else if (IsEnableNimbusInterstital) ShowNimbusAd();
    }

    public void ShowIronSourceInterstitial()
    {
        if (!_started) return;
        if (_ironSource.isInterstitialReady()) _ironSource.ShowInterstitial();
        else if (AdmobInterstitialLoaded) AdmobInterstitial!.Show();
        else if (IsEnableNimbusInterstital) ShowNimbusAd();
        else Debug.Log("------- Interstital ads not ready to display");
    }

    public void ShowNimbusAd()
    {
        // Unlike the fallbacks above, this method passes the request to no other network when
        // Nimbus is busy or not ready; the other networks get their turn after a Failed result.
        if (!_started || IsNimbusAdRequested || !_nimbus.IsReady()) return;
        _onNimbusInterstitial ??= NimbusInterstitialResult;
        _nimbus.Show(null, _onNimbusInterstitial);
        // Set after Show, which relies on the result arriving in a later frame step; a result
        // raised inside the call would have its reset overwritten here.
        IsNimbusAdRequested = true;
    }

    private void NimbusInterstitialResult(NimbusShowResult result)
    {
        IsNimbusAdRequested = false;
        switch (result)
        {
            // The fallback leaves Nimbus out, so a failing network is not asked again from its own
            // result.
            case NimbusShowResult.Failed:
                if (AdmobInterstitialLoaded) AdmobInterstitial!.Show();
                else if (_ironSource.isInterstitialReady()) ShowIronSourceInterstitial();
                else Debug.Log("-------- Nimbus Ads Failed");
                break;
            default:
                Debug.Log("---- Nimbus interstitial " + result);
                break;
        }
    }

    // ---- rewarded shows --------------------------------------------------------------------------

    public void ShowAdmobRewardBasedVideo()
    {
        if (!_started) return;
        // One flag covers all three networks: a video running on any of them blocks a new show
        // until a result or close event clears it.
        if (IsRewardVideoRequested)
        {
            Debug.Log("-------- ShowAdmobRewardBasedVideo is returning ISRewardVideoRequested true");
            return;
        }
        if (_admob.RewardBasedVideo.IsLoaded())
        {
            IsRewardVideoRequested = true;
            _admob.RewardBasedVideo.Show();
        }
        else if (_ironSource.isRewardedVideoAvailable())
        {
            IsRewardVideoRequested = true;
            _ironSource.ShowRewardedVideo();
        }
        else if (IsEnableNimbusReward) ShowNimbusRewardedVideoAd();
        else Toast("--------- Video not ready to display");
    }

    public void ShowIronSourceRewardVideo()
    {
        if (!_started) return;
        if (IsRewardVideoRequested)
        {
            Debug.Log("-------- Show IronSource Reward is returning ISRewardVideoRequested true");
            return;
        }
        if (_ironSource.isRewardedVideoAvailable())
        {
            IsRewardVideoRequested = true;
            _ironSource.ShowRewardedVideo();
        }
        else if (_admob.RewardBasedVideo.IsLoaded())
        {
            IsRewardVideoRequested = true;
            _admob.RewardBasedVideo.Show();
        }
        else if (IsEnableNimbusReward) ShowNimbusRewardedVideoAd();
        else Toast("Video not ready to display");
    }

    /// <summary>
    /// Asks for no readiness check first; a result other than Finished or Skipped sends the request
    /// on to the other networks.
    /// </summary>
    public void ShowNimbusRewardedVideoAd()
    {
        if (!_started || IsRewardVideoRequested) return;
        if (IsNimbusVideoRequested) return;
        _onNimbusRewarded ??= NimbusRewardedResult;
        _nimbus.Show(NimbusPlacementId, _onNimbusRewarded);
        IsNimbusVideoRequested = true;
        IsRewardVideoRequested = true;
    }

    private void NimbusRewardedResult(NimbusShowResult result)
    {
        // Both flags drop before the result is handled, because the default branch may raise
        // IsRewardVideoRequested again for the network that takes over.
        IsNimbusVideoRequested = false;
        IsRewardVideoRequested = false;
        switch (result)
        {
            case NimbusShowResult.Finished:
                Answer(true);
                break;
            case NimbusShowResult.Skipped:
                Answer(false);
                break;
            default:
                // No answer is given here when another network takes over; that network's close
                // event gives it, so the request still ends in one answer.
                if (_ironSource.isRewardedVideoAvailable())
                {
                    IsRewardVideoRequested = true;
                    _ironSource.ShowRewardedVideo();
                }
                else if (_admob.RewardBasedVideo.IsLoaded())
                {
                    IsRewardVideoRequested = true;
                    _admob.RewardBasedVideo.Show();
                }
                else Toast("Video not ready to display");
                break;
        }
    }

    // ---- network events --------------------------------------------------------------------------

    private void AdmobVideoRewarded()
    {
        IsVideoRewarded = true;
        RequestCount = 0;
        IsRequestedAdmobRewardBasedVideo = false;
        IsRewardVideoRequested = false;
    }

    private void AdmobVideoClosed()
    {
        Answer(IsVideoRewarded);
        RequestCount = 0;
        // Has to be cleared before the request at the end, which would otherwise return early and
        // leave no video loading for next time.
        IsRequestedAdmobRewardBasedVideo = false;
        IsRewardVideoRequested = false;
        RequestAdmobRewardBasedVideo();
    }

    private void AdmobVideoFailedToLoad(string error)
    {
        Debug.Log("---- Admob reward based video failed to load: " + error);
        IsRequestedAdmobRewardBasedVideo = false;
        // First failure: the count is 0, so one more load starts and the count becomes 1. Second
        // failure: no reload, but the request flag is already down, so a later page request can
        // try again. The count is raised after the request, which relies on failures arriving
        // later and not inside the call.
        if (RequestCount == 0)
        {
            RequestAdmobRewardBasedVideo();
            RequestCount = 1;
        }
    }

    private static void Answer(bool isRewarded)
    {
        // The second test also turns away a manager that has been destroyed but is still
        // referenced.
        if (AdManager.instance is { } ads && ads) ads.VideoWatchedSuccessfully(isRewarded);
        else Debug.LogError("A rewarded video closed with no ad manager to tell");
    }

    private static void Toast(string msg)
    {
        if (AdManager.instance is { } ads && ads) ads.ShowToast(msg);
        else Debug.Log("Toast (no ad manager): " + msg);
    }

    /// <summary>The application was paused or resumed; the second network wants to know.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (_started) _ironSource.onApplicationPause(paused);
    }
}
