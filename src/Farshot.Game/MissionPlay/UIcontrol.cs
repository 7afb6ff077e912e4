using Farshot.Game.FrontEnd;
using Farshot.Game.Player;

namespace Farshot.Game.MissionPlay;

/// <summary>
/// The mission controller of the game scene: holds the running mission's shared state, drives the HUD and owns
/// the in-game pages (pause, sensitivity, resume offer, the shared level-end page, weapon claim). Every button of
/// the game scene calls one of its operations by name.
/// </summary>
public class UIcontrol : Behaviour
{
    public const int MissionCount = 25;
    public const string MenuScene = "Menu";
    /// <summary>The widest the scope opens when widened step by step; the narrow starting values all reach it.</summary>
    public const float WidestScopedFov = 30f;
    /// <summary>Seconds the resume offer waits before the mission is lost.</summary>
    public const float ResumeSeconds = 5f;

    // ---- shared mission state ------------------------------------------------------------------
    public static UIcontrol? Obj;
    /// <summary>The mission being played, from 1; carried over from the menu scene.</summary>
    public static int Levelselected = 9;
    public static int Leveltarget;
    public static int Noofenemieskilled;
    public static int Noofheadshots;
    public static bool Enableshoot;
    public static bool Enablezoom;
    public static bool CheckCrouch;
    public static bool CheckJump;
    /// <summary>Aim sensitivity: 1 low, 2 medium, 3 high.</summary>
    public static int movesenstive;
    /// <summary>The level-end page has been shown and paid for this mission.</summary>
    public static bool lcactive;

    // ---- pages and objects (scene data) ----------------------------------------------------------
    public GameObject? Allcontrols, Levelcompleteset, Pauseset, Resumepageset, Loadingset, Mapset;
    public GameObject? tutorialpage, sensivitypage, Gunclaimpage, GunUnlockimg, Chopperalertmessageobj, Headshotobj;
    public Image? Crosshair, Sniperscope, Levelstatustitle, Healthvalue, Hiteffect, Resumefillimg;
    public Text? Targettext, Killtext, Totalkills, Totalheadshots, Totalreward, totalcashtext, Nextbuttontext;
    public Sprite? Levelcompletespr, Levelfailspr, Bloodlevel1, Bloodlevel2, Bloodlevel3;
    /// <summary>One scope picture per weapon index.</summary>
    public Sprite?[] Allsniperscopes = [];
    public int[] Enemytarget = [];
    public int[] flyenemynum = [];
    public int[] chopernum = [];
    public int[] LevelRewardvalues = [];
    public AudioSource? Ambiencesource, Rainaudiosource, deseraudiosource, Othersoundsource;
    public AudioClip?[] Othersoundclips = [];
    /// <summary>The tactical soldiers; each adds itself when it first runs and leaves when it dies.</summary>
    // Room for a busy mission's soldiers and reinforcements, so an arrival at a kill does not grow it.
    public List<IMissionAgent> AllAIagents = new(64);

    // ---- instance state ----------------------------------------------------------------------------
    public bool Isresumepageopened;
    public bool pauseactive;
    public float timervalue = ResumeSeconds;
    public int totalcashh;
    public IMissionTutorial? _Tutorialref;

    private Action<bool>? _onResumeVideo, _onClaimVideo;
    private bool _scopeKeyHeld;

