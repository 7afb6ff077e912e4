using Farshot.Game.MissionPlay;

namespace Farshot.Game.Services;

/// <summary>
/// The level-complete more-games panel: one picture button per more-games entry, each opening its address in the
/// browser when clicked. It is built once the entries' pictures are in, and shows under the level-complete page
/// while that page is up (or when the ad manager asks for it).
/// </summary>
public class LCMoreGames : Behaviour
{
    public const int MaxButtons = 10;

    public static LCMoreGames? instance;

    public GameObject? Panel;
    /// <summary>The button slots, in order; each has a picture and is hidden until an entry fills it.</summary>
    public RawImage?[] Slots = [];

    public bool IsCreatedMGList;
    public int CreatedCount;
    private bool _asked;

    public override void Awake()
    {
        instance = this;
        Panel?.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public bool IsOpen => Panel is not null && Panel.activeSelf;

    /// <summary>Fills the first <paramref name="count"/> buttons with the more-games pictures.</summary>
    public void CreateMGList(int count)
    {
        var ads = AdManager.instance;
        if (ads is null || !ads) return;
        IsCreatedMGList = true;
        CreatedCount = Math.Min(count, Slots.Length);
        for (int i = 0; i < Slots.Length; i++)
        {
            var slot = Slots[i];
            if (slot is null) continue;
            bool used = i < CreatedCount && i < ads.MgImgList.Count && i < ads.MgLinkToList.Count;
            slot.texture = used ? ads.MgImgList[i] : null;
            slot.gameObject.SetActive(used && slot.texture is not null);
        }
        Debug.Log($"More-games list ready with {CreatedCount} pictures");
    }

    public void Open() => _asked = true;

    public void Close() => _asked = false;

    /// <summary>A more-games button: opens its entry's address.</summary>
    public void MoreGameClick(int index)
    {
        var ads = AdManager.instance;
        if (ads is null || !ads || index < 0 || index >= ads.MgLinkToList.Count) return;
        Debug.Log("More game " + (index + 1) + ": " + ads.MgLinkToList[index]);
        SystemBrowser.Open(ads.MgLinkToList[index]);
    }

    // Shown with the level-complete page: nothing allocates here, it only compares flags.
    public override void LateUpdate()
    {
        if (Panel is null) return;
        var ui = UIcontrol.Obj;
        bool levelEnd = ui is not null && ui && UIcontrol.lcactive && ui.Levelcompleteset is { } page && page.activeInHierarchy;
        bool show = IsCreatedMGList && CreatedCount > 0 && (_asked || levelEnd);
        if (Panel.activeSelf != show) Panel.SetActive(show);
    }
}
