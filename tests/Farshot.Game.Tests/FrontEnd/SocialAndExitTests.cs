/*
 * Drives the main menu with key taps and button presses, then checks which pages or buttons are
 * visible and whether a quit was requested. The exit test walks Esc, Esc, Esc, Enter through the
 * question, so its steps depend on each other in that order. The follow test stores the used keys
 * before the menu opens, then lets each press move the panel to its next button.
 */
using Farshot.Game.FrontEnd;
using static Farshot.Game.Tests.FrontEnd.MenuFixture;

namespace Farshot.Game.Tests.FrontEnd;

/// <summary>The exit question on the main page, the follow button and the level-end more-games row.</summary>
public class SocialAndExitTests
{
    [Fact]
    public void EscOnTheMainPageAsksBeforeQuittingAndEscAgainStays()
    {
        using var f = new MenuFixture();
        // The quit request is static state, so it is cleared before the walk and again at the end.
        Application.ResetQuit();
        f.OpenMenu();
        f.Settle();
        var prompt = Exitprompt.Obj!;
        f.TapKey(KeyCode.Escape);
        f.Host.Frames(2);
        Assert.True(Shown(prompt), "Esc asks first");
        Assert.False(Application.QuitRequested);
        f.TapKey(KeyCode.Escape);
        f.Host.Frames(2);
        Assert.False(Shown(prompt));
        Assert.True(Shown(Main) && !Application.QuitRequested, "Esc on the question keeps playing");

        f.TapKey(KeyCode.Escape);
        f.TapKey(KeyCode.Return);
        f.Host.Frames(2);
        Assert.True(Application.QuitRequested, "Enter on the question quits");
        Application.ResetQuit();
    }

    [Theory]
    [InlineData("", new[] { 0, 1, 2, 3, -1 })]
    [InlineData("YoutubeUsed", new[] { 1, 2, 3, -1 })]
    [InlineData("YoutubeUsed,FacebookUsed", new[] { 1, 3, -1 })]
    [InlineData("YoutubeUsed,TwitterUsed,FacebookUsed,InstagramUsed", new[] { -1 })]
    public void TheFollowPanelOffersOnePageAtATimeThatWasNotOpenedYet(string used, int[] offered)
    {
        using var f = new MenuFixture();
        // An empty case string stores no key, because the empty piece is removed from the split.
        foreach (var key in used.Split(',', StringSplitOptions.RemoveEmptyEntries)) PlayerPrefs.SetString(key, "true");
        f.OpenMenu();
        f.Settle();
        var social = SocialBtnsController.instance!;
        foreach (int expected in offered)
        {
            var visible = social.Buttons.Select((b, i) => (b, i)).Where(x => x.b!.activeInHierarchy).Select(x => x.i).ToArray();
            // An expected -1 means that no button is left. With YoutubeUsed and FacebookUsed
            // stored, the panel shows 1, then 3 after the press, then nothing.
            Assert.Equal(expected < 0 ? [] : new[] { expected }, visible);
            if (expected >= 0) social.Buttons[expected]!.GetComponent<Button>()!.Press();
        }
    }
}
