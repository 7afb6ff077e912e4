namespace Farshot.Game.FrontEnd;

/// <summary>
/// The more-games row on the level-complete page: one button per more-games picture the remote configuration
/// delivered, each opening its paired address through the ad manager. Until a list is made the panel stays
/// hidden; a list of pictures without matching addresses is not made.
/// </summary>
public sealed class LCMoreGames : Behaviour
{
    public static LCMoreGames? instance;
    /// <summary>The pictures and the addresses they open, filled by the remote configuration, in pairs.</summary>
    public static readonly List<Sprite> Pictures = new();
    public static readonly List<string> Links = new();
    public const int MaxGames = 10;

    public bool IsCreatedMGList;
    /// <summary>Where the buttons go, side by side.</summary>
    public RectTransform? Row;
    public Vector2 ButtonSize = new(110f, 110f);
    public List<GameObject> Allbuttons = new();

    public override void Awake()
    {
        instance = this;
        if (!IsCreatedMGList && Pictures.Count > 0) CreateMGList(Math.Min(Pictures.Count, Links.Count));
        gameObject.SetActive(IsCreatedMGList);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Open()
    {
        if (IsCreatedMGList) gameObject.SetActive(true);
    }

    public void Close() => gameObject.SetActive(false);

    /// <summary>Builds one button per picture (at most ten, and never more than there are pictures and addresses).</summary>
    public void CreateMGList(int count)
    {
        int n = Math.Min(Math.Min(count, MaxGames), Math.Min(Pictures.Count, Links.Count));
        if (n <= 0)
        {
            Debug.Log($"More games: {count} asked, {Pictures.Count} pictures and {Links.Count} addresses; no list made");
            return;
        }
        foreach (var old in Allbuttons) Destroy(old);
        Allbuttons.Clear();
        var row = Row is not null && Row ? (Transform)Row : transform;
        float gap = 12f, width = n * ButtonSize.X + (n - 1) * gap;
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("MoreGame" + (i + 1));
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(row, false);
            rt.sizeDelta = ButtonSize;
            rt.anchoredPosition = new Vector2(-width / 2f + ButtonSize.X / 2f + i * (ButtonSize.X + gap), 0f);
            var img = go.AddComponent<Image>();
            img.sprite = Pictures[i];
            var button = go.AddComponent<Button>();
            button.targetGraphic = img;
            var open = go.AddComponent<MoreGameLink>();
            open.Link = Links[i];
            button.onClick.AddPersistentCall(open, nameof(MoreGameLink.Openlink));
            Allbuttons.Add(go);
        }
        IsCreatedMGList = true;
    }
}

/// <summary>One more-games button's address.</summary>
public sealed class MoreGameLink : Behaviour
{
    public string Link = "";

    public void Openlink() => MenuAds.OpenMoreGame(Link);
}
