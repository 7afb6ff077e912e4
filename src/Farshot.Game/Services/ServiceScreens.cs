using System.Globalization;
using System.Linq;
using System.Text;
using Farshot.Game.Content.Menu;
using Farshot.Game.FrontEnd;
using Farshot.Platform.Services;

namespace Farshot.Game.Services;

/// <summary>
/// The local game service's screens, drawn by the game over every page: the sign-in dialog (type a name, Enter
/// or OK signs in, Esc or CANCEL does not), the leaderboard and the achievements lists, and the reminder banner
/// (click it to open the reminder). One canvas kept across scenes carries them all.
/// </summary>
public class ServiceScreens : Behaviour, IGameServiceScreens, IPushBanner
{
    /// <summary>What each achievement means, by position (the service knows them by identifier only).</summary>
    public static readonly (string Title, string Detail)[] AchievementTexts =
    [
        ("FIRST BLOOD", "Win mission 1"),
        ("STEADY HAND", "Win mission 3"),
        ("MARKSMAN", "Win mission 5"),
        ("EYES IN THE SKY", "Win mission 8"),
        ("LONG WATCH", "Win mission 10"),
        ("NIGHT OWL", "Win mission 12"),
        ("GUNSHIP DOWN", "Win mission 15"),
        ("GHOST", "Win mission 18"),
        ("WARDEN", "Win mission 21"),
        ("FARSHOT", "Win mission 25"),
    ];

    private const float BannerSeconds = 8f;

    private GameObject _dialog = null!, _board = null!, _achievements = null!, _banner = null!;
    private Text _nameText = null!, _boardEmpty = null!, _bannerText = null!;
    private const int BoardRows = 12;
    private readonly Text[][] _boardCells = new Text[BoardRows][];
    private readonly Text[][] _achievementCells = new Text[10][];
    private readonly StringBuilder _name = new(32);
    private Action<string?>? _answer;
    private Action? _openBanner;
    private float _bannerUntil;
    private float _caretTime;
    private bool _replaceOnType;

