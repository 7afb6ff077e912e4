using Farshot.Game.MissionPlay;

namespace Farshot.Game.FrontEnd;

/// <summary>
/// The weapon shop, the last page before a mission: one weapon at a time on a turning display with its own
/// camera, its figures, and either its price and a buy button or the play button. The weapon on show when play
/// is pressed is the one carried into the mission (<see cref="Gunindexvalue"/>).
/// </summary>
public partial class Upgradepage : MenuPanel
{
    public static Upgradepage? Obj;

    /// <summary>Weapons at or past this index leave the next button dimmed.</summary>
    private const int LastBrowsable = 19;

    public GameObject? Upgradecam;
    /// <summary>The display root; its animator turns the weapon on show.</summary>
    public GameObject? Allweapons;
    public List<GameObject> Allguns = new();
    /// <summary>Models weapon <c>i</c> into its empty display place the first time the shop shows it.</summary>
    [RuntimeOnly] public Action<int, GameObject>? ModelGun;
    public GameObject? Loadingset;

    public GameObject? Buytbutton, Playbutton;
    /// <summary>The short note a BUY without enough cash shows, and its text.</summary>
    public GameObject? Nocashmessage;
    public Text? Nocashtext;
    public const float NoCashSeconds = 2.5f;
    /// <summary>The step buttons' alpha says whether stepping that way can go further.</summary>
    public Image? Nextbutton, Previousbutton;
    public Text? _Pricetext, gunnametxt, Assigndamage, Assignpower, Assignbullets, Availablecahtext;

    /// <summary>Prices by weapon index; its length is how far the player can browse.</summary>
    public int[] Bikescosts = [];
    public string[] gunnames = [];
    public List<Weapons> UpgradeWeapons = new();

    private Color col = Color.white;

