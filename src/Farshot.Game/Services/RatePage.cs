/*
 * Runs the rating offer on one reusable page, which Awake hides and Open resets and shows.
 * StarClick picks the finishing button; RateClick and ThankYouClick both store IsRated, raise the
 * static event that rate buttons listen to, and close the page. The object's active state doubles
 * as the open flag that guards both.
 */
namespace Farshot.Game.Services;

/// <summary>The star-rating offer: four or five stars lead to the store page, fewer to a thank-you.</summary>
public class RatePage : Behaviour
{
    public static RatePage? instance;

    /// <summary>Raised when the player finished the offer with either button.</summary>
    public static event Action? RateSuccessCallBack;

    public GameObject? PopUp, RateBtn, ThankYouBtn;
    public GameObject?[] FillStars = [];
    public Text? Desc;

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

    /// <summary>The store page of this game.</summary>
    public static string StoreUrl => "https://play.google.com/store/apps/details?id=" + Application.identifier;

    public void Open()
    {
        gameObject.SetActive(true);
        for (int i = 0; i < FillStars.Length; i++) FillStars[i]?.SetActive(false);
        ThankYouBtn?.SetActive(false);
        RateBtn?.SetActive(false);
        if (AdManager.instance is { } ads && ads && ads.RateDesc.Length > 0 && Desc is not null) Desc.text = ads.RateDesc;
        PopUpMotion.DropIn(PopUp);
    }

    public void StarClick(int StarCount)
    {
        // Both buttons go first, so changing from 5 stars to 3 swaps the rate button for the
        // thank-you one.
        RateBtn?.SetActive(false);
        ThankYouBtn?.SetActive(false);
        for (int i = 0; i < StarCount && i < FillStars.Length; i++) FillStars[i]?.SetActive(true);
        if (StarCount >= 4) RateBtn?.SetActive(true);
        else ThankYouBtn?.SetActive(true);
    }

    public void RateClick()
    {
        if (!IsOpen) return; // a second tap after closing pays nothing
        PlayerPrefs.SetString("IsRated", "true");
        SystemBrowser.Open(StoreUrl);
        var ads = AdManager.instance;
        // The coroutine runs on the ad manager because Close deactivates this page before the
        // two-second delay is over; with RateCoins below 1 nothing is started.
        if (ads is not null && ads && ads.RateCoins >= 1)
            ads.StartCoroutine(ads.AddCoinsWithDelay(2f, ads.RateCoins, AdManager.RewardDescType.Rating));
        RateSuccessCallBack?.Invoke();
        Close();
    }

    public void ThankYouClick()
    {
        if (!IsOpen) return;
        PlayerPrefs.SetString("IsRated", "true");
        RateSuccessCallBack?.Invoke();
        Close();
    }

    public void Close() => gameObject.SetActive(false);
}
