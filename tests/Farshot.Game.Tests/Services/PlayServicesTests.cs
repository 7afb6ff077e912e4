/*
 * Covers sign-in, achievements and scores, first through the play services controller with
 * scripted screens, then through the ad manager and the main page as the game uses them. In the
 * controller tests, Screens.Answer is what the player gives the sign-in dialog, Asked counts the
 * dialogs, and another Launch stands for a new run of the game. The sign-in result is kept in
 * PlayerPrefs, which is how a later run knows to sign in silently. The ad manager test resets the
 * static OnlineServices before and after its work.
 */
using Farshot.Game.Services;
using Farshot.Platform.Services;

namespace Farshot.Game.Tests.Services;

public class PlayServicesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so launches, answers and the log
    /// start afresh.
    /// </summary>
    private readonly GameServicesFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_cancelled_sign_in_is_asked_again_on_the_next_run_and_a_successful_one_is_silent_after()
    {
        // A null answer plays the part of a player who cancels the dialog.
        _f.Screens.Answer = null;
        _f.Launch();
        _f.Play.CheckAutoSignIn();
        _f.Play.CheckAutoSignIn(); // later visits to the main page in the same run ask nothing
        Assert.Equal(1, _f.Screens.Asked);
        // The default is "false" as well, so this holds whether the cancel stored the value or
        // left the key unset.
        Assert.Equal("false", PlayerPrefs.GetString(PlayServicesController.AuthenticatedKey, "false"));

        _f.Screens.Answer = "Ana";
        _f.Launch();
        _f.Play.CheckAutoSignIn();
        // The count runs on across launches: one cancelled dialog in the first run and one
        // answered in the second.
        Assert.Equal(2, _f.Screens.Asked);
        Assert.Equal("true", PlayerPrefs.GetString(PlayServicesController.AuthenticatedKey));
        Assert.Contains(" Signed in!", _f.Log);

        _f.Launch();
        _f.Play.CheckAutoSignIn();
        Assert.Equal(2, _f.Screens.Asked); // silent
        Assert.Contains("------------ Google Authenticating in background", _f.Log);
        Assert.True(OnlineServices.GameService.IsAuthenticated);
    }

    [Fact]
    public void Completing_a_listed_level_unlocks_the_achievement_at_its_position_only_while_signed_in()
    {
        _f.Launch();
        _f.Play.Check_UnlockAchievement(5); // listed at position 2, but nobody is signed in
        Assert.Empty(OnlineServices.Store.Achievements());

        _f.Play.CheckAutoSignIn();
        Assert.Empty(OnlineServices.Store.Achievements()); // a drop is not remembered for later
        // Level 5 stands at index 2 of the listed levels, and that index picks the achievement
        // identifier. The log line checked below shows it as indx=2.
        _f.Play.Check_UnlockAchievement(5);
        _f.Play.Check_UnlockAchievement(2); // not listed
        var unlocked = Assert.Single(OnlineServices.Store.Achievements());
        Assert.Equal(PlayServicesController.AchievementIdentifiers[2], unlocked.Id);
        Assert.Equal(100.0, unlocked.Percent);
        Assert.Contains("--------------- CheckUnlockAchievement 22222222 indx=2", _f.Log);
        Assert.Contains("Achievement unlocked True", _f.Log);
    }

    [Fact]
    public void The_leaderboard_button_signed_out_only_starts_the_sign_in_and_scores_show_best_first_with_dates()
    {
        _f.Launch();
        _f.Play.SubmitScoreToLB(900); // signed out: dropped
        // Signed out, the button only asks for a name; no board opens even though the scripted
        // player answers. The sign-in it leaves behind lets the scores below count.
        _f.Play.ShowLeaderBoards();
        Assert.Equal(1, _f.Screens.Asked);
        Assert.Empty(_f.Screens.Boards);
        Assert.Contains("Cannot show leaderboard: not authenticated", _f.Log);

        _f.Play.SubmitScoreToLB(2300);
        // Moving the clock between scores gives 2300 a date one day older than the others, so the
        // date check on row 1 shows that dates stay with their scores after sorting.
        _f.UtcNow = _f.UtcNow.AddDays(1);
        _f.Play.SubmitScoreToLB(5400);
        _f.Play.SubmitScoreToLB(1200);
        _f.Play.ShowLeaderBoards();
        var board = Assert.Single(_f.Screens.Boards);
        Assert.Equal(new long[] { 5400, 2300, 1200 }, board.Select(s => s.Score));
        Assert.All(board, s => Assert.Equal("Ana", s.Player));
        Assert.Equal(_f.UtcNow.AddDays(-1), board[1].Utc);
    }

    /// <summary>
    /// Control characters are removed rather than replaced by spaces, a name with nothing left
    /// becomes null, and the 26 letters are cut to 24.
    /// </summary>
    [Theory]
    [InlineData("  Ana  ", "Ana")]
    [InlineData("a\nb\tc", "abc")]
    [InlineData("   ", null)]
    [InlineData("", null)]
    [InlineData("Abcdefghijklmnopqrstuvwxyz", "Abcdefghijklmnopqrstuvwx")]
    public void Player_names_are_trimmed_printable_and_short(string typed, string? kept) =>
        Assert.Equal(kept, LocalGameService.Clean(typed));
}

public class GameServiceThroughAdManagerTests
{
    [Fact]
    public void A_level_complete_reported_to_the_ad_manager_unlocks_the_achievement_and_posts_the_cash_while_signed_in()
    {
        using var f = new ServicesFixture(scenes: false, returning: true);
        var ads = f.BootBare();
        OnlineServices.Use(null);
        // A player who signed in on an earlier run is signed in silently when the main page opens.
        OnlineServices.Store.SetMeta("player", "Ana");
        // The stored name and this flag are both in place before the Menu action, so no dialog is
        // needed to sign in.
        PlayerPrefs.SetString(PlayServicesController.AuthenticatedKey, "true");
        ads.RunActions(AdManager.PageType.Menu, 1, 0);
        Assert.True(OnlineServices.GameService.IsAuthenticated);

        // Level 1 earns the identifier at index 0, and the last argument, the cash, becomes the
        // posted score.
        ads.RunActions(AdManager.PageType.LC, 1, 2300);
        Assert.Equal(PlayServicesController.AchievementIdentifiers[0], Assert.Single(OnlineServices.Store.Achievements()).Id);
        Assert.Equal(2300, Assert.Single(OnlineServices.Store.Scores(PlayServicesController.LeaderboardId)).Score);
        OnlineServices.Use(null);
    }
}

public class MainPageRateButtonTests
{
    [Fact]
    public void The_main_pages_rate_button_opens_the_rate_offer()
    {
        using var f = new ServicesFixture();
        f.Boot();
        f.ClaimGiftAndReachMenu();
        f.CloseMenuAdvert();
        f.Settle();
        var rate = ServicesFixture.ButtonNamed(Farshot.Game.FrontEnd.Menupage.Obj!, "Rate");
        // Looked up before the click, so a button without its handler is told apart from a handler
        // that fails to open the page.
        Assert.NotNull(rate.GetComponent<RateBtnHandler>());
        f.Click(rate);
        Assert.True(RatePage.instance!.IsOpen, "RATE FARSHOT opens the rate offer");
    }
}
