namespace Farshot.Platform;

/// <summary>
/// The machine-local stand-ins for the outside services the game talks to: the three ad networks, whose adverts
/// are pages of the game's own drawn over everything, and the short toasts of the web-view bridge. One object,
/// kept across scene loads, made on first use. While an advert is on screen the game clock stands still (the
/// game is covered, as it would be by a real advert) and the advert runs on real time.
/// </summary>
public sealed class LocalServices : Behaviour
{
    public const int SortingOrder = 30000;
    public const float ToastSeconds = 2.5f;
    public const float FailAfterShowSeconds = 0.5f;
    /// <summary>How long a finished video says so before it closes by itself.</summary>
    public const float RewardShownSeconds = 0.8f;

    private static LocalServices? s_current;

    // House adverts the interstitial page cycles through: a mission or a rifle of the game itself.
    private static readonly (string Title, string Line)[] s_houseAdverts =
    [
        ("MISSION 7: HARBOUR WATCH", "Eight targets, one rooftop. Can you hold the line?"),
        ("NEW RIFLE: BARRETT-X", "Twice the zoom, half the sway. In the weapon shop now."),
        ("MISSION 12: NIGHT RAID", "Thermal sights, moving trucks and a gunship overhead."),
        ("NEW RIFLE: GHOST .338", "Silenced, heavy hitting, built for head shots."),
    ];

    private readonly List<LocalAdUnit> _units = new(8);
    private readonly List<Action> _posted = new(4), _running = new(4);
    private readonly Queue<string> _toasts = new();
    private System.Random _seeds = new(LocalAdSettings.Seed);

    private Admob? _admob;
    private IronSource? _ironSource;
    private Nimbus? _nimbus;

    // The advert on screen.
    private bool _showing, _rewardedKind, _failing, _rewardGiven;
    private float _elapsed, _closeAfter, _videoSeconds;
    private int _shownSecond = -1, _houseIndex;
    private float _timeScaleBefore = 1f;
    private Action<AdOutcome>? _onEnd;
    private Action? _onRewarded;

    // The toast on screen.
    private float _toastLeft;

    private GameObject _adPage = null!, _closeButton = null!, _skipButton = null!, _toastBox = null!;
    private Text _adTitle = null!, _adLine = null!, _adNetwork = null!, _countdown = null!, _toastText = null!;
    private Image _progress = null!;

    /// <summary>The live stand-in object, made (and kept across scene loads) when first asked for.</summary>
    public static LocalServices Ensure()
    {
        if (s_current is { } c && c) return c;
        var go = new GameObject("LocalServices");
        DontDestroyOnLoad(go);
        s_current = go.AddComponent<LocalServices>();
        return s_current;
    }

    /// <summary>The stand-in object when one is alive.</summary>
    public static LocalServices? Current => s_current is { } c && c ? c : null;

    public Admob Admob => _admob ??= new Admob(this);
    public IronSource IronSource => _ironSource ??= new IronSource(this);
    public Nimbus Nimbus => _nimbus ??= new Nimbus(this);

    public bool AdShowing => _showing;
    public bool ShowingRewarded => _showing && _rewardedKind;
    /// <summary>
    /// An advert is on screen or ended this frame: the game's own keys wait, so a key that closed the advert does
    /// not also act on the page under it.
    /// </summary>
    public static bool HoldsKeys => s_current is { } c && c && (c._showing || c._endedFrame == Time.frameCount);

    private int _endedFrame = -1;

    /// <summary>The close button of the interstitial (or of a finished video) is up.</summary>
    public bool CanClose => _showing && _closeButton.activeSelf;
    public string AdTitle => _showing ? _adTitle.text : "";
    /// <summary>The network whose advert is on screen, empty when none.</summary>
    public string AdNetworkShowing { get; private set; } = "";
    public string ToastShowing => _toastLeft > 0f ? _toastText.text : "";
    /// <summary>Every toast of this run, oldest first (tests and the log read them).</summary>
    public List<string> ToastHistory { get; } = new();

    private sealed class Forget : WorldSystem
    {
        public override void Shutdown(World world) => s_current = null;
    }

    public override void Awake()
    {
        s_current = this;
        World.Require().GetOrAddSystem<Forget>();
        _seeds = new System.Random(LocalAdSettings.Seed);
        BuildPages();
    }

    public override void OnDestroy()
    {
        if (_showing) Time.timeScale = _timeScaleBefore;
        if (ReferenceEquals(s_current, this)) s_current = null;
    }

    internal LocalAdUnit NewUnit(string network, string kind)
    {
        var unit = new LocalAdUnit(network, kind, LocalAdSettings.For(network), new System.Random(_seeds.Next()));
        _units.Add(unit);
        return unit;
    }