    public override void Awake()
    {
        Obj = this;
        gameObject.SetActive(false);
        Upgradecam?.SetActive(false);
        // Every load of the menu opens the shop on the weapon acquired last, not the one played last.
        gun5unlockedbool = true;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Obj, this)) Obj = null;
    }

    public void Upgradeup()
    {
        EnsureContent();
        Allweapons?.SetActive(true);
        gameObject.SetActive(true);
        Setanim?.SetTrigger("Setin");
        Upgradecam?.SetActive(true);
        CheckGuns();
        CheckCashfunc();
        var menu = Menupage.Obj;
        menu?.SetBackground(menu.Upgradebg);
        // The display camera draws the weapon behind the page, so the picture must get out of its way.
        menu?.ShowBackground(false);
        menu?.PlayMenuMusic(false);
        Invoke(nameof(activefireanim), 0.8f);
        MenuAds.RunActions(MenuAds.Page.Upgrade, UIcontrol.Levelselected, 0);
    }

    public void UpgradeDown()
    {
        Allweapons?.SetActive(false);
        Setanim?.SetTrigger("Setout");
        Closepopup();
    }


    public override void Disablenow()
    {
        Upgradecam?.SetActive(false);
        gameObject.SetActive(false);
        Menupage.Obj?.ShowBackground(true);
    }

    public void CheckGuns()
    {
        Buytbutton?.SetActive(false);
        Playbutton?.SetActive(false);
        if (gun5unlockedbool)
        {
            Gunindexvalue = PlayerPrefs.GetInt(lastunlockedgun);
            gun5unlockedbool = false;
        }
        int g = ClampToTable(Gunindexvalue);
        // The name always follows the weapon on show: an owned rifle stepped back to must not keep the name of
        // the locked one before it. The price shows only beside the buy button, so only a locked weapon sets it.
        if (gunnametxt is not null && g < gunnames.Length) gunnametxt.text = gunnames[g];
        if (IsOwned(g))
        {
            Playbutton?.SetActive(true);
        }
        else
        {
            Buytbutton?.SetActive(true);
            if (_Pricetext is not null) _Pricetext.text = Price(g).ToString();
        }
        if (g < UpgradeWeapons.Count && UpgradeWeapons[g] is { } figures)
        {
            if (Assigndamage is not null) Assigndamage.text = figures.Damage.ToString();
            if (Assignpower is not null) Assignpower.text = figures.Powervalue.ToString();
            if (Assignbullets is not null) Assignbullets.text = figures.Bullets.ToString();
        }
        if (Previousbutton is not null && Nextbutton is not null)
        {
            col = Previousbutton.color;
            col.a = 1f;
            Previousbutton.color = col;
            Nextbutton.color = col;
            if (g <= 0) Previousbutton.color = col.WithAlpha(0.5f);
            if (g >= LastBrowsable) Nextbutton.color = col.WithAlpha(0.5f);
        }
        for (int i = 0; i < Allguns.Count; i++) Allguns[i]?.SetActive(false);
        if (g < Allguns.Count && Allguns[g] is { } model)
        {
            if (model.transform.childCount == 0) ModelGun?.Invoke(g, model);
            model.SetActive(true);
            model.GetComponent<Animation>()?.Play();
        }
    }

    /// <summary>
    /// A stale or hand-edited last-weapon value must not index past the tables: it is refused with a log line
    /// and the first weapon is shown instead.
    /// </summary>
    private int ClampToTable(int g)
    {
        if (g >= 0 && g < Bikescosts.Length) return g;
        Debug.LogWarning($"Weapon {g} is not in the shop's price table of {Bikescosts.Length}; showing weapon 0");
        Gunindexvalue = 0;
        return 0;
    }

    private int Price(int g) => g >= 0 && g < Bikescosts.Length ? Bikescosts[g] : int.MaxValue;

    public void CheckCashfunc()
    {
        if (Availablecahtext is not null) Availablecahtext.text = CheckCash().ToString();
    }

    /// <summary>A press that buys nothing says why, for a moment, instead of only clicking.</summary>
    private void Shownocashmessage(int shortBy)
    {
        if (Nocashtext is not null) Nocashtext.text = $"NOT ENOUGH CASH: {shortBy} MORE NEEDED";
        Nocashmessage?.SetActive(true);
        CancelInvoke(nameof(Hidenocashmessage));
        Invoke(nameof(Hidenocashmessage), NoCashSeconds);
    }

    public void Hidenocashmessage() => Nocashmessage?.SetActive(false);

    public void Nextbuttonclicked()
    {
        Hidenocashmessage();
        if (Gunindexvalue < Bikescosts.Length - 1) Gunindexvalue++;
        CheckGuns();
        Menupage.Obj?.Playbuttonsound();
        RestartDisplay();
    }

    public void Prevbuttonclicked()
    {
        Hidenocashmessage();
        if (Gunindexvalue > 0) Gunindexvalue--;
        CheckGuns();
        Menupage.Obj?.Playbuttonsound();
        RestartDisplay();
    }

    private void RestartDisplay()
    {
        var anim = Allweapons?.GetComponent<Animator>();
        if (anim is not null && anim.runtimeAnimatorController is not null)
            anim.Play(anim.GetCurrentAnimatorStateInfo(0).fullPathHash, 0, 0f);
        CancelInvoke(nameof(activefireanim));
        Invoke(nameof(activefireanim), 0.8f);
    }

    public void Purchasegunnow()
    {
        int g = Gunindexvalue;
        if (g >= 0 && g < Bikescosts.Length && CheckCash() >= Bikescosts[g])
        {
            // The weapon, the last-weapon mark and the payment are saved together: a crash never leaves a free rifle.
            using (PlayerPrefs.Group())
            {
                Unlockbikenow(g);
                PlayerPrefs.SetInt(lastunlockedgun, g);
                CheckGuns();
                Deductcash(Bikescosts[g]);
            }
            Hidenocashmessage();
        }
        else if (g >= 0 && g < Bikescosts.Length) Shownocashmessage(Bikescosts[g] - CheckCash());
        CheckGuns();
        CheckCashfunc();
        Menupage.Obj?.Playbuttonsound();
    }

    public void Playbuttonclicked()
    {
        OpenMissionOnly();
        Upgradecam?.SetActive(false);
        gameObject.SetActive(false);
        Loadingset?.SetActive(true);
        // The page object is off now, but its delayed calls still run.
        Invoke(nameof(Gotoscene), 0.15f);
        Menupage.Obj?.Playbuttonsound();
    }

    public void Gotoscene() => SceneManager.LoadScene("Ingame");

    /// <summary>
    /// The roads into the shop that skip the mission list (its own PLAY from the main page, the day/night page, the
    /// random mode) keep whatever mission was selected before, which on a fresh run is past the missions open. Those
    /// roads play the highest open mission instead; a choice made in the list is always open and stays as it is.
    /// </summary>
    internal static void OpenMissionOnly()
    {
        int open = Math.Max(1, MissionsUnlocked());
        if (UIcontrol.Levelselected <= open) return;
        Debug.Log($"Mission {UIcontrol.Levelselected} is not open yet ({open} open); playing mission {open}");
        UIcontrol.Levelselected = open;
    }

    public void ShowMenunow()
    {
        UpgradeDown();
        Menupage.Obj?.Invoke(nameof(Menupage.Menupageup), 0.5f);
        Menupage.Obj?.Playbuttonsound();
    }

    public void Backbuttonclicked()
    {
        if (Menupage.IsFromChallengespage)
        {
            UpgradeDown();
            Missionselectionpage.Obj?.Invoke(nameof(Missionselectionpage.Missionselectionup), 0.5f);
        }
        if (Menupage.IsFromDayNightmodepage)
        {
            UpgradeDown();
            Daynightmodeselection.Obj?.Invoke(nameof(Daynightmodeselection.Daynightpopup), 0.5f);
        }
        if (Menupage.IsMultiplayer)
        {
            UpgradeDown();
            Modeselectionpage.Obj?.Invoke(nameof(Modeselectionpage.Modeselectionup), 0.5f);
        }
        Menupage.Obj?.Playbuttonsound();
    }

    /// <summary>Lets the weapon on show run its firing animation, once per showing.</summary>
    public void activefireanim()
    {
        int g = Gunindexvalue;
        if (g >= 0 && g < Allguns.Count && Allguns[g] is { } model && model.GetComponent<Animation>() is { } clip)
        {
            clip.enabled = true;
            clip.Play();
        }
        CancelInvoke(nameof(activefireanim));
    }
}
