using Farshot.Game.Services;

namespace Farshot.Game.FrontEnd;

/// <summary>
/// The menu's one door to the ad manager: each page transition reports itself there when the ad manager is alive
/// (a menu opened on its own, as tests do, just logs and skips).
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

    private static AdManager? Live => AdManager.instance is { } a && a ? a : null;

    internal static void RunActions(Page page, int level, int score)
    {
        if (Live is { } ads) ads.RunActions((AdManager.PageType)(int)page, level, score);
        else Debug.Log($"No ad manager: RunActions {page} (level {level}, score {score}) skipped");
    }

    internal static void ShowAchievements()
    {
        if (Live is { } ads) ads.ShowAchievements();
        else Debug.Log("No ad manager: ShowAchievements skipped");
    }

    internal static void ShowLeaderBoards()
    {
        if (Live is { } ads) ads.ShowLeaderBoards();
        else Debug.Log("No ad manager: ShowLeaderBoards skipped");
    }

    /// <summary>A follow button: the ad manager's entry point of that name opens the page and pays the coins.</summary>
    internal static void Follow(string entryPoint, int rewardCoins)
    {
        if (Live is { } ads) ads.SendMessage(entryPoint, rewardCoins, SendMessageOptions.RequireReceiver);
        else Debug.Log($"No ad manager: {entryPoint} ({rewardCoins} coins) skipped");
    }
}
