/*
 * Shows a coin reward and lets the player earn another by watching one more video. Open fills in
 * the texts and starts the animations; WatchVideoClick passes a callback to the ad manager, and a
 * rewarded result goes back through CallbacksController.AddCoins before the pop-up closes. The
 * object hides itself in Awake, so being open simply means being active.
 */
namespace Farshot.Game.Services;

/// <summary>The coins-added pop-up: a thank-you line, the amount, and an offer to watch another video for more.</summary>
public class CoinsAddedPopUp : Behaviour
{
    public static CoinsAddedPopUp? instance;

    public GameObject? PopUp, CloseBtn;
    public Text? Desc, RewardDesc;

    private AdManager.RewardVideoCallback? _onAnotherVideo;

    public override void Awake()
    {
        instance = this;
        gameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public bool IsOpen => gameObject.activeSelf;

    public void Open(int coins, AdManager.RewardDescType desc)
    {
        gameObject.SetActive(true);
        if (Desc is not null)
        {
            switch (desc)
            {
                case AdManager.RewardDescType.WatchVideo: Desc.text = "Thank you for Watching!"; break;
                case AdManager.RewardDescType.Sharing: Desc.text = "Thank you for Sharing!"; break;
                case AdManager.RewardDescType.Rating: Desc.text = "Thank you for Rating!"; break;
                case AdManager.RewardDescType.Notification:
                // Blanks the line so that the thanks from an earlier opening does not stay on
                // show.
                case AdManager.RewardDescType.Other: Desc.text = ""; break;
            }
        }
        if (RewardDesc is not null) RewardDesc.text = "Your reward " + coins + " Coins";
        PopUpMotion.DropIn(PopUp);
        PopUpMotion.CloseButtonPop(CloseBtn, 0.5f);
    }

    public void Close() => gameObject.SetActive(false);

    public void WatchVideoClick()
    {
        var ads = AdManager.instance;
        if (ads is null || !ads) return;
        // The delegate is created on the first click and reused on later ones.
        _onAnotherVideo ??= AnotherVideoWatched;
        ads.ShowRewardVideoWithCallback(_onAnotherVideo);
    }

    private void AnotherVideoWatched(bool isRewarded)
    {
        if (!isRewarded) return;
        var ads = AdManager.instance;
        // Falls back to 0 when there is no live ad manager.
        int coins = ads is not null && ads ? ads.RewardToWatchAnotherVideo : 0;
        if (CallbacksController.instance is { } cb && cb)
            cb.AddCoins(coins, AdManager.RewardDescType.WatchVideo, AdManager.RewardType.WatchVideoAgain);
        // WatchVideoAgain makes AddCoins return before it opens this pop-up again, so the toast
        // reports the amount instead.
        ads?.ShowToast(coins + " coins added successfully");
        Close();
        ads?.ShowToast(coins + " Coins added successfully");
    }
}