    /// <summary>Runs <paramref name="call"/> on the main thread at the next frame: how network answers arrive.</summary>
    internal void Post(Action call) => _posted.Add(call);

    /// <summary>Shows a short message over the game for a few seconds; later ones wait their turn.</summary>
    public void Toast(string message)
    {
        ToastHistory.Add(message);
        Debug.Log("Toast: " + message);
        if (_toastLeft > 0f) _toasts.Enqueue(message);
        else ShowToast(message);
    }

    /// <summary>Leaves a video before its end (the skip button).</summary>
    public void Skip()
    {
        if (_showing && _rewardedKind && !_rewardGiven && !_failing) End(AdOutcome.Skipped);
    }

    /// <summary>Closes an interstitial once its close button is up (the close button).</summary>
    public void Close()
    {
        if (!CanClose) return;
        End(_rewardedKind ? AdOutcome.Finished : AdOutcome.Closed);
    }

    internal void Present(string network, bool rewarded, AdNetworkSettings settings, Action? opened, Action? onRewarded, Action<AdOutcome> ended)
    {
        if (_showing)
        {
            Debug.LogWarning($"{network}: an advert is already on screen; this one fails");
            Post(() => ended(AdOutcome.Failed));
            return;
        }
        _showing = true;
        _rewardedKind = rewarded;
        _failing = settings.FailAfterShow;
        _rewardGiven = false;
        _elapsed = 0f;
        _closeAfter = settings.CloseAfterSeconds;
        _videoSeconds = settings.VideoSeconds;
        _shownSecond = -1;
        _onEnd = ended;
        _onRewarded = onRewarded;
        _timeScaleBefore = Time.timeScale;
        Time.timeScale = 0f;
        AdNetworkShowing = network;
        _adNetwork.text = $"ADVERT · {network.ToUpperInvariant()}";
        if (rewarded)
        {
            _adTitle.text = "WATCH TO EARN YOUR REWARD";
            _adLine.text = "Stay to the end of the video; skipping earns nothing.";
        }
        else
        {
            var (title, line) = s_houseAdverts[_houseIndex++ % s_houseAdverts.Length];
            _adTitle.text = title;
            _adLine.text = line;
        }
        // A house advert says what it wants of the player; a video counts down.
        _countdown.text = rewarded ? "" : "PLAY IT NOW";
        _progress.transform.parent!.gameObject.SetActive(rewarded);
        _progress.fillAmount = 0f;
        _skipButton.SetActive(rewarded && !_failing);
        _closeButton.SetActive(false);
        _adPage.SetActive(true);
        Debug.Log($"{network}: {(rewarded ? "rewarded video" : "interstitial")} opened");
        opened?.Invoke();
    }

    public override void Update()
    {
        if (_posted.Count > 0)
        {
            _running.AddRange(_posted);
            _posted.Clear();
            for (int i = 0; i < _running.Count; i++) Run(_running[i]);
            _running.Clear();
        }
        double now = Time.realtimeSinceStartup;
        for (int i = 0; i < _units.Count; i++) _units[i].Tick(now);
        float dt = Time.unscaledDeltaTime;
        if (_showing) StepAdvert(dt);
        // Esc leaves an advert the way its buttons do: closes it once it may close, else skips a video.
        if (_showing && Input.GetKeyDown(KeyCode.Escape))
        {
            if (CanClose) Close();
            else Skip();
        }
        if (_toastLeft > 0f)
        {
            _toastLeft -= dt;
            if (_toastLeft <= 0f)
            {
                if (_toasts.Count > 0) ShowToast(_toasts.Dequeue());
                else _toastBox.SetActive(false);
            }
        }
    }

    private void StepAdvert(float dt)
    {
        _elapsed += dt;
        if (_failing)
        {
            if (_elapsed >= FailAfterShowSeconds) End(AdOutcome.Failed);
            return;
        }
        if (!_rewardedKind)
        {
            if (!_closeButton.activeSelf && _elapsed >= _closeAfter) _closeButton.SetActive(true);
            return;
        }
        if (_rewardGiven)
        {
            if (_elapsed >= _videoSeconds + RewardShownSeconds) End(AdOutcome.Finished);
            return;
        }
        _progress.fillAmount = Math.Clamp(_elapsed / _videoSeconds, 0f, 1f);
        int left = (int)MathF.Ceiling(_videoSeconds - _elapsed);
        if (left != _shownSecond && left > 0)
        {
            _shownSecond = left;
            _countdown.text = left.ToString();
        }
        if (_elapsed >= _videoSeconds)
        {
            _rewardGiven = true;
            _countdown.text = "REWARD EARNED";
            _skipButton.SetActive(false);
            _closeButton.SetActive(true);
            Run(_onRewarded);
        }
    }

