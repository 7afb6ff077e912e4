namespace Farshot.Game.FrontEnd;

/// <summary>
/// The follow panel: one button at a time for the maker's pages (video channel, microblog, social network,
/// photo service), the first one the player has not opened yet ("YoutubeUsed", "TwitterUsed", "FacebookUsed",
/// "InstagramUsed" hold "true" once opened). A press hands over to the ad manager's follow entry point and the
/// next page's button takes its place; when every page has been opened the panel stays hidden.
/// </summary>
public sealed class SocialBtnsController : Behaviour
{
    public static SocialBtnsController? instance;

    /// <summary>The preference each button's page sets once opened, in the order the buttons are offered.</summary>
    public static readonly string[] UsedKeys = ["YoutubeUsed", "TwitterUsed", "FacebookUsed", "InstagramUsed"];
    /// <summary>The ad manager's follow entry points, by button.</summary>
    public static readonly string[] EntryPoints = ["YoutubeSubscribe", "TwitterFollow", "FBLike", "InstagramFollow"];

    /// <summary>One button per page, in the order of <see cref="UsedKeys"/>.</summary>
    public GameObject?[] Buttons = [];
    /// <summary>The coins a follow pays (the ad manager's reward for it).</summary>
    public int rewardCoins = 100;
    public int shown = -1;

    [RuntimeOnly] private readonly bool[] _pressed = new bool[4];

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void OnEnable() => ShowNext();

    public void Open()
    {
        gameObject.SetActive(true);
        ShowNext();
    }

    public void Close() => gameObject.SetActive(false);

    /// <summary>The press of the button on show: the ad manager opens the page; the next button comes up.</summary>
    public void Followpressed()
    {
        if (shown < 0) return;
        MenuAds.Follow(EntryPoints[shown], rewardCoins);
        _pressed[shown] = true;
        ShowNext();
    }

    private void ShowNext()
    {
        shown = -1;
        for (int i = 0; i < Buttons.Length && i < UsedKeys.Length; i++)
        {
            bool open = shown < 0 && !_pressed[i] && PlayerPrefs.GetString(UsedKeys[i], "false") != "true";
            if (open) shown = i;
            if (Buttons[i] is { } b && b) b.SetActive(open);
        }
    }
}
