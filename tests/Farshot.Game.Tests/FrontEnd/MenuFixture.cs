using Farshot.Game.Content;
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Tests.FrontEnd;

/// <summary>
/// A headless world with the game's scenes registered, a fresh preferences store in a folder of its own, the
/// class-wide state of a fresh launch and a fixed seed. <see cref="OpenMenu"/> loads the menu scene.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Folder;

    public MenuFixture(int seed = 1)
    {
        Folder = Directory.CreateTempSubdirectory("farshot-menu").FullName;
        PlayerPrefs.Use(new PrefsStore(Folder));
        Host = new HeadlessHost(1f / 60f, seed);
        GameScenes.Register(Host.World);
        ResetLaunchState();
    }

    /// <summary>What a new run of the game starts with.</summary>
    public static void ResetLaunchState()
    {
        Menupage.Isstarted = Menupage.IsFromChallengespage = Menupage.IsFromDayNightmodepage = Menupage.IsMultiplayer = false;
        Menupage.Nightmode = Menupage.Checkistwoway = false;
        Settingspage.IsMute = false;
        AudioListener.volume = 1f;
        UIcontrol.Levelselected = 9;
        Upgradepage.Gunindexvalue = 0;
        Upgradepage.gun5unlockedbool = false;
    }

    public void OpenMenu()
    {
        SceneManager.LoadScene("Menu");
        Host.Frames(2);
    }

    /// <summary>Enough game time for any page hand-over (open at 0.5 s, old page gone at 1 s, fade gone).</summary>
    public void Settle() => Host.Seconds(1.2f);

    public static Menupage Main => Menupage.Obj ?? throw new InvalidOperationException("no main page");
    public static Upgradepage Shop => Upgradepage.Obj ?? throw new InvalidOperationException("no shop");
    public static Missionselectionpage Missions => Missionselectionpage.Obj ?? throw new InvalidOperationException("no mission list");

    public static bool Shown(Behaviour? page) => page is not null && page.gameObject.activeInHierarchy;

    public static void SetStore(int cash = 0, int missions = 1, string weapons = "100000000000000000000000000", int last = 0)
    {
        PlayerPrefs.SetInt(Upgradepage.Totalcash, cash);
        PlayerPrefs.SetInt(Upgradepage.Totalmissionsunlocked, missions);
        PlayerPrefs.SetString(Upgradepage.Gunsunlocked, weapons);
        PlayerPrefs.SetInt(Upgradepage.lastunlockedgun, last);
    }

    public void TapKey(KeyCode key)
    {
        Input.Feed.TapKey(key);
        Host.Frame();
    }

    /// <summary>Presses the shown button named <paramref name="name"/> the way a player does: the mouse at its centre, down, up.</summary>
    public void Click(string name)
    {
        var button = Object.FindObjectsOfType<Button>().SingleOrDefault(b => b.name == name && b.gameObject.activeInHierarchy && b.interactable)
            ?? throw new InvalidOperationException($"no shown button '{name}'");
        var at = ((RectTransform)button.transform).GetScreenRect().center;
        Input.Feed.SetMouse(at, true);
        Host.Frame();
        Input.Feed.SetMouse(at, false);
        Host.Frame();
    }

    /// <summary>Turns the mouse wheel over <paramref name="at"/> for one frame.</summary>
    public void Wheel(Vector2 at, float notches)
    {
        Input.Feed.SetMousePosition(at);
        Input.Feed.AddScroll(new Vector2(0f, notches));
        Host.Frame();
    }

    public void Dispose()
    {
        Host.Dispose();
        AudioListener.volume = 1f;
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
