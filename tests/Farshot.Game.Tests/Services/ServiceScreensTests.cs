/*
 * Drives the sign-in dialog, the menu advert and the service lists with fed keys, text and clicks,
 * mainly to check which layer receives the input. The tests start from FirstRunAtTheMenu, which
 * boots a first run and stops with the sign-in open; the advert then comes up over it. Input is
 * fed first and takes effect when frames are run, so a Frame or Settle stands between an action
 * and its check. OnlineServices is static and is reset at the start and at the end of a test.
 */
using Farshot.Game.FrontEnd;
using Farshot.Game.Services;
using Farshot.Game.Tests.FrontEnd;

namespace Farshot.Game.Tests.Services;

/// <summary>The sign-in dialog and lists as a player meets them on a first run: typing, keys and clicks only.</summary>
public class ServiceScreensTests
{
    private static ServiceScreens Screens => (ServiceScreens)OnlineServices.Screens!;

    /// <summary>
    /// Reads the dialog's own active flag. Find looks among the direct children by name, and a
    /// wrong name throws here instead of reading as closed.
    /// </summary>
    private static bool Open(string name) => Screens.transform.Find(name)!.gameObject.activeSelf;

    private static ServicesFixture FirstRunAtTheMenu()
    {
        var f = new ServicesFixture();
        // Reset before Boot, so that a player signed in by another test does not keep the dialog
        // from opening.
        OnlineServices.Use(null);
        f.Boot();
        f.ClaimGiftAndReachMenu();
        f.Settle();
        Assert.True(Open("SignIn"), "a first run asks for a name when the menu opens");
        return f;
    }

    [Fact]
    public void The_menu_advert_over_the_sign_in_takes_Esc_then_enter_signs_in_without_pressing_play()
    {
        using var f = FirstRunAtTheMenu();
        var advert = MenuAdPage.instance!;
        // An open advert is not enough; its close button must also have finished its tween before
        // Esc is sent.
        Assert.True(f.Until(() => advert.IsOpen && !ServicesFixture.Tweening(advert.CloseBtn), 6f));
        f.TapKey(KeyCode.Escape);
        f.Host.Frame();
        Assert.False(advert.IsOpen, "Esc closed the advert on top");
        Assert.True(Open("SignIn"), "and left the sign-in under it");

        Input.Feed.TypeText("Bob");          // replaces the suggested name
        // "Bob" loses its last letter and "b!" follows, giving "Bob!". This shows that Backspace
        // deletes one character and that later typing is appended.
        f.TapKey(KeyCode.Backspace);
        Input.Feed.TypeText("b!");
        f.TapKey(KeyCode.Return);
        f.Host.Frames(2);
        Assert.False(Open("SignIn"));
        Assert.Equal("Bob!", OnlineServices.GameService.PlayerName);
        Assert.Equal("true", PlayerPrefs.GetString(PlayServicesController.AuthenticatedKey));
        f.Settle();
        Assert.True(MenuFixture.Shown(Menupage.Obj)); // the Enter went to the dialog only
        Assert.False(MenuFixture.Shown(Modeselectionpage.Obj));

        f.Click(ServicesFixture.ButtonNamed(Menupage.Obj!, "Leaderboard"));
        f.Host.Frame();
        Assert.True(Open("Leaderboard"));
        f.TapKey(KeyCode.Escape);
        f.Host.Frame();
        Assert.False(Open("Leaderboard"));
        Assert.True(MenuFixture.Shown(Menupage.Obj)); // Esc closed the list, not the page
        OnlineServices.Use(null);
    }

    [Fact]
    public void Esc_cancels_the_sign_in_and_the_achievement_button_asks_again()
    {
        using var f = FirstRunAtTheMenu();
        // The sign-in is left open on purpose, so that the Esc below has a dialog to cancel.
        f.CloseMenuAdvert(dismissSignIn: false);
        f.TapKey(KeyCode.Escape);
        f.Host.Frame();
        Assert.False(Open("SignIn"));
        Assert.False(OnlineServices.GameService.IsAuthenticated);

        f.Click(ServicesFixture.ButtonNamed(Menupage.Obj!, "Achievements"));
        f.Host.Frame();
        Assert.True(Open("SignIn"));
        Assert.False(Open("Achievements"));
        OnlineServices.Use(null);
    }

    [Fact]
    public void Letters_typed_while_the_menu_advert_covers_the_sign_in_do_not_reach_the_name()
    {
        using var f = FirstRunAtTheMenu();
        var advert = MenuAdPage.instance!;
        Assert.True(f.Until(() => advert.IsOpen, 6f));
        Input.Feed.TypeText("Zed");
        // The frame lets the typed letters be handled while the advert is still on top; without it
        // they could arrive after it has closed.
        f.Host.Frame();
        f.CloseMenuAdvert(dismissSignIn: false);
        f.TapKey(KeyCode.Return);
        f.Host.Frames(2);
        Assert.True(OnlineServices.GameService.IsAuthenticated);
        // Enter accepts the name the dialog suggested. Its value is not fixed here, only that the
        // covered typing did not replace it.
        Assert.NotEqual("Zed", OnlineServices.GameService.PlayerName);
        OnlineServices.Use(null);
    }
}
