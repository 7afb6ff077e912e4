namespace Farshot.Game.Services;

/// <summary>The first-run gift in the start scene; closing it lets the start-up open the menu.</summary>
public class WelcomeGiftPage : Behaviour
{
    public static WelcomeGiftPage? instance;
    /// <summary>The stored flag that the first-run gift has been given (claimed or closed).</summary>
    public const string GivenKey = "IsGotWelcomeGift";

    public GameObject? PopUp;
    public Button? ClaimBtn;
    public Text? Desc;

    private bool _closed;

    public override void Awake()
    {
        instance = this;
        gameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public bool IsShowing => gameObject.activeInHierarchy;

    public void Open()
    {
        Debug.Log("----------- welcomegift open");
        _closed = false;
        gameObject.SetActive(true);
        if (ClaimBtn is not null) ClaimBtn.interactable = true;
        PopUpMotion.DropIn(PopUp);
    }

    public void claimBtnClick()
    {
        // One gift per page opening, however fast the button is pressed.
        if (ClaimBtn is not null && !ClaimBtn.interactable || _closed) return;
        var ads = AdManager.instance;
        int coins = ads is not null && ads ? ads.WelcomeGiftReward : 0;
        if (CallbacksController.instance is { } cb && cb)
            cb.AddCoins(coins, AdManager.RewardDescType.WelcomeGift, AdManager.RewardType.WelcomeGift);
        if (ClaimBtn is not null) ClaimBtn.interactable = false;
        Close();
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        gameObject.SetActive(false);
        PlayerPrefs.SetString(GivenKey, "true");
        if (AdManager.instance is { } ads && ads) ads.LoadFirstScene();
    }
}
