using Farshot.Game.FrontEnd;
using Farshot.Game.Player;
using static Farshot.Game.Tests.FrontEnd.MenuFixture;

namespace Farshot.Game.Tests.FrontEnd;

/// <summary>Keys on the menu's pages as a desktop player presses them: each key goes to one place only.</summary>
public class FrontEndKeysTests
{
    private static Settingspanel Panel => Object.FindObjectsOfType<Settingspanel>().Single(p => p.gameObject.activeInHierarchy);

    [Fact]
    public void A_key_or_click_taken_by_a_key_button_is_not_also_the_pages_back_enter_or_button()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        f.Settle();
        f.Click("Settings");
        f.Settle();
        Assert.True(Shown(Settingspage.Obj));
        var reload = "Key" + (int)PlayAction.Reload;

        // Esc gives up waiting for a key; the page stays open with the old key.
        f.Click(reload);
        f.TapKey(KeyCode.Escape);
        f.Settle();
        Assert.True(Shown(Settingspage.Obj), "Esc while waiting for a key closed the settings page");
        Assert.Equal(-1, Panel.listening);
        Assert.Equal(KeyCode.R, PlayerSettings.Binding(PlayAction.Reload));

        // Enter becomes the key; it does not press the focused key button again (which would wait anew).
        f.Click(reload);
        f.TapKey(KeyCode.Return);
        f.Host.Frames(2);
        Assert.Equal(KeyCode.Return, PlayerSettings.Binding(PlayAction.Reload));
        Assert.Equal(-1, Panel.listening);

        // A click on CLOSE while waiting makes the left button the key and leaves the page open.
        f.Click(reload);
        f.Click("Close");
        f.Settle();
        Assert.Equal(KeyCode.Mouse0, PlayerSettings.Binding(PlayAction.Reload));
        Assert.True(Shown(Settingspage.Obj), "the click that became the key also pressed CLOSE");

        // Tab becomes the key as well and moves no focus; afterwards Esc is the page's again.
        f.Click(reload);
        f.TapKey(KeyCode.Tab);
        Assert.Equal(KeyCode.Tab, PlayerSettings.Binding(PlayAction.Reload));
        f.TapKey(KeyCode.Escape);
        f.Settle();
        Assert.True(Shown(Main) && !Shown(Settingspage.Obj), "Esc went back to the main page");
    }
}
