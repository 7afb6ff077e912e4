namespace Farshot.Game.FrontEnd;

/// <summary>
/// The main page of the menu scene, and the owner of what every page shares: the background picture, the fade
/// overlay, the two music loops, the click and the cash display. It initialises the saved progress as soon as
/// it exists, so nothing in either scene reads the store before its keys are there.
/// </summary>
public class Menupage : MenuPanel
{
    public static Menupage? Obj;

    /// <summary>Set on the first arrival in the menu since the game was launched.</summary>
    public static bool Isstarted;
    /// <summary>The road to the shop went through the mission list.</summary>
    public static bool IsFromChallengespage;
    /// <summary>The road to the shop went through the day/night page.</summary>
    public static bool IsFromDayNightmodepage;
    /// <summary>The road to the shop went through the random-mode button.</summary>
    public static bool IsMultiplayer;
    public static bool Nightmode;
    public static bool Checkistwoway;

    public Image? Bgimage;
    public Sprite? Normlabg, Levelsbg, Upgradebg;
    public GameObject? Fadeobj;
    public AudioSource? AudiosourceMenu, Selectionaudiosource;
    public AudioSource? Butttonsound;
    public GameObject? Loadingset;
    public Text? Availablecahtext;

    public override void Awake()
    {
        Obj = this;
        Upgradepage.Initializedata();
    }

    public override void Start()
    {
        SetBackground(Normlabg);
        if (!Isstarted) Isstarted = true;
        else if (IsFromChallengespage) ShowChallengespage();
        AudiosourceMenu?.Play();
        Selectionaudiosource?.Play();
        Loadingset?.SetActive(false);
        PlayMenuMusic(true);
        MenuAds.RunActions(MenuAds.Page.Menu, 1, 0);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Obj, this)) Obj = null;
    }

    // ---- shared by every page -----------------------------------------------------------------

    public void Playbuttonsound() => Butttonsound?.Play();

    public void Showfadeobj() => Fadeobj?.SetActive(true);

    public int CheckCash() => Upgradepage.CheckCash();

    internal void SetBackground(Sprite? picture)
    {
        if (Bgimage is null) return;
        Bgimage.sprite = picture;
    }

    internal void ShowBackground(bool shown) => Bgimage?.gameObject.SetActive(shown);

    /// <summary>Both loops keep playing; only which one is heard changes.</summary>
    internal void PlayMenuMusic(bool menu)
    {
        if (AudiosourceMenu is not null) AudiosourceMenu.mute = !menu;
        if (Selectionaudiosource is not null) Selectionaudiosource.mute = menu;
    }

    // ---- the page -----------------------------------------------------------------------------

    public void Menupageup()
    {
        gameObject.SetActive(true);
        Setanim?.SetTrigger("Setin");
        ShowBackground(true);
        SetBackground(Normlabg);
        PlayMenuMusic(true);
        if (Availablecahtext is not null) Availablecahtext.text = CheckCash().ToString();
    }

    /// <summary>
    /// Writes the stored cash into the cash panels on show (the main page's and the shop's): coins paid while a
    /// page is up (a reward pop-up, a reminder) must show at once, not at the next page change.
    /// </summary>
    public static void ShowCash()
    {
        if (Obj is { } main && main && main.Availablecahtext is { } t) t.text = Upgradepage.CheckCash().ToString();
        if (Upgradepage.Obj is { } shop && shop) shop.CheckCashfunc();
    }

    public void MenupageDown()
    {
        Setanim?.SetTrigger("Setout");
        Closepopup();
    }



    public void ShowUpgradenow()
    {
        Upgradepage.Obj?.Invoke(nameof(Upgradepage.Upgradeup), 0.5f);
        MenupageDown();
    }

    public void ShowSettingsnow()
    {
        Settingspage.Obj?.Invoke(nameof(Settingspage.Settingsup), 0f);
        Playbuttonsound();
    }

    public void ShowChallengespage()
    {
        Missionselectionpage.Obj?.Invoke(nameof(Missionselectionpage.Missionselectionup), 0.5f);
        MenupageDown();
        Playbuttonsound();
    }

    public void Showachievements() => MenuAds.ShowAchievements();

    public void Showleaderboard() => MenuAds.ShowLeaderBoards();
}
