using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Tests.Player;

/// <summary>
/// A bare mission controller for the player's tests: the HUD pieces the player touches and tables long enough
/// for any mission, preferences in a throw-away folder so a level-complete payout never reaches a real save.
/// </summary>
internal static class MissionStub
{
    public static UIcontrol Create(Action<UIcontrol>? setup = null)
    {
        PlayerPrefs.Use(new PrefsStore(Path.Combine(Path.GetTempPath(), "farshot-player-" + Guid.NewGuid().ToString("N"))));
        Upgradepage.Initializedata();
        var go = new GameObject("UIcontrol");
        go.SetActive(false);
        var ui = go.AddComponent<UIcontrol>();
        ui.Enemytarget = new int[UIcontrol.MissionCount];
        ui.LevelRewardvalues = new int[UIcontrol.MissionCount + 1];
        ui.Allsniperscopes = new Sprite?[Upgradepage.WeaponCount];
        setup?.Invoke(ui);
        go.SetActive(true);
        return ui;
    }

    /// <summary>How many level-complete pages the controller has shown since the log was last cleared.</summary>
    public static int LevelCompletePages() => Debug.Recent().Count(l => l == "Show levelcomplete page...");
}
