using Farshot.Game.MissionPlay;

namespace Farshot.Game.FrontEnd;

/// <summary>The mission list: 25 mission buttons, each with a lock and an unlock mark, in a scrolling list.</summary>
public class Missionselectionpage : MenuPanel
{
    public static Missionselectionpage? Obj;

    /// <summary>Missions the list holds; the scroll position is the open count over this.</summary>
    public const int MissionCount = 25;

    public List<GameObject> Totallocks = new();
    public List<GameObject> Totalunlocks = new();
    /// <summary>Entry n marks mission button n as done: the stored count has moved past it.</summary>
    public List<GameObject> Totalcompleted = new();
    public Scrollbar? _scrollrectref;
    /// <summary>The scrolling list of mission cards (its content holds the cards in order).</summary>
    public ScrollRect? List;
    /// <summary>Room kept beside the newest open card when the list scrolls to it: one gap between cards.</summary>
    public float CardMargin = 24f;

    public override void Awake()
    {
        Obj = this;
        gameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Obj, this)) Obj = null;
    }

    public void Missionselectionup()
    {
        var menu = Menupage.Obj;
        menu?.ShowBackground(true);
        menu?.SetBackground(menu.Levelsbg);
        EnsureContent();
        gameObject.SetActive(true);
        Setanim?.SetTrigger("Setin");
        CheckAllLevels();
        menu?.PlayMenuMusic(false);
        ShowNewestOpen(OpenMissions);
        MenuAds.RunActions(MenuAds.Page.LvlSelection, UIcontrol.Levelselected, 0);
    }

    /// <summary>
    /// Scrolls the list the least that shows the newest open mission's card whole, with a gap beside it, so the
    /// missions before it stay in view too; a card already shown whole leaves the list where it is.
    /// </summary>
    public void ShowNewestOpen(int open)
    {
        if (List is null || !List || List.content is not { } content) return;
        int card = Math.Clamp(open, 1, Math.Min(MissionCount, content.childCount)) - 1;
        if (card < 0) return;
        if (content.GetChild(card) is RectTransform rect) List.ScrollIntoView(rect, CardMargin);
    }

    private static int OpenMissions => PlayerPrefs.GetInt(Upgradepage.Totalmissionsunlocked);

    public void CheckAllLevels()
    {
        int open = OpenMissions;
        for (int n = 0; n < Totallocks.Count; n++)
        {
            var unlock = n < Totalunlocks.Count ? Totalunlocks[n] : null;
            Totallocks[n]?.SetActive(true);
            unlock?.SetActive(false);
            if (n < open)
            {
                Totallocks[n]?.SetActive(false);
                unlock?.SetActive(true);
            }
        }
        // Winning mission n opens mission n + 1, so every mission below the newest open one has been won.
        for (int n = 0; n < Totalcompleted.Count; n++) Totalcompleted[n]?.SetActive(n < open - 1);
    }

    public void MissionselectionDown()
    {
        Setanim?.SetTrigger("Setout");
        Closepopup();
    }



    /// <summary><paramref name="Number"/> is the button's place in the list, from 0.</summary>
    public void Challengeclicked(int Number)
    {
        if (Number < OpenMissions)
        {
            UIcontrol.Levelselected = Number + 1;
            Menupage.IsFromChallengespage = true;
            ShowUpgradepage();
            return;
        }
        Menupage.Obj?.Playbuttonsound();
    }

    public void ShowUpgradepage()
    {
        MissionselectionDown();
        Upgradepage.Obj?.Invoke(nameof(Upgradepage.Upgradeup), 0.5f);
        Menupage.Obj?.Playbuttonsound();
    }

    public void ShowMenunow()
    {
        MissionselectionDown();
        Menupage.Obj?.Invoke(nameof(Menupage.Menupageup), 0.5f);
        Menupage.Obj?.Playbuttonsound();
    }

    public void Showmodenow() => ShowMenunow();
}
