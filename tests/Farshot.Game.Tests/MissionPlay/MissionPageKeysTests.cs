/*
 * Taps Enter and Esc during a mission and checks which page answers. The rule under test is that
 * one press is taken by the topmost page and leaves the pages below as they were. The tests start
 * a mission, run 1.5 seconds, open the pages they need, tap a key and then run frames, because a
 * tap has no effect until the world advances.
 */
using Farshot.Game.MissionPlay;
using Farshot.Game.Content;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.MissionPlay;

/// <summary>Enter and Esc on a mission's pages, pressed as a desktop player presses them.</summary>
public sealed class MissionPageKeysTests
{
    /// <summary>
    /// UIcontrol.Obj is static and is read after the start, so that it belongs to the mission just
    /// begun.
    /// </summary>
    private static UIcontrol Begin(Farshot.Game.Tests.Enemies.GameRun game)
    {
        game.Start(3);
        game.Host.Seconds(1.5f);
        return UIcontrol.Obj!;
    }

    [Fact]
    public void Enter_resumes_from_the_pause_page_and_closes_the_settings_over_it()
    {
        using var game = new Farshot.Game.Tests.Enemies.GameRun();
        var ui = Begin(game);
        Input.Feed.TapKey(KeyCode.Escape);
        game.Host.Frame();
        Assert.True(ui.pauseactive, "Esc paused");
        var view = Object.FindObjectsOfType<Settingsview>().Single();
        view.Open();
        game.Host.Frame();
        // Its rows are laid out on this first opening, every key named, under the CLOSE button.
        var rows = view.Page!.GetComponentInChildren<Farshot.Game.Player.Settingspanel>()!;
        Assert.All(rows.Keys, k => Assert.False(string.IsNullOrWhiteSpace(k!.text)));
        Assert.True(rows.transform.GetSiblingIndex() < rows.transform.parent!.Find("Close")!.GetSiblingIndex(), "the rows lie under CLOSE");
        Input.Feed.TapKey(KeyCode.Return); // the settings page is on top: its CLOSE
        game.Host.Frame();
        Assert.False(view.IsOpen);
        Assert.True(ui.pauseactive, "Enter closed the settings only");
        // With the settings closed, the same key now reaches the pause page beneath.
        Input.Feed.TapKey(KeyCode.Return);
        game.Host.Frames(2);
        Assert.False(ui.pauseactive, "Enter pressed RESUME");
        // A time scale of 1 shows that the mission runs again, not merely that the page is hidden.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Enter_on_the_level_end_page_presses_next()
    {
        using var game = new Farshot.Game.Tests.Enemies.GameRun();
        var ui = Begin(game);
        ui.ShowLevelComplete();
        game.Host.Seconds(0.5f);
        Input.Feed.TapKey(KeyCode.Return);
        // NEXT leaves through a scene change, so time is allowed before the active scene is read.
        game.Host.Seconds(1.5f);
        Assert.Equal("Menu", game.Host.World.Scenes.GetActiveScene().name);
    }

    /// <summary>
    /// The rows use different choices, so code that put movesenstive back to one fixed value would
    /// fail at least two of them.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Escape, 1)]
    [InlineData(KeyCode.Return, 3)]
    [InlineData(KeyCode.KeypadEnter, 2)]
    public void Esc_or_Enter_on_the_sensitivity_page_keeps_the_choice_without_pausing(KeyCode key, int chosen)
    {
        using var game = new Farshot.Game.Tests.Enemies.GameRun();
        var ui = Begin(game);
        UIcontrol.movesenstive = chosen;
        ui.sensivitypage!.SetActive(true);
        game.Host.Frames(2);
        Input.Feed.TapKey(key);
        game.Host.Frames(2);
        Assert.False(ui.sensivitypage.activeSelf, "the page closed");
        Assert.False(ui.pauseactive, "and no pause page came over it");
        Assert.Equal(chosen, UIcontrol.movesenstive);
        Assert.True(Input.cursorLocked, "back in play");
    }

    [Fact]
    public void Esc_at_a_pop_up_over_the_level_end_page_closes_the_pop_up_only()
    {
        using var f = new Farshot.Game.Tests.Services.ServicesFixture("all:delay=0.1,close=1", scenes: false);
        var ads = f.BootBare();
        GameScenes.Register(f.Host.World);
        GameStart.StartMission(f.Host.World, 3, 0);
        f.Host.Seconds(1.5f);
        var ui = UIcontrol.Obj!;
        ui.ShowLevelComplete();
        f.Host.Seconds(0.5f);
        ads.ShowRatePopUp();
        f.Host.Seconds(1f);
        var rate = Farshot.Game.Services.RatePage.instance!;
        Assert.True(rate.IsOpen);
        Assert.True(LocalServices.HoldsKeys, "the level-end advert is up over both");
        // The advert does not accept a close at once. Waiting for CanClose, up to 2 seconds, keeps
        // the first Esc from being spent too early.
        Assert.True(f.Until(() => LocalServices.Current!.CanClose, 2f));
        f.TapKey(KeyCode.Escape);
        f.Host.Frame();
        Assert.False(LocalServices.HoldsKeys, "Esc closed the advert first");
        Assert.True(rate.IsOpen);
        f.TapKey(KeyCode.Escape);
        // A full second gives a press that also reached the level-end page time to change the
        // scene, which the checks below would catch.
        f.Host.Seconds(1f);
        Assert.False(rate.IsOpen, "Esc closed the rating offer");
        Assert.Equal("Ingame", f.Host.World.Scenes.GetActiveScene().name);
        Assert.True(ui.Levelcompleteset!.activeInHierarchy, "and left the level-end page under it");
    }
}
