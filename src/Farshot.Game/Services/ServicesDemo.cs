namespace Farshot.Game.Services;

/// <summary>
/// A developer's switch (the desktop's --show-page) that opens one of the services' pages over the menu, so each
/// can be looked at and pictured: "interstitial", "video", "coins", "rate", "share" or "menuad". It waits for the
/// menu and for the networks' first adverts, then opens the page once through the same calls the game makes.
/// </summary>
public sealed class ServicesDemo : Behaviour
{
    public static readonly string[] Pages = ["welcome", "menuad", "interstitial", "video", "coins", "rate", "share"];

    public string Page = "";
    private float _menuSince = -1f;
    private bool _done, _requested;

    public override void Update()
    {
        var ads = AdManager.instance;
        if (_done || ads is null || !ads) return;
        if (Page != "menuad") ads.IsMenuAdOpened = true; // the menu advert would cover the page asked for
        if (SceneManager.GetActiveScene().buildIndex != AdManager.MenuBuildIndex) return;
        if (_menuSince < 0f) _menuSince = Time.unscaledTime;
        if (Time.unscaledTime - _menuSince < 1.5f) return;
        var adapter = AdController.instance;
        switch (Page)
        {
            case "interstitial":
                if (adapter is null) return;
                if (!_requested)
                {
                    _requested = true;
                    adapter.RequestAdmobInterstitial();
                }
                if (adapter.AdmobInterstitial is not { } ad || !ad.IsLoaded()) return;
                adapter.ShowAdmobInterstitial();
                break;
            case "video":
                if (adapter is null || !(LocalServices.Current?.IronSource.isRewardedVideoAvailable() ?? false)) return;
                ads.ShowRewardVideo(50, AdManager.RewardType.Coins);
                break;
            case "coins":
                CallbacksController.instance?.AddCoins(50, AdManager.RewardDescType.WatchVideo, AdManager.RewardType.Coins);
                break;
            case "rate":
                ads.ShowRatePopUp();
                RatePage.instance?.StarClick(5);
                break;
            case "share":
                ads.ShowSharePopUp();
                break;
        }
        _done = true;
    }
}
