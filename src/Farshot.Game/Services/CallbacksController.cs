/*
 * Pays out coin rewards and announces them. VideoRewardCallback receives a video's outcome and,
 * for the Coins type, hands the ad manager's amount to AddCoins, which credits the cash and then
 * decides whether the pop-up opens. The static instance is set in Awake and cleared in OnDestroy,
 * so callers have to check it first.
 */
using Farshot.Game.FrontEnd;

namespace Farshot.Game.Services;

/// <summary>The single door every coin reward of the services layer goes through: cash first, then the coins pop-up.</summary>
public class CallbacksController : Behaviour
{
    public static CallbacksController? instance;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        // Clears the reference only if it still points here, so destroying an older controller
        // cannot unregister a newer one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void AddCoins(int coins, AdManager.RewardDescType rewardDescType, AdManager.RewardType rewardType)
    {
        Upgradepage.Addcash(coins);
        Menupage.ShowCash();
        // The cash is already credited here; these two types only skip the pop-up.
        if (rewardType is AdManager.RewardType.WelcomeGift or AdManager.RewardType.WatchVideoAgain) return;
        if (CoinsAddedPopUp.instance is { } p && p) p.Open(coins, rewardDescType);
        else Debug.Log($"{coins} coins added (no coins pop-up in this scene)");
    }

    public void VideoRewardCallback(bool isRewarded)
    {
        if (!isRewarded) return;
        var ads = AdManager.instance;
        if (ads is null || !ads) return;
        switch (ads.VideoRewardType)
        {
            case AdManager.RewardType.Coins:
                Debug.Log("------ Give coins as reward");
                AddCoins(ads.VideoRewardCoins, AdManager.RewardDescType.WatchVideo, AdManager.RewardType.Coins);
                break;
            case AdManager.RewardType.DoubleCoins:
                Debug.Log("----- Give Double coins as reward");
                break;
            case AdManager.RewardType.Resume:
                Debug.Log("----- Resume Game play");
                break;
        }
    }
}