    /// <summary>Builds the canvas with every screen hidden and plugs it into the local services.</summary>
    public static ServiceScreens Create()
    {
        var canvasGo = new GameObject("GameServiceScreens", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 10000; // over every scene's interface, under the reward pop-ups and adverts
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;
        // Every page is laid out on 1280x720: the whole of it fits any window, a narrow or tall one too.
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        canvasGo.AddComponent<GraphicRaycaster>();
        var screens = canvasGo.AddComponent<ServiceScreens>();
        screens.Build(canvasGo.transform);
        Object.DontDestroyOnLoad(canvasGo);
        OnlineServices.Screens = screens;
        OnlineServices.Banner = screens;
        return screens;
    }

    private void Build(Transform root)
    {
        _dialog = Modal(root, "SignIn", "SIGN IN", new Vector2(620f, 330f), out var dialogPanel);
        UiKit.Label(dialogPanel, "Prompt", "Your name on the leaderboard", 24, new Vector2(0f, 60f), new Vector2(560f, 36f), color: UiKit.Dim);
        var field = UiKit.Picture(dialogPanel, "NameField", new Vector2(0f, 5f), new Vector2(480f, 56f), Color.white,
            UiKit.PanelSprite(new Vector2(480f, 56f), new Color(0.02f, 0.03f, 0.03f, 0.95f), UiKit.Accent, 8f));
        _nameText = UiKit.Label(field.transform, "Name", "", 28, Vector2.Zero, new Vector2(450f, 50f), TextAnchor.MiddleLeft);
        var ok = UiKit.Button(dialogPanel, "Ok", "SIGN IN", new Vector2(-120f, -95f), new Vector2(200f, 60f), 24).On(this, nameof(Confirm));
        var cancel = UiKit.Button(dialogPanel, "Cancel", "CANCEL", new Vector2(120f, -95f), new Vector2(200f, 60f), 24).On(this, nameof(Cancel));
        Keys(_dialog, cancel, ok);

        _board = Modal(root, "Leaderboard", "LEADERBOARD", new Vector2(760f, 580f), out var boardPanel);
        _boardEmpty = UiKit.Label(boardPanel, "Empty", "No scores yet: complete a mission to post your cash.", 22,
            new Vector2(0f, 150f), new Vector2(680f, 36f), color: UiKit.Dim);
        Columns(boardPanel, _boardCells, 170f, 30f, 22, (-300f, 50f, TextAnchor.MiddleRight), (-260f, 330f, TextAnchor.MiddleLeft),
            (150f, 150f, TextAnchor.MiddleRight), (330f, 150f, TextAnchor.MiddleRight));
        var closeBoard = UiKit.Button(boardPanel, "Close", "CLOSE", new Vector2(0f, -245f), new Vector2(200f, 56f), 22).On(this, nameof(CloseLists));
        Keys(_board, closeBoard, closeBoard);

        _achievements = Modal(root, "Achievements", "ACHIEVEMENTS", new Vector2(760f, 580f), out var achPanel);
        Columns(achPanel, _achievementCells, 180f, 36f, 21, (-340f, 200f, TextAnchor.MiddleLeft), (-120f, 200f, TextAnchor.MiddleLeft),
            (340f, 240f, TextAnchor.MiddleRight));
        var closeList = UiKit.Button(achPanel, "Close", "CLOSE", new Vector2(0f, -245f), new Vector2(200f, 56f), 22).On(this, nameof(CloseLists));
        Keys(_achievements, closeList, closeList);

        var banner = UiKit.Button(root, "ReminderBanner", "", new Vector2(0f, -60f), new Vector2(620f, 84f), 22,
            new Color(0.1f, 0.14f, 0.12f, 0.96f), new Vector2(0.5f, 1f));
        banner.On(this, nameof(OpenBanner));
        _bannerText = UiKit.Label(banner.transform, "Text", "", 22, Vector2.Zero, new Vector2(580f, 76f));
        _banner = banner.gameObject;
        _banner.SetActive(false);
    }

    // Rows of cells in columns (x is a column's near edge for left-aligned cells and far edge for right-aligned):
    // a proportional font lines up only when each column is a text of its own.
    private static void Columns(Transform panel, Text[][] rows, float top, float rowHeight, int fontSize,
        params (float X, float Width, TextAnchor Align)[] columns)
    {
        for (int r = 0; r < rows.Length; r++)
        {
            rows[r] = new Text[columns.Length];
            for (int c = 0; c < columns.Length; c++)
            {
                var (x, width, align) = columns[c];
                float centre = align == TextAnchor.MiddleRight ? x - width / 2f : x + width / 2f;
                rows[r][c] = UiKit.Label(panel, $"Row{r}Col{c}", "", fontSize, new Vector2(centre, top - r * rowHeight),
                    new Vector2(width, rowHeight), align, c == 0 ? UiKit.Accent : UiKit.Ink);
            }
        }
    }

    // The keyboard speaks to the page shown last: Esc presses its back button and Enter its main one, so a dialog
    // over the menu takes those keys, and an advert opened over the dialog takes them first.
    private static void Keys(GameObject page, Button back, Button main)
    {
        var keys = page.AddComponent<PageKeys>();
        keys.backButton = back;
        keys.defaultButtons.Add(main);
    }

    private static GameObject Modal(Transform root, string name, string title, Vector2 size, out Transform panel)
    {
        var veil = UiKit.Picture(root, name, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f));
        UiKit.Fill(veil.gameObject);
        veil.raycastTarget = true; // the pages underneath take no clicks while it is open
        var box = UiKit.Picture(veil.transform, "Panel", Vector2.Zero, size, Color.white,
            UiKit.PanelSprite(size, new Color(0.07f, 0.09f, 0.08f, 0.97f), UiKit.Accent));
        UiKit.Label(box.transform, "Title", title, 36, new Vector2(0f, size.Y / 2f - 45f), new Vector2(size.X - 40f, 50f), color: UiKit.Accent);
        veil.gameObject.SetActive(false);
        panel = box.transform;
        return veil.gameObject;
    }

    // ---- sign-in ----------------------------------------------------------------------------------

    public void AskPlayerName(string suggestion, Action<string?> done)
    {
        _answer = done;
        _name.Clear().Append(LocalGameService.Clean(suggestion) ?? "");
        _replaceOnType = true; // the suggestion stands selected: typing replaces it
        _dialog.SetActive(true);
        ShowName();
    }