    public override void Awake()
    {
        Obj = this;
        CheckLevelselected();
        CheckGunindexvalue();
        Leveltarget = 0;
        Noofenemieskilled = 0;
        Noofheadshots = 0;
        Services.MissionRecord.Begin();
        CheckCrouch = false;
        Enablezoom = false;
        Enableshoot = false;
        lcactive = false;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Obj, this)) Obj = null;
    }

    public override void Start()
    {
        if (Sniperscope is not null) Sniperscope.enabled = false;
        Invoke(nameof(Settarget), 1f);
        if (Sniperscope is not null) Sniperscope.sprite = Entry(Allsniperscopes, Upgradepage.Gunindexvalue, nameof(Allsniperscopes));
        _Tutorialref = MissionLinks.Alive(MissionLinks.Tutorial) ? MissionLinks.Tutorial : null;
        if (Levelselected == 1) tutorialpage?.SetActive(true);
        if (Levelshandler.soundnum == 2) Rainaudiosource?.Play();
        else Ambiencesource?.Play();
        Chopperalertmessageobj?.SetActive(false);
        RunAds(MissionPage.InGame, 0);
        movesenstive = 1;
        pauseactive = false;
        Time.timeScale = 1f;
        Leveltarget = Entry(Enemytarget, Levelselected - 1, nameof(Enemytarget));
        KillLine.Prepare(Leveltarget);
    }

    /// <summary>
    /// A mission number outside 1-25 (a stale value, a bad command line) would index past every table: it is
    /// refused here, logged, and mission 1 is played instead.
    /// </summary>
    public static void CheckLevelselected()
    {
        if (Levelselected >= 1 && Levelselected <= MissionCount) return;
        Debug.LogError($"Mission {Levelselected} does not exist (missions are 1-{MissionCount}); playing mission 1");
        Levelselected = 1;
    }

    /// <summary>A weapon index outside 0-26 is refused the same way: weapon 0 is carried instead.</summary>
    public static void CheckGunindexvalue()
    {
        if (Upgradepage.Gunindexvalue >= 0 && Upgradepage.Gunindexvalue < Upgradepage.WeaponCount) return;
        Debug.LogError($"Weapon {Upgradepage.Gunindexvalue} does not exist (weapons are 0-{Upgradepage.WeaponCount - 1}); carrying weapon 0");
        Upgradepage.Gunindexvalue = 0;
    }

    public void Settarget()
    {
        if (Targettext is not null) Targettext.text = (Entry(Enemytarget, Levelselected - 1, nameof(Enemytarget)) - Noofenemieskilled).ToString();
        if (Killtext is not null) Killtext.text = Noofenemieskilled.ToString();
    }

    /// <summary>The resume offer counts down on the physics clock, so a paused game holds it too.</summary>
    public override void FixedUpdate()
    {
        if (!Isresumepageopened) return;
        timervalue -= Time.deltaTime;
        if (Resumefillimg is not null) Resumefillimg.fillAmount = timervalue / ResumeSeconds;
        if (timervalue <= 0f)
        {
            timervalue = ResumeSeconds;
            HideResumepage();
            ShowLevelFail();
        }
    }

    // ---- controls ----------------------------------------------------------------------------------

    public void Shootnow() => Enableshoot = true;

    public void Stopshootnow()
    {
        Enableshoot = false;
        _Tutorialref?.ShootReleased();
    }

    public void CheckZoomstatus()
    {
        Enablezoom = !Enablezoom;
        if (Enablezoom)
        {
            if (Crosshair is not null) Crosshair.enabled = false;
            Playothersoundsource(1);
        }
        else
        {
            Playothersoundsource(0);
            // Lowering the button's scope while Z still holds the rifle up keeps the view clear.
            if (Crosshair is not null && !_scopeKeyHeld) Crosshair.enabled = true;
        }
        _Tutorialref?.ZoomChanged(Enablezoom);
    }

    /// <summary>
    /// Holding Z aims the rifle; for the view it counts as the SCOPE button held up: the crosshair goes and the
    /// scope sound plays when the key goes down, and both come back when it is let go. With the button's scope
    /// already up the key changes nothing here.
    /// </summary>
    public override void Update()
    {
        bool held = !TutorialHooks.Running && Input.GetKey(KeyCode.Z);
        if (held == _scopeKeyHeld) return;
        _scopeKeyHeld = held;
        if (Enablezoom) return;
        if (held)
        {
            if (Crosshair is not null) Crosshair.enabled = false;
            Playothersoundsource(1);
        }
        else
        {
            Playothersoundsource(0);
            if (Crosshair is not null) Crosshair.enabled = true;
        }
    }

    public void CheckCrouchStatus()
    {
        CheckCrouch = !CheckCrouch;
        var player = LivePlayer();
        player?.Playercamanim?.SetTrigger(CheckCrouch ? "Crouchmode" : "Normalmode");
        _Tutorialref?.CrouchChanged(CheckCrouch);
        Playothersoundsource(CheckCrouch ? 5 : 6);
    }

    public void CheckJumpfunc()
    {
        _Tutorialref?.JumpPressed();
        if (CheckCrouch) CheckCrouchStatus();
        else CheckJump = true;
    }

    public void DisableJumpe() => CheckJump = false;

    public void Showpauseset()
    {
        pauseactive = true;
        Time.timeScale = 0f;
        Pauseset?.SetActive(true);
    }

    public void Hidepauseset()
    {
        pauseactive = false;
        Time.timeScale = 1f;
        Pauseset?.SetActive(false);
    }

    public void Lowsensivity() => ChooseSensitivity(1);
    public void mediumsensivity() => ChooseSensitivity(2);
    public void highsensivity() => ChooseSensitivity(3);

    private void ChooseSensitivity(int value)
    {
        movesenstive = value;
        if (!pauseactive) sensivitypage?.SetActive(false);
        else Hidepauseset();
        if (Levelselected == 1 && MissionLinks.Alive(MissionLinks.Soldiers)) MissionLinks.Soldiers!.FirstSoldier?.SetActive(true);
    }

    // ---- weapon models and scope -------------------------------------------------------------------

    /// <summary>The scoped field of view for the weapon, written to the rifle.</summary>
    public void zoomincrease()
    {
        var rifle = genericShooter.myScript;
        // An assault rifle aims over its own sights: there is no scope to set.
        if ((rifle is null || !rifle) && GenericShooter_Assault.myScript is { } assault && assault) return;
        if (rifle is null || !rifle)
        {
            Debug.Log("zoomincrease: no rifle in the scene; scoped view left as it is");
            return;
        }
        rifle.aimFOV = ScopedFov(Levelselected, Upgradepage.Gunindexvalue, rifle.aimFOV);
    }

    /// <summary>
    /// The scoped view by mission and weapon: light rifles zoom less in the early, close missions; from mission 5
    /// the mid rifles close in to 8; the heavy rifles (10 and up) always give 5. Later rules override earlier ones.
    /// </summary>
    public static float ScopedFov(int level, int gun, float own)
    {
        float fov = own;
        if (level <= 4)
        {
            if (gun >= 0 && gun <= 2) fov = 17 - gun;
            else if (gun == 3 || gun == 4) fov = 12;
            else if (gun >= 5 && gun <= 9) fov = 8;
        }
        if (level >= 5 && gun >= 2 && gun <= 9) fov = 8;
        if (gun >= 10) fov = 5;
        return fov;
    }

    /// <summary>Widens the scope by 3 degrees, stopping at <see cref="WidestScopedFov"/> whatever value it starts from.</summary>
    public void zoomindecrease()
    {
        var rifle = genericShooter.myScript;
        if (rifle is null || !rifle) return;
        rifle.aimFOV = WidenedFov(rifle.aimFOV);
    }

    public static float WidenedFov(float fov) => fov < WidestScopedFov ? MathF.Min(fov + 3f, WidestScopedFov) : fov;

    public void Snipergun()
    {
        var player = LivePlayer();
        int g = Upgradepage.Gunindexvalue;
        if (player is not null)
        {
            var model = player.Gun(g);
            if (model is not null)
            {
                model.SetActive(true);
                var ready = genericShooter.myScript is { } rifle && rifle ? rifle.readyAnim : null;
                if (ready is not null) model.GetComponent<Animation>()?.Play(ready.name);
            }
            player.Gun(27)?.SetActive(false);
        }
        if (Sniperscope is not null) Sniperscope.enabled = true;
    }

    public void refilgun()
    {
        var player = LivePlayer();
        if (player is not null)
        {
            player.Gun(Upgradepage.Gunindexvalue)?.SetActive(false);
            player.Gun(27)?.SetActive(true);
        }
        if (Sniperscope is not null) Sniperscope.enabled = false;
        if (Crosshair is not null) Crosshair.enabled = true;
    }

    // ---- sounds ------------------------------------------------------------------------------------

    /// <summary>Interface sounds: 0 scope down, 1 scope up, 2 level complete, 3 level fail, 4 resume offer, 5 crouch, 6 stand.</summary>
    public void Playothersoundsource(int indexvalue)
    {
        if (Othersoundsource is null) return;
        var clip = Entry(Othersoundclips, indexvalue, nameof(Othersoundclips));
        if (clip is null) return;
        Othersoundsource.clip = clip;
        Othersoundsource.Play();
    }

    private void StopAmbience()
    {
        Ambiencesource?.Stop();
        Rainaudiosource?.Stop();
        deseraudiosource?.Stop();
    }

    // ---- death and the resume offer ----------------------------------------------------------------

    public void ShowResuemPage()
    {
        DisEngageallAgents();
        timervalue = ResumeSeconds;
        if (Resumefillimg is not null) Resumefillimg.fillAmount = 1f;
        Resumepageset?.SetActive(true);
        Isresumepageopened = true;
        Playothersoundsource(4);
        RunAds(MissionPage.PreLF, 0);
    }

    public void HideResumepage()
    {
        Resumepageset?.SetActive(false);
        Isresumepageopened = false;
    }

    public void Watchvideobuttonclicked()
    {
        var ads = MissionLinks.Ads;
        if (!MissionLinks.Alive(ads))
        {
            Debug.Log("No ad manager in this scene; the resume video is skipped");
            return;
        }
        _onResumeVideo ??= watched =>
        {
            if (watched) Resumegame();
        };
        ads!.ShowRewardVideoWithCallback(_onResumeVideo);
    }

    public void Resumegame()
    {
        HideResumepage();
        EnableEngageallAgents();
        float hp = 100f;
        var player = LivePlayer();
        if (player is not null)
        {
            player.IsDead = false;
            player.hitpoints = 100f;
            hp = player.hitpoints;
        }
        if (Healthvalue is not null) Healthvalue.fillAmount = hp / 100f;
        RunAds(MissionPage.InGame, 0);
    }

    public void DisEngageallAgents()
    {
        for (int i = 0; i < AllAIagents.Count; i++) AllAIagents[i].Disableallcomponents();
    }

    public void EnableEngageallAgents()
    {
        for (int i = 0; i < AllAIagents.Count; i++) AllAIagents[i].Enableallcomponents();
    }

    // ---- the level-end page ------------------------------------------------------------------------

    public void ShowLevelComplete()
    {
        if (lcactive) return;
        lcactive = true;
        Hidepauseset();
        ShowLevelEnd(Levelcompletespr, "NEXT");
        Debug.Log("Show levelcomplete page...");
        totalcashh = Upgradepage.Saturated(Noofenemieskilled * 100L + Noofheadshots * 500L + 2L * Entry(LevelRewardvalues, Levelselected, nameof(LevelRewardvalues)));
        if (Totalreward is not null) Totalreward.text = totalcashh.ToString();
        // The next mission and the payout are saved together: dying on this page never keeps one without the other.
        using (PlayerPrefs.Group())
        {
            int open = PlayerPrefs.GetInt(Upgradepage.Totalmissionsunlocked);
            if (Levelselected >= open) PlayerPrefs.SetInt(Upgradepage.Totalmissionsunlocked, open + 1);
            Upgradepage.Addcash(totalcashh);
        }
        Services.MissionRecord.Complete(Levelselected, Noofheadshots);
        if (totalcashtext is not null) totalcashtext.text = CheckCash().ToString();
        Playothersoundsource(2);
        StopAmbience();
        RunAds(MissionPage.LC, CheckCash());
    }

    public void ShowLevelFail()
    {
        // A mission already won and paid for stays won: a late death (soldiers keep firing after the last
        // kill) must not turn the page into a failure.
        if (lcactive)
        {
            Debug.Log("Level fail ignored: the level is already complete");
            return;
        }
        Hidepauseset();
        DisEngageallAgents();
        ShowLevelEnd(Levelfailspr, "RETRY");
        if (Totalreward is not null) Totalreward.text = "0";
        Playothersoundsource(3);
        StopAmbience();
        if (totalcashtext is not null) totalcashtext.text = CheckCash().ToString();
        RunAds(MissionPage.LF, 0);
    }

    private void ShowLevelEnd(Sprite? title, string button)
    {
        if (Levelstatustitle is not null)
        {
            Levelstatustitle.sprite = title;
            Levelstatustitle.SetNativeSize();
        }
        Allcontrols?.SetActive(false);
        Levelcompleteset?.SetActive(true);
        if (Nextbuttontext is not null) Nextbuttontext.text = button;
        if (Totalkills is not null) Totalkills.text = Noofenemieskilled.ToString();
        if (Totalheadshots is not null) Totalheadshots.text = Noofheadshots.ToString();
    }

    public int CheckCash() => Upgradepage.CheckCash();

    // ---- leaving and the weapon claim --------------------------------------------------------------

    /// <summary>The weapon the mission-2 claim page grants.</summary>
    public const int ClaimWeapon = 4;

    public void gotohomefromlc()
    {
        if (!Upgradepage.IsOwned(ClaimWeapon) && Levelselected == 2)
        {
            // The offer replaces the results page: both are full pages, and one over the other reads as noise.
            Levelcompleteset?.SetActive(false);
            Gunclaimpage?.SetActive(true);
            return;
        }
        LoadMenu();
    }

    public void Gotohomenow() => LoadMenu();

    public void watchandclaimgun()
    {
        var ads = MissionLinks.Ads;
        if (!MissionLinks.Alive(ads))
        {
            Debug.Log("No ad manager in this scene; the weapon-claim video is skipped");
            return;
        }
        _onClaimVideo ??= watched =>
        {
            if (!watched) return;
            GunUnlockimg?.SetActive(true);
            Unlockclaimgun(ClaimWeapon);
            Upgradepage.gun5unlockedbool = true;
            Invoke(nameof(showunlockgunimg), 4f);
        };
        ads!.ShowRewardVideoWithCallback(_onClaimVideo);
    }

    public void showunlockgunimg()
    {
        Gunclaimpage?.SetActive(false);
        LoadMenu();
    }

    public void closeclaimgun()
    {
        Gunclaimpage?.SetActive(false);
        LoadMenu();
    }

    /// <summary>Grants a weapon from the claim page and makes it the last one acquired, so the shop opens on it.</summary>
    public static void Unlockclaimgun(int indexvalue)
    {
        if (indexvalue < 0 || indexvalue >= Upgradepage.WeaponCount)
        {
            Debug.LogError($"Weapon index {indexvalue} is outside 0-{Upgradepage.WeaponCount - 1}; nothing claimed");
            return;
        }
        using (PlayerPrefs.Group())
        {
            PlayerPrefs.SetInt(Upgradepage.lastunlockedgun, indexvalue);
            Upgradepage.SetOwned(indexvalue);
        }
    }

    public void Showmoregamesfunc()
    {
        var ads = MissionLinks.Ads;
        if (MissionLinks.Alive(ads)) ads!.ShowMoreGames();
        else Debug.Log("No ad manager in this scene; more games skipped");
    }

    /// <summary>
    /// Shows the loading overlay and goes to the menu scene. A build without the menu scene goes back to the
    /// title (build index 0) instead of stopping on a load that cannot happen.
    /// </summary>
    private void LoadMenu()
    {
        Loadingset?.SetActive(true);
        if (World.Require().Scenes.BuildIndexOf(MenuScene) >= 0)
        {
            SceneManager.LoadSceneAsync(MenuScene);
            return;
        }
        Debug.LogWarning($"Scene '{MenuScene}' is not in this build yet; going back to the title scene");
        SceneManager.LoadSceneAsync(0);
    }

    // ---- helpers -----------------------------------------------------------------------------------

    /// <summary>The one place the ad manager is reached from the game scene: skipped, with a log line, when there is none.</summary>
    private static void RunAds(MissionPage page, int score)
    {
        var ads = MissionLinks.Ads;
        if (!MissionLinks.Alive(ads))
        {
            Debug.Log($"No ad manager in this scene; RunActions {page} skipped");
            return;
        }
        ads!.RunActions(page, Levelselected, score);
    }

    private static playercontroller? LivePlayer() => playercontroller.Obj is { } p && p ? p : null;

    private int Entry(int[] table, int index, string name)
    {
        if (index >= 0 && index < table.Length) return table[index];
        Debug.LogError($"{name} has no entry {index} (it holds {table.Length}); 0 used");
        return 0;
    }

    private T? Entry<T>(T?[] table, int index, string name) where T : class
    {
        if (index >= 0 && index < table.Length) return table[index];
        Debug.LogWarning($"{name} has no entry {index} (it holds {table.Length})");
        return null;
    }
}
