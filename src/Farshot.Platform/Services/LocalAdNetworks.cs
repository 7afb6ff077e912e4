/*
 * Plays the part of three advert networks on this machine, each with its own API over the same
 * kind of slot. A network obtains its LocalAdUnit slots from the LocalServices host, a load starts
 * a timed wait, and a later Tick ends it by raising Loaded or FailedToLoad, which the network
 * passes on or answers with a retry. Showing takes a ready slot, empties it with Consume and hands
 * the host's Present the callbacks that become the network's own events or result. Admob slots and
 * the IronSource interstitial are refilled only when the caller asks; the IronSource video and
 * both Nimbus slots reload themselves once initialised.
 */
namespace Farshot.Platform;

/// <summary>
/// One advert slot of a local network: a load answers after the network's delay, filled or not by its fill rate;
/// a filled slot is ready until it is shown. Ticked by <see cref="LocalServices"/> on real time.
/// </summary>
public sealed class LocalAdUnit
{
    /// <summary>
    /// Load moves Empty to Loading, Tick moves Loading to Ready or back to Empty, and Consume
    /// returns any state to Empty.
    /// </summary>
    private enum State { Empty, Loading, Ready }

    private readonly AdNetworkSettings _settings;
    private readonly System.Random _rng;
    private State _state;
    /// <summary>
    /// Has meaning only while Loading, and is on the clock of Time.realtimeSinceStartup, so the
    /// time given to Tick must come from that clock too.
    /// </summary>
    private double _answerAt;
    private bool _fills;

    internal LocalAdUnit(string network, string kind, AdNetworkSettings settings, System.Random rng)
    {
        Network = network;
        Kind = kind;
        _settings = settings;
        _rng = rng;
    }

    public string Network { get; }
    public string Kind { get; }
    public bool IsReady => _state == State.Ready;
    public bool IsLoading => _state == State.Loading;
    public AdNetworkSettings Settings => _settings;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;

    /// <summary>Asks for an advert; a slot already loading or ready keeps what it has.</summary>
    public void Load()
    {
        if (_state != State.Empty) return;
        _state = State.Loading;
        _answerAt = Time.realtimeSinceStartup + _settings.LoadDelaySeconds;
        // The result is drawn here, once per accepted load, and kept back until the delay has
        // passed. NextDouble is at least 0 and below 1, so a rate of 1 fills every time and 0
        // never does; at 0.75 a draw of 0.74 fills and one of 0.75 does not.
        _fills = _rng.NextDouble() < _settings.FillRate;
    }

    /// <summary>The advert has been shown (or dropped): the slot is empty again.</summary>
    public void Consume() => _state = State.Empty;

    /// <summary>
    /// Answers a load at most once, on the first tick at or after its due time. A slot consumed
    /// while loading is Empty by then, so its pending answer is dropped without an event.
    /// </summary>
    internal void Tick(double now)
    {
        if (_state != State.Loading || now < _answerAt) return;
        if (_fills)
        {
            _state = State.Ready;
            Loaded?.Invoke();
        }
        else
        {
            // The state must change before the event is raised: handlers call Load from inside it
            // to retry, and Load ignores a slot that is still Loading. The retry sets a new due
            // time, so it is answered by a later tick.
            _state = State.Empty;
            FailedToLoad?.Invoke("No fill");
        }
    }
}

/// <summary>How an advert on screen ended.</summary>
public enum AdOutcome
{
    /// <summary>An interstitial closed by the player.</summary>
    Closed,
    /// <summary>A rewarded video left before its end.</summary>
    Skipped,
    /// <summary>A rewarded video watched to its end.</summary>
    Finished,
    /// <summary>The advert could not play.</summary>
    Failed,
}

/// <summary>The first local network: an interstitial per unit handle and one shared rewarded-video object.</summary>
public sealed class Admob
{
    private readonly LocalServices _host;

    internal Admob(LocalServices host)
    {
        _host = host;
        RewardBasedVideo = new AdmobRewardBasedVideo(host, host.NewUnit("Admob", "rewarded video"));
    }

    public bool Initialized { get; private set; }
    public AdmobRewardBasedVideo RewardBasedVideo { get; }

    public void Initialize(string appId)
    {
        Initialized = true;
        Debug.Log($"Admob initialised ({(string.IsNullOrEmpty(appId) ? "no unit" : "unit set")})");
    }

    public AdmobInterstitial CreateInterstitial(string unitId) => new(_host, _host.NewUnit("Admob", "interstitial"), unitId);
}