    public void Confirm() => Answer(_name.ToString());

    public void Cancel() => Answer(null);

    private void Answer(string? name)
    {
        if (_answer is not { } answer) return;
        _answer = null;
        _dialog.SetActive(false);
        answer(name);
    }

    private void ShowName()
    {
        bool caret = (int)(_caretTime * 2f) % 2 == 0;
        _nameText.text = caret ? _name + "|" : _name.ToString();
    }

    public override void Update()
    {
        // An advert over the dialog has the keys.
        if (Farshot.Platform.LocalServices.HoldsKeys) return;
        // Typing reaches the name only while the dialog is the page on top: letters typed at the menu advert
        // over it would otherwise change a name the player cannot see.
        if (_dialog.activeSelf && ReferenceEquals(PageKeys.Top?.gameObject, _dialog))
        {
            string typed = Input.inputString;
            bool changed = false;
            if ((typed.Length > 0 || Input.GetKeyDown(KeyCode.Backspace)) && _replaceOnType)
            {
                _name.Clear();
                _replaceOnType = false;
                changed = true;
            }
            foreach (char c in typed)
            {
                if (_name.Length < 24) { _name.Append(c); changed = true; }
            }
            if (Input.GetKeyDown(KeyCode.Backspace) && _name.Length > 0)
            {
                _name.Length--;
                changed = true;
            }
            float before = _caretTime;
            _caretTime += Time.unscaledDeltaTime;
            if (changed || (int)(before * 2f) != (int)(_caretTime * 2f)) ShowName();
        }

        if (_banner.activeSelf && Time.unscaledTime >= _bannerUntil) _banner.SetActive(false);
    }

    // ---- lists --------------------------------------------------------------------------------------

    public void ShowLeaderboard(string boardId, IReadOnlyList<ScoreEntry> scores)
    {
        _boardEmpty.gameObject.SetActive(scores.Count == 0);
        for (int r = 0; r < BoardRows; r++)
        {
            var cells = _boardCells[r];
            bool used = r < scores.Count;
            cells[0].text = used ? (r + 1).ToString(CultureInfo.InvariantCulture) + "." : "";
            cells[1].text = used ? scores[r].Player : "";
            cells[2].text = used ? scores[r].Score.ToString("N0", CultureInfo.InvariantCulture) : "";
            cells[3].text = used ? scores[r].Utc.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "";
        }
        _board.SetActive(true);
    }

    public void ShowAchievements(IReadOnlyList<AchievementState> achievements)
    {
        for (int i = 0; i < AchievementTexts.Length; i++)
        {
            string id = PlayServicesController.AchievementIdentifiers[i];
            var state = achievements.FirstOrDefault(a => a.Id == id);
            var cells = _achievementCells[i];
            cells[0].text = AchievementTexts[i].Title;
            cells[1].text = AchievementTexts[i].Detail;
            cells[2].text = state.UnlockedUtc is { } when
                ? "UNLOCKED " + when.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
                : state.Percent > 0 ? state.Percent.ToString("0", CultureInfo.InvariantCulture) + "%" : "LOCKED";
            cells[2].color = state.UnlockedUtc is null ? UiKit.Dim : UiKit.Accent;
        }
        _achievements.SetActive(true);
    }

    public void CloseLists()
    {
        _board.SetActive(false);
        _achievements.SetActive(false);
    }

    // ---- reminders --------------------------------------------------------------------------------

    public void Show(PushNotification notification, Action opened)
    {
        _bannerText.text = notification.Body + (notification.AdditionalData is null ? "" : "   (click to collect)");
        _openBanner = opened;
        _bannerUntil = Time.unscaledTime + BannerSeconds;
        _banner.SetActive(true);
    }

    public void OpenBanner()
    {
        _banner.SetActive(false);
        var open = _openBanner;
        _openBanner = null;
        open?.Invoke();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(OnlineServices.Screens, this)) OnlineServices.Screens = null;
        if (ReferenceEquals(OnlineServices.Banner, this)) OnlineServices.Banner = null;
    }
}
