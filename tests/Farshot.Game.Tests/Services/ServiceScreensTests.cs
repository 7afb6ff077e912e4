using Farshot.Game.FrontEnd;
using Farshot.Game.Services;
using Farshot.Game.Tests.FrontEnd;
using Farshot.Platform.Services;

namespace Farshot.Game.Tests.Services;

/// <summary>The sign-in dialog and lists as a player meets them: on the first menu visit, typing and keys only.</summary>
public class ServiceScreensTests : IDisposable
{
    private readonly MenuFixture _menu = new();

    public ServiceScreensTests()
    {
        LocalServices.Use(null);
        PlayServicesController.instance = null;
    }

    public void Dispose()
    {
        LocalServices.Use(null);
        LocalServices.Screens = null;
        LocalServices.Banner = null;
        KeyboardNavigator.ModalOpen = false;
        _menu.Dispose();
    }

    private static ServiceScreens Screens => (ServiceScreens)LocalServices.Screens!;

    private static bool Open(string name) => Screens.transform.Find(name)!.gameObject.activeSelf;

    [Fact]
    public void A_first_run_asks_for_a_name_on_the_main_page_and_enter_signs_in_without_pressing_play()
    {
        SceneManager.LoadScene("Start");
        _menu.Host.Seconds(2f);
        _menu.Settle();
        Assert.True(Open("SignIn"));
        Assert.True(MenuFixture.Shown(MenuFixture.Main));

        Input.Feed.TypeText("Bob");          // replaces the suggested name
        _menu.TapKey(KeyCode.Backspace);
        Input.Feed.TypeText("b!");
        _menu.TapKey(KeyCode.Return);
        _menu.Host.Frames(2);

        Assert.False(Open("SignIn"));
        Assert.Equal("Bob!", LocalServices.GameService.PlayerName);
        Assert.Equal("true", PlayerPrefs.GetString(PlayServicesController.AuthenticatedKey));
        _menu.Settle();
        Assert.True(MenuFixture.Shown(MenuFixture.Main)); // the Enter went to the dialog only
        Assert.False(MenuFixture.Shown(Modeselectionpage.Obj));

        MenuFixture.Main.Showleaderboard();
        _menu.Host.Frame();
        Assert.True(Open("Leaderboard"));
        _menu.TapKey(KeyCode.Escape);
        _menu.Host.Frame();
        Assert.False(Open("Leaderboard"));
        Assert.True(MenuFixture.Shown(MenuFixture.Main)); // Esc closed the list, not the page
    }

    [Fact]
    public void Escape_cancels_the_sign_in_and_the_achievement_button_asks_again()
    {
        SceneManager.LoadScene("Start");
        _menu.Host.Seconds(2f);
        _menu.Settle();
        _menu.TapKey(KeyCode.Escape);
        _menu.Host.Frame();
        Assert.False(Open("SignIn"));
        Assert.False(LocalServices.GameService.IsAuthenticated);

        MenuFixture.Main.Showachievements();
        _menu.Host.Frame();
        Assert.True(Open("SignIn"));
        Assert.False(Open("Achievements"));
    }
}