/// <summary>
/// One interstitial slot under the caller's control: nothing reloads it after a show or a failed
/// load, so LoadAd has to be called again each time.
/// </summary>
public sealed class AdmobInterstitial
{
    private readonly LocalServices _host;
    private readonly LocalAdUnit _unit;
    /// <summary>
    /// Once set it stays set. The slot may still finish a load, but its events are held back, and
    /// LoadAd, IsLoaded and Show act as if there were no advert.
    /// </summary>
    private bool _destroyed;

    internal AdmobInterstitial(LocalServices host, LocalAdUnit unit, string unitId)
    {
        _host = host;
        _unit = unit;
        UnitId = unitId;
        _unit.Loaded += () => { if (!_destroyed) OnAdLoaded?.Invoke(); };
        _unit.FailedToLoad += e => { if (!_destroyed) OnAdFailedToLoad?.Invoke(e); };
    }

    public string UnitId { get; }
#pragma warning disable CS0067 // a local advert never sends the player out of the game
    public event Action? OnAdLoaded, OnAdOpening, OnAdClosed, OnAdLeavingApplication;
#pragma warning restore CS0067
    public event Action<string>? OnAdFailedToLoad;

    public void LoadAd()
    {
        if (!_destroyed) _unit.Load();
    }

    public bool IsLoaded() => !_destroyed && _unit.IsReady;

    public void Show()
    {
        if (!IsLoaded()) return;
        // Emptied before presenting, so a second Show does nothing and a LoadAd made from the
        // opening or closing event starts a fresh load.
        _unit.Consume();
        // The outcome is discarded, so OnAdClosed is raised whichever way the advert ended.
        _host.Present("Admob", false, _unit.Settings, () => OnAdOpening?.Invoke(), null, _ => OnAdClosed?.Invoke());
    }

    public void Destroy() => _destroyed = true;
}

public sealed class AdmobRewardBasedVideo
{
    private readonly LocalServices _host;
    private readonly LocalAdUnit _unit;

    internal AdmobRewardBasedVideo(LocalServices host, LocalAdUnit unit)
    {
        _host = host;
        _unit = unit;
        _unit.Loaded += () => OnAdLoaded?.Invoke();
        _unit.FailedToLoad += e => OnAdFailedToLoad?.Invoke(e);
    }

#pragma warning disable CS0067 // a local advert never sends the player out of the game
    public event Action? OnAdLoaded, OnAdOpening, OnAdStarted, OnAdRewarded, OnAdClosed, OnAdLeavingApplication;
#pragma warning restore CS0067
    public event Action<string>? OnAdFailedToLoad;

    /// <summary>
    /// Every id leads to the same slot, so a call while it is loading or ready changes nothing.
    /// </summary>
    public void LoadAd(string unitId) => _unit.Load();

    public bool IsLoaded() => _unit.IsReady;

    public void Show()
    {
        if (!IsLoaded()) return;
        _unit.Consume();
        // The reward has its own callback, apart from closing: OnAdClosed alone does not tell
        // whether the player earned anything.
        _host.Present("Admob", true, _unit.Settings, () =>
        {
            OnAdOpening?.Invoke();
            OnAdStarted?.Invoke();
        }, () => OnAdRewarded?.Invoke(), _ => OnAdClosed?.Invoke());
    }
}

public enum IronSourceAdUnit
{
    RewardedVideo,
    Interstitial,
}

/// <summary>The second local network: interstitials loaded on request, rewarded videos that load themselves.</summary>
public sealed class IronSource
{
    private readonly LocalServices _host;
    private readonly LocalAdUnit _interstitial, _video;
    private bool _videoOn, _interstitialOn, _paused;

    internal IronSource(LocalServices host)
    {
        _host = host;
        _interstitial = host.NewUnit("IronSource", "interstitial");
        _video = host.NewUnit("IronSource", "rewarded video");
        _interstitial.Loaded += () => InterstitialAdReady?.Invoke();
        _interstitial.FailedToLoad += e => InterstitialAdLoadFailed?.Invoke(e);
        _video.Loaded += () => RewardedVideoAvailabilityChanged?.Invoke(true);
        // An unfilled video tries again on its own, the way the network keeps one in stock.
        _video.FailedToLoad += _ =>
        {
            RewardedVideoAvailabilityChanged?.Invoke(false);
            if (_videoOn) _video.Load();
        };
    }

    public event Action? InterstitialAdReady, InterstitialAdOpened, InterstitialAdClosed;
    public event Action<string>? InterstitialAdLoadFailed, InterstitialAdShowFailed, RewardedVideoAdShowFailed;
    public event Action? RewardedVideoAdOpened, RewardedVideoAdClosed, RewardedVideoAdRewarded;
    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public bool TrackingNetworkState { get; private set; }
    public bool Paused => _paused;

