/*
 * Runs the menu advert from a delayed opening to a click or a close. Open only schedules
 * showMenuAd, which activates the object hidden in Awake, fades the picture in and animates the
 * close button. The picture itself comes from SetMenuAdTexture, which the opening path does not
 * call.
 */
namespace Farshot.Game.Services;

/// <summary>The full-screen house advert shown once per run when the menu first appears.</summary>
public class MenuAdPage : Behaviour
{
    public static MenuAdPage? instance;

    public RawImage? MenuAdImg;
    public GameObject? CloseBtn;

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

    public void Open()
    {
        // Waits for the ad manager's menuAdDelay, or 1 second without a live manager.
        float wait = AdManager.instance is { } ads && ads ? ads.menuAdDelay : 1f;
        Invoke(nameof(showMenuAd), wait);
    }

    public void showMenuAd()
    {
        gameObject.SetActive(true);
        if (MenuAdImg is not null)
        {
            var img = MenuAdImg;
            var c = img.color;
            // Starts fully transparent but keeps the red, green and blue values, so the fade
            // changes alpha alone.
            img.color = new Color(c.r, c.g, c.b, 0f);
            // The setter reads the current colour at each step, so a tint changed during the fade
            // is kept.
            Tween.FadeTo(img.gameObject, () => img.color.a, a => { var k = img.color; img.color = new Color(k.r, k.g, k.b, a); }, 1f, 1f, realTime: true);
        }
        if (CloseBtn is not null)
        {
            CloseBtn.transform.localScale = Vector3.One;
            PopUpMotion.CloseButtonPop(CloseBtn, 0.4f);
        }
    }

    public void SetMenuAdTexture()
    {
        if (MenuAdImg is not null && AdManager.instance is { } ads && ads) MenuAdImg.texture = ads.menuAdImg;
    }

    public void MenuAdClick()
    {
        var ads = AdManager.instance;
        string link = ads is not null && ads ? ads.MenuAdLinkTo : "";
        Debug.Log("MenuAdLink=" + link);
        SystemBrowser.Open(link);
        Close();
    }

    public void Close() => gameObject.SetActive(false);
}
