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
    }

    internal static void ShowAchievements() => Debug.Log("No ad manager: ShowAchievements skipped");

    internal static void ShowLeaderBoards() => Debug.Log("No ad manager: ShowLeaderBoards skipped");

    /// <summary>A follow button: the ad manager's entry point of that name opens the page and pays the coins.</summary>
    internal static void Follow(string entryPoint, int rewardCoins) =>
        Debug.Log($"No ad manager: {entryPoint} ({rewardCoins} coins) skipped");

    /// <summary>A more-games picture was pressed: only web addresses are handed on.</summary>
    internal static void OpenMoreGame(string link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Debug.LogWarning($"More games: '{link}' is not a web address; not opened");
            return;
        }
        Debug.Log($"No ad manager: more game {uri} not opened");
    }
}
