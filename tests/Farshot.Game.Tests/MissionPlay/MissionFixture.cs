/*
 * Sets up the static state, the headless world and the recording doubles that mission tests run
 * against. The constructor points the preferences at its own temporary folder, loads a title scene
 * and resets the statics that missions share, so a test starts from known values. BuildController
 * and BuildLevels then add objects to that world on request. Log messages are gathered from the
 * end of the constructor until Dispose, which must run to unhook the log and delete the folder.
 */
using Farshot.Game.Content;
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.MissionPlay;

/// <summary>
/// A headless world with fresh preferences in a temporary folder, an empty title scene, and builders for a bare
/// mission controller and level set-up made of plain objects, the way the game scene wires them.
/// </summary>
internal sealed class MissionFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Dir;
    public readonly List<(LogLevel Level, string Text)> Log = new();
    public readonly FakeAds Ads = new();

    public MissionFixture(int level = 1, int weapon = 0, bool initialisePrefs = true, bool withAds = true, float frameTime = 1f / 50f)
    {
        // The GUID keeps progress saved by one test out of the next. A test can open the same
        // folder with a second PrefsStore to see what reached the disk.
        Dir = Path.Combine(Path.GetTempPath(), "farshot-mission-" + Guid.NewGuid().ToString("N"));
        PlayerPrefs.Use(new PrefsStore(Dir));
        // Must follow PlayerPrefs.Use, as it writes into the store in use. Tests that need a
        // folder without keys, or their own values in place first, pass false.
        if (initialisePrefs) Upgradepage.Initializedata();
        Host = new HeadlessHost(frameTime);
        Host.World.Scenes.Register(GameScenes.Start, static _ => new GameObject("Title"));
        Host.World.Scenes.LoadSceneNow(GameScenes.Start);
        // Cleared first, so that withAds: false leaves no link from an earlier test.
        MissionLinks.Clear();
        if (withAds) MissionLinks.Ads = Ads;
        UIcontrol.Levelselected = level;
        Upgradepage.Gunindexvalue = weapon;
        Upgradepage.gun5unlockedbool = false;
        Levelshandler.soundnum = 0;
        Menupage.Nightmode = Menupage.IsFromDayNightmodepage = Menupage.IsMultiplayer = Menupage.IsFromChallengespage = false;
        RenderSettings.Reset();
        // Hooked last: messages logged while the fixture is being built do not enter Log. A test
        // that checks the log lines of Initializedata therefore calls it itself.
        Debug.MessageLogged += OnLog;
    }

    private void OnLog(LogLevel level, string text) => Log.Add((level, text));

    /// <summary>
    /// Compares the whole text, while Logged looks for a part of it at one level.
    /// </summary>
    public int Count(string text) => Log.Count(l => l.Text == text);
    public bool Logged(LogLevel level, string part) => Log.Any(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>
    /// What BuildController made, for tests to reach without searching the scene. The null! fields
    /// are filled before it returns; Player stays null when withPlayer is false.
    /// </summary>
    public sealed class Controller
    {
        public UIcontrol C = null!;
        public GameObject Levelend = null!, Pause = null!, Resume = null!, Loading = null!, Claim = null!, ClaimPicture = null!, Controls = null!, Sensitivity = null!;
        public Text Reward = null!, Cash = null!, Next = null!, Kills = null!, Target = null!;
        public Image Health = null!, Ring = null!, Title = null!;
        public AudioSource Sounds = null!, Normal = null!, Rain = null!;
        public playercontroller? Player;
        public List<FakeAgent> Agents = new();
    }

    /// <summary>A mission controller with every page, text, image, table and sound it uses; awake and started.</summary>
    public Controller BuildController(bool withPlayer = true, int agents = 2)
    {
        var r = new Controller();
        using (Host.World.Batch())
        {
            var root = new GameObject("UIcontrol");
            r.C = root.AddComponent<UIcontrol>();
            // Pages start inactive, so a page found active was shown by the mission code.
            GameObject Page(string name)
            {
                var go = new GameObject(name);
                go.transform.SetParent(root.transform, false);
                go.SetActive(false);
                return go;
            }
            // The part itself stays active and its visibility follows its parent: Title, under
            // Levelend, is hidden until that page is shown.
            T Part<T>(string name, GameObject parent) where T : Component, new()
            {
                var go = new GameObject(name);
                go.transform.SetParent(parent.transform, false);
                return go.AddComponent<T>();
            }
            var c = r.C;
            // Unlike the pages, the controls have no parent and start active, so Health and Target
            // under them are active from the start.
            c.Allcontrols = r.Controls = new GameObject("Allcontrols");
            c.Levelcompleteset = r.Levelend = Page("Levelend");
            c.Pauseset = r.Pause = Page("Pause");
            c.Resumepageset = r.Resume = Page("Resume");
            c.Loadingset = r.Loading = Page("Loading");
            c.Gunclaimpage = r.Claim = Page("Claim");
            c.GunUnlockimg = r.ClaimPicture = Page("ClaimPicture");
            c.sensivitypage = r.Sensitivity = Page("Sensitivity");
            c.tutorialpage = Page("Tutorial");
            c.Chopperalertmessageobj = Page("GunshipWarning");
            c.Crosshair = Part<Image>("Crosshair", root);
            c.Sniperscope = Part<Image>("Scope", root);
            c.Levelstatustitle = r.Title = Part<Image>("Title", r.Levelend);
            c.Healthvalue = r.Health = Part<Image>("Health", r.Controls);
            c.Resumefillimg = r.Ring = Part<Image>("Ring", r.Resume);
            c.Targettext = r.Target = Part<Text>("Target", r.Controls);
            c.Killtext = Part<Text>("Kills", r.Controls);
            // Kills in the result is this total on the level-end page, not the Killtext counter
            // among the controls.
            c.Totalkills = r.Kills = Part<Text>("TotalKills", r.Levelend);
            c.Totalheadshots = Part<Text>("TotalHeads", r.Levelend);
            c.Totalreward = r.Reward = Part<Text>("Reward", r.Levelend);
            c.totalcashtext = r.Cash = Part<Text>("Cash", r.Levelend);
            c.Nextbuttontext = r.Next = Part<Text>("Next", r.Levelend);
            // The two sprites differ in colour, so a test can tell which one the title was given.
            c.Levelcompletespr = Sprite.Create(Texture2D.Solid(Color.green, 8));
            c.Levelfailspr = Sprite.Create(Texture2D.Solid(Color.red, 4));
            // The built-in tables are used rather than the embedded ones, so tests on this
            // controller do not depend on the shipped numbers.
            var tables = MissionTables.BuiltIn();
            c.Enemytarget = tables.Enemytarget;
            c.flyenemynum = tables.flyenemynum;
            c.chopernum = tables.chopernum;
            c.LevelRewardvalues = tables.LevelRewardvalues;
            c.Othersoundsource = r.Sounds = Part<AudioSource>("Sounds", root);
            c.Ambiencesource = r.Normal = Part<AudioSource>("Ambience", root);
            c.Rainaudiosource = r.Rain = Part<AudioSource>("RainAmbience", root);
            c.deseraudiosource = Part<AudioSource>("DesertAmbience", root);
            // With playOnAwake off, a source that is playing was started by the mission code.
            foreach (var s in new[] { r.Sounds, r.Normal, r.Rain, c.deseraudiosource }) s!.playOnAwake = false;
            // The names ui0 to ui6 tell the clips apart. At 441 samples and 44100 Hz each lasts 10
            // ms; the looped ambience clips last 100 ms.
            c.Othersoundclips = Enumerable.Range(0, 7).Select(i => AudioClip.Create("ui" + i, 441, 1, 44100)).ToArray();
            r.Normal.clip = AudioClip.Create("normal", 4410, 1, 44100);
            r.Rain.clip = AudioClip.Create("rain", 4410, 1, 44100);
            r.Normal.loop = r.Rain.loop = true;
            if (withPlayer)
            {
                r.Player = new GameObject("Player").AddComponent<playercontroller>();
            }
            // The same agent goes into the result and the controller's list, so its counters show
            // what the controller asked of it.
            for (int i = 0; i < agents; i++)
            {
                var a = new FakeAgent();
                r.Agents.Add(a);
                c.AllAIagents.Add(a);
            }
        }
        // Runs after the batch has closed, when the fields, player and agents are in place.
        Host.Frame();
        return r;
    }

    /// <summary>A level set-up over 25 plain level objects, with sky materials, a sun and rain.</summary>
    public Levelshandler BuildLevels()
    {
        // The batch closes as the method returns, and no frame is run here, so the caller advances
        // the host itself.
        using (Host.World.Batch())
        {
            var go = new GameObject("Levelshandler");
            var h = go.AddComponent<Levelshandler>();
            h.Enveronment = new GameObject("Environment");
            h.Enveronment.SetActive(false);
            h.sunlight = new GameObject("Sun").AddComponent<Light>();
            h.dayskybox = new SkyMaterial { name = "Day" };
            h.evingskybox = new SkyMaterial { name = "Evening" };
            h.desertskybox = new SkyMaterial { name = "Desert" };
            h.darkskybox = new SkyMaterial { name = "Dark" };
            h.nightskybox = new SkyMaterial { name = "Night" };
            h.Rainparticals = new GameObject("Rain");
            h.Rainparticals.SetActive(false);
            // Names count from 1 and the list from 0: Alllevels[0] is Level1 and Alllevels[24] is
            // Level25.
            for (int i = 0; i < 25; i++) h.Alllevels.Add(new GameObject("Level" + (i + 1)));
            return h;
        }
    }

    public void Dispose()
    {
        // The event is static and would keep this fixture alive and logging. Unhooking before the
        // host goes also keeps shutdown messages out of Log.
        Debug.MessageLogged -= OnLog;
        Host.Dispose();
        MissionLinks.Clear();
        RenderSettings.Reset();
        // A folder that is missing or still has an open file raises an IOException, which must not
        // fail a test that passed. Other exceptions still come through.
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Records what the mission asks of the ads, and answers reward videos as the test chooses.
/// </summary>
internal sealed class FakeAds : IMissionAds
{
    public readonly List<(MissionPage Page, int Level, int Score)> Calls = new();
    /// <summary>How the next rewarded video ends; null keeps the callback for the test to answer later.</summary>
    public bool? Watched = true;
    /// <summary>
    /// Set when a video is asked for while Watched is null; the test then calls it to end the
    /// video. A second such request replaces the first.
    /// </summary>
    public Action<bool>? Pending;
    public int MoreGames;

    public void RunActions(MissionPage CurrentPage, int LvlNo, int score) => Calls.Add((CurrentPage, LvlNo, score));

    public void ShowRewardVideoWithCallback(Action<bool> callback)
    {
        // With a value in Watched the callback runs before this method returns, so the caller sees
        // the answer at once.
        if (Watched is { } w) callback(w);
        else Pending = callback;
    }

    public void ShowMoreGames() => MoreGames++;
}

/// <summary>
/// Counts calls instead of keeping an on/off flag, so a repeated stop or start shows up.
/// </summary>
internal sealed class FakeAgent : IMissionAgent
{
    public int Stops, Starts;
    public void Disableallcomponents() => Stops++;
    public void Enableallcomponents() => Starts++;
}