    /// <summary>
    /// Switches on one kind per call, so a game using both calls it twice. The video starts loading
    /// at once; an interstitial is only allowed to load and still needs LoadInterstitial.
    /// </summary>
    public void Init(string appKey, IronSourceAdUnit unit)
    {
        if (unit == IronSourceAdUnit.RewardedVideo)
        {
            _videoOn = true;
            _video.Load();
        }
        else _interstitialOn = true;
        Debug.Log($"IronSource initialised for {unit}");
    }

    public void shouldTrackNetworkState(bool on) => TrackingNetworkState = on;

    public void onApplicationPause(bool paused) => _paused = paused;

    public void LoadInterstitial()
    {
        if (_interstitialOn) _interstitial.Load();
    }

    public bool isInterstitialReady() => _interstitial.IsReady;

    public bool isRewardedVideoAvailable() => _video.IsReady;

    public void ShowInterstitial()
    {
        if (!_interstitial.IsReady) return;
        _interstitial.Consume();
        _host.Present("IronSource", false, _interstitial.Settings, () => InterstitialAdOpened?.Invoke(), null, o =>
        {
            if (o == AdOutcome.Failed) InterstitialAdShowFailed?.Invoke("The advert could not play");
            else InterstitialAdClosed?.Invoke();
        });
    }

    public void ShowRewardedVideo()
    {
        if (!_video.IsReady) return;
        _video.Consume();
        _host.Present("IronSource", true, _video.Settings, () => RewardedVideoAdOpened?.Invoke(), () => RewardedVideoAdRewarded?.Invoke(), o =>
        {
            // Unlike the interstitial, a failed video raises the failure and then the closed event
            // as well. The reload comes last, so handlers of both still find no video available.
            if (o == AdOutcome.Failed) RewardedVideoAdShowFailed?.Invoke("The advert could not play");
            RewardedVideoAdClosed?.Invoke();
            _video.Load();
        });
    }
}

/// <summary>How a placement of the third network ended.</summary>
public enum NimbusShowResult
{
    Failed,
    /// <summary>
    /// Also the result of an interstitial the player closed, as AdOutcome.Closed falls to the
    /// default arm in Show.
    /// </summary>
    Skipped,
    Finished,
}

/// <summary>The third local network: placements that keep themselves loaded; a show always answers through its callback.</summary>
public sealed class Nimbus
{
    public const string DefaultPlacement = "video";

    private readonly LocalServices _host;
    private readonly LocalAdUnit _default, _rewarded;
    private bool _on;

    internal Nimbus(LocalServices host)
    {
        _host = host;
        _default = host.NewUnit("Nimbus", "interstitial");
        _rewarded = host.NewUnit("Nimbus", "rewarded video");
        _default.FailedToLoad += _ => { if (_on) _default.Load(); };
        _rewarded.FailedToLoad += _ => { if (_on) _rewarded.Load(); };
    }

    public bool isSupported() => true;

    public bool IsInitialized => _on;

    public void Initialize(string gameId)
    {
        _on = true;
        _default.Load();
        _rewarded.Load();
        Debug.Log("Nimbus initialised");
    }

    public bool IsReady(string? placement = null) => _on && Unit(placement).IsReady;

    /// <summary>Shows a placement; the result arrives on a later frame, also when nothing was ready (then Failed).</summary>
    public void Show(string? placement, Action<NimbusShowResult> result)
    {
        var unit = Unit(placement);
        if (!_on || !unit.IsReady)
        {
            _host.Post(() => result(NimbusShowResult.Failed));
            return;
        }
        unit.Consume();
        bool rewarded = unit == _rewarded;
        _host.Present("Nimbus", rewarded, unit.Settings, null, null, o =>
        {
            // Reloading starts before the caller hears the result, so IsReady is false for this
            // placement inside the callback until a later tick fills it.
            unit.Load();
            result(o switch
            {
                AdOutcome.Failed => NimbusShowResult.Failed,
                AdOutcome.Finished => NimbusShowResult.Finished,
                _ => NimbusShowResult.Skipped,
            });
        });
    }

    /// <summary>
    /// Null, empty and "video" mean the interstitial; any other name, even an unknown one, selects
    /// the rewarded slot.
    /// </summary>
    private LocalAdUnit Unit(string? placement) =>
        string.IsNullOrEmpty(placement) || placement == DefaultPlacement ? _default : _rewarded;
}
