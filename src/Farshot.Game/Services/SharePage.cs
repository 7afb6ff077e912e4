/*
 * Registers itself and hides in Awake, appears through Open with the configured text, and on a
 * click stores the shared flag, shares through the ad manager and hides again.
 */
namespace Farshot.Game.Services;

/// <summary>The share offer: the share link goes to the platform share, with coins when the configuration pays them.</summary>
public class SharePage : Behaviour
{
    public static SharePage? instance;

    public GameObject? PopUp, CloseBtn;
    public Text? Desc;

    public override void Awake()
    {
        instance = this;
        gameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        // A newer page that has taken over the slot stays registered.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public bool IsOpen => gameObject.activeSelf;

    public void Open()
    {
        gameObject.SetActive(true);
        if (AdManager.instance is { } ads && ads && ads.ShareDesc.Length > 0 && Desc is not null) Desc.text = ads.ShareDesc;
        PopUpMotion.DropIn(PopUp);
        PopUpMotion.CloseButtonPop(CloseBtn, 0.5f);
    }

    public void ShareClick()
    {
        // Close below clears IsOpen, so a second click pays nothing until Open runs again.
        if (!IsOpen) return;
        PlayerPrefs.SetString("IsFBShared", "true");
        var ads = AdManager.instance;
        if (ads is not null && ads)
        {
            ads.FacebookShare(0);
            // Started on the ad manager because Close deactivates this page before the 2 seconds
            // pass.
            if (ads.ShareCoins >= 1) ads.StartCoroutine(ads.AddCoinsWithDelay(2f, ads.ShareCoins, AdManager.RewardDescType.Sharing));
        }
        Close();
    }

    public void Close() => gameObject.SetActive(false);
}