    private void End(AdOutcome outcome)
    {
        var ended = _onEnd;
        _onEnd = null;
        _onRewarded = null;
        _showing = false;
        _endedFrame = Time.frameCount;
        AdNetworkShowing = "";
        _adPage.SetActive(false);
        Time.timeScale = _timeScaleBefore;
        Debug.Log($"Advert ended: {outcome}");
        if (ended is not null) Run(() => ended(outcome));
    }

    private static void Run(Action? call)
    {
        if (call is null) return;
        try
        {
            call();
        }
        catch (Exception e)
        {
            Debug.LogError($"An advert callback failed: {e}");
        }
    }

    private void ShowToast(string message)
    {
        _toastText.text = message;
        _toastBox.SetActive(true);
        _toastLeft = ToastSeconds;
    }

    // ---- pages ------------------------------------------------------------------------------------

    private void BuildPages()
    {
        var canvasGo = Node(transform, "AdvertCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;
        // Every page is laid out on 1280x720: the whole of it fits any window, a narrow or tall one too.
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        canvasGo.AddComponent<GraphicRaycaster>();

        _adPage = Node(canvasGo.transform, "AdvertPage");
        Stretch(_adPage);
        var shade = _adPage.AddComponent<Image>();
        shade.color = new Color(0.02f, 0.03f, 0.03f, 0.97f); // catches every click under the advert
        var card = Box(_adPage.transform, "Card", new Vector2(0f, 10f), new Vector2(900f, 480f), new Color(0.12f, 0.16f, 0.13f, 1f));
        Box(card.transform, "Band", new Vector2(0f, 200f), new Vector2(900f, 80f), new Color(0.93f, 0.66f, 0.2f, 1f));
        _adNetwork = Label(_adPage.transform, "Network", "", 18, new Vector2(-500f, 320f), new Vector2(260f, 30f), new Color(0.7f, 0.74f, 0.7f));
        _adTitle = Label(card.transform, "Title", "", 44, new Vector2(0f, 200f), new Vector2(880f, 70f), new Color(0.08f, 0.08f, 0.06f));
        _adLine = Label(card.transform, "Line", "", 26, new Vector2(0f, 90f), new Vector2(820f, 80f), new Color(0.95f, 0.96f, 0.93f));
        _countdown = Label(card.transform, "Countdown", "", 72, new Vector2(0f, -30f), new Vector2(700f, 110f), new Color(0.93f, 0.66f, 0.2f));
        var track = Box(card.transform, "ProgressTrack", new Vector2(0f, -140f), new Vector2(700f, 18f), new Color(0.25f, 0.3f, 0.26f, 1f));
        _progress = Box(track.transform, "Progress", Vector2.Zero, new Vector2(700f, 18f), new Color(0.93f, 0.66f, 0.2f, 1f)).GetComponent<Image>()!;
        _progress.type = ImageType.Filled;
        _progress.fillMethod = FillMethod.Horizontal;
        _skipButton = MakeButton(_adPage.transform, "SkipButton", "SKIP", new Vector2(520f, -300f), new Vector2(180f, 60f), Skip);
        _closeButton = MakeButton(_adPage.transform, "CloseButton", "CLOSE  X", new Vector2(520f, 300f), new Vector2(180f, 60f), Close);
        _adPage.SetActive(false);

        _toastBox = Box(canvasGo.transform, "Toast", new Vector2(0f, -326f), new Vector2(700f, 48f), new Color(0.05f, 0.05f, 0.05f, 0.9f)); // below the pages' bottom rows
        _toastText = Label(_toastBox.transform, "Text", "", 22, Vector2.Zero, new Vector2(680f, 44f), new Color(0.95f, 0.96f, 0.93f));
        _toastBox.SetActive(false);
    }

    private static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return go;
    }

    private static void Stretch(GameObject go)
    {
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }

    private static void Place(GameObject go, Vector2 pos, Vector2 size)
    {
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
    }

    private static GameObject Box(Transform parent, string name, Vector2 pos, Vector2 size, Color color)
    {
        var go = Node(parent, name);
        Place(go, pos, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = false;
        return go;
    }

    private static Text Label(Transform parent, string name, string text, int size, Vector2 pos, Vector2 box, Color color)
    {
        var go = Node(parent, name);
        Place(go, pos, box);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = color;
        t.raycastTarget = false;
        return t;
    }

    private static GameObject MakeButton(Transform parent, string name, string caption, Vector2 pos, Vector2 size, Action click)
    {
        var go = Box(parent, name, pos, size, new Color(0.16f, 0.22f, 0.17f, 1f));
        var img = go.GetComponent<Image>()!;
        img.raycastTarget = true;
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(click);
        Label(go.transform, "Caption", caption, 24, Vector2.Zero, size, new Color(0.95f, 0.96f, 0.93f));
        return go;
    }
}
