/*
 * Ties a menu button to the rating offer: a click asks the ad manager to show it, and the static
 * success event of RatePage comes back to disable the button. The stored IsRated flag does the
 * same in Start.
 */
namespace Farshot.Game.Services;

/// <summary>A rate button in the menus: it opens the rate offer and goes quiet for good once the player rated.</summary>
public class RateBtnHandler : Behaviour
{
    private Action? _success;
    private Button? _button;

    public override void OnEnable()
    {
        _success ??= SuccessCallBack;
        // The event is static and can outlive this button, so OnDisable must remove what is added
        // here.
        RatePage.RateSuccessCallBack += _success;
    }

    public override void OnDisable()
    {
        if (_success is not null) RatePage.RateSuccessCallBack -= _success;
    }

    public override void Start()
    {
        _button = GetComponent<Button>();
        if (_button is null) return;
        if (PlayerPrefs.GetString("IsRated", "false") == "true")
        {
            _button.interactable = false;
            return;
        }
        _button.interactable = true;
        _button.onClick.AddListener(RateClicked);
    }

    public void RateClicked()
    {
        if (AdManager.instance is { } ads && ads) ads.ShowRatePopUp();
    }

    public void SuccessCallBack()
    {
        Debug.Log("-------------- InAppSuccessCallBack");
        if (_button is not null) _button.interactable = false;
    }
}
