namespace Farshot.Game.FrontEnd;

/// <summary>
/// The menu's one door to the ad manager. There is no ad manager in the game yet, so every page transition that
/// would report itself is logged and skipped here; when the ad manager lands, this is the only place that changes
/// (test its instance for presence, then call its <c>RunActions</c>).
/// </summary>
internal static class MenuAds
{
    /// <summary>Page types as the ad manager numbers them.</summary>
    internal enum Page
    {
        Menu = 0,
        LvlSelection = 1,
        Upgrade = 2,
    }

    internal static void RunActions(Page page, int level, int score)
    {
        Debug.Log($"No ad manager: RunActions {page} (level {level}, score {score}) skipped");
        // The sign-in check belongs to the main page's opening whether or not adverts run.
        if (page == Page.Menu) Services.PlayServicesController.instance?.CheckAutoSignIn();
    }

    internal static void ShowAchievements()
    {
        if (Services.PlayServicesController.instance is { } play) play.ShowAchievements();
        else Debug.Log("No game service: ShowAchievements skipped");
    }

    internal static void ShowLeaderBoards()
    {
        if (Services.PlayServicesController.instance is { } play) play.ShowLeaderBoards();
        else Debug.Log("No game service: ShowLeaderBoards skipped");
    }
}
