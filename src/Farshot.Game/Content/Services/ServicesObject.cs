/*
 * Assembles one object tree in code: Build makes the root with its service components, then a
 * canvas under it, then the pages one by one. Most pop-ups follow the same steps: Page lays a
 * shade, Panel puts a card on it, the page's own component receives references to its widgets,
 * buttons are bound to that component's methods, and Keys adds keyboard handling. The games strip
 * and the loading page use only parts of this. The AdManager has to exist before the pages,
 * because the loading page is stored in it and the gift page reads its reward. Nothing is
 * remembered here between calls; the caller gets the root.
 */
using Farshot.Game.Content.Menu;
using Farshot.Game.FrontEnd;
using Farshot.Game.Services;

namespace Farshot.Game.Content.Services;

/// <summary>
/// The long-lived services object of the start scene: the ad manager, the network adapter, the configuration
/// reader, the coin-reward callbacks and the web-view wrapper, with the pop-up pages on a canvas of their own
/// drawn above every scene's interface (and below the adverts). It survives every scene load.
/// </summary>
public static class ServicesObject
{
    public const int SortingOrder = 20000;

    /// <summary>
    /// Black at 0.6 alpha leaves 40% of the scene's brightness visible behind a pop-up.
    /// </summary>
    private static readonly Color Shade = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Card = new(0.1f, 0.13f, 0.11f, 1f);

    /// <summary>
    /// Call it once: each call makes another root that scene loads do not remove.
    /// </summary>
    public static GameObject Build()
    {
        var root = new GameObject("AdManager");
        // The mark is put on the parentless root, and everything added below it, the canvas and
        // its pages included, survives along with it.
        Object.DontDestroyOnLoad(root);
        var ads = root.AddComponent<AdManager>();
        ads.Game_Category = AdManager.GameCategory.Action;
        root.AddComponent<AdController>();
        root.AddComponent<XMLReader>();
        root.AddComponent<CallbacksController>();
        root.AddComponent<WebViewController>();
        GameServicesSetup.AddTo(root);

        var canvasGo = UiKit.Node(root.transform, "ServicesCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        // Under Expand the scale is the smaller of width/1280 and height/720. A 1024x768 window
        // gives min(0.8, 1.07) = 0.8, so the canvas measures 1280x960 units and every offset used
        // below still lands inside it.
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;
        // Every page is laid out on 1280x720: the whole of it fits any window, a narrow or tall one too.
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        // Without a raycaster the canvas would draw, but its buttons would get no pointer clicks.
        canvasGo.AddComponent<GraphicRaycaster>();
        var t = canvasGo.transform;

        BuildMoreGames(canvasGo); // first, so every pop-up draws over it
        // Later siblings draw over earlier ones, so the loading page covers the games strip while
        // the pop-ups built after it can still appear on top.
        ads.Loading = BuildLoading(t);
        BuildWelcomeGift(t, ads);
        BuildMenuAd(t);
        BuildCoins(t);
        BuildRate(t);
        BuildShare(t);
        return root;
    }

    /// <summary>
    /// Makes the full-size backdrop of a page and returns it active; callers add their widgets as
    /// children, which draw over the shade. The Image added here is also what BuildLoading fetches
    /// to recolour.
    /// </summary>
    private static GameObject Page(Transform parent, string name, bool catchClicks = true)
    {
        var page = UiKit.Node(parent, name);
        UiKit.Fill(page);
        var shade = page.AddComponent<Image>();
        shade.color = Shade;
        shade.raycastTarget = catchClicks; // nothing under a pop-up can be pressed
        return page;
    }

    /// <summary>
    /// The card sits at the page's centre, and its sprite is made for the same size it is placed
    /// at, so pass the final size here.
    /// </summary>
    private static GameObject Panel(Transform page, Vector2 size)
    {
        var panel = UiKit.Node(page, "PopUp");
        UiKit.Place(panel, Vector2.Zero, size);
        var img = panel.AddComponent<Image>();
        img.sprite = UiKit.PanelSprite(size, Card, UiKit.Accent);
        img.Sliced();
        // The card takes clicks that fall between its buttons.
        img.raycastTarget = true;
        return panel;
    }

    /// <summary>The keyboard's hold on a pop-up while it is the page on top: Esc closes it, Enter presses its main button.</summary>
    private static void Keys(GameObject page, Button? back, params Button[] defaults)
    {
        var keys = page.AddComponent<PageKeys>();
        keys.backButton = back;
        // A call that names no default button passes an empty array, so nothing is added.
        keys.defaultButtons.AddRange(defaults);
    }

    private static void BuildMoreGames(GameObject canvas)
    {
        // The component sits on the canvas, not on the strip it is given as Panel, so deactivating
        // the strip leaves the component active.
        var mg = canvas.AddComponent<LCMoreGames>();
        var strip = UiKit.Node(canvas.transform, "LCMoreGames");
        UiKit.Place(strip, new Vector2(0f, -308f), new Vector2(720f, 96f));
        var bg = strip.AddComponent<Image>();
        bg.sprite = UiKit.PanelSprite(new Vector2(720f, 96f), UiKit.Panel);
        bg.Sliced();
        // Only the tiles take clicks; a press on the strip's background goes through to whatever
        // lies beneath.
        bg.raycastTarget = false;
        UiKit.Label(strip.transform, "Title", "MORE GAMES", 18, new Vector2(-290f, 0f), new Vector2(130f, 80f), color: UiKit.Accent);
        int n = 5;
        mg.Slots = new RawImage?[n];
        for (int i = 0; i < n; i++)
        {
            var go = UiKit.Node(strip.transform, "MoreGame" + (i + 1));
            // Centres run from -160 to 240 in steps of 100; tiles 84 wide leave gaps of 16 and
            // start clear of the title, which ends at -225.
            UiKit.Place(go, new Vector2(-160f + i * 100f, 0f), new Vector2(84f, 84f));
            var pic = go.AddComponent<RawImage>();
            var b = go.AddComponent<Button>();
            b.targetGraphic = pic;
            // The click passes the zero-based index, the same one the picture has in Slots, so the
            // two must stay in step.
            b.On(mg, nameof(LCMoreGames.MoreGameClick), i);
            // A slot starts hidden, since it has no picture yet.
            go.SetActive(false);
            mg.Slots[i] = pic;
        }
        mg.Panel = strip;
    }

    private static GameObject BuildLoading(Transform parent)
    {
        var page = Page(parent, "Loading");
        // Relies on Page having added the Image; the tint is more opaque than the usual shade,
        // 0.75 against 0.6.
        page.GetComponent<Image>()!.color = new Color(0.03f, 0.04f, 0.03f, 0.75f);
        UiKit.Label(page.transform, "Text", "LOADING", 34, new Vector2(0f, -250f), new Vector2(500f, 60f), color: UiKit.Accent);
        // Starts hidden; the reference returned to Build is what lets the AdManager reach it.
        page.SetActive(false);
        return page;
    }

    private static void BuildWelcomeGift(Transform parent, AdManager ads)
    {
        var page = Page(parent, "WelcomeGiftPage");
        var panel = Panel(page.transform, new Vector2(640f, 420f));
        UiKit.Label(panel.transform, "Title", "WELCOME, SNIPER!", 44, new Vector2(0f, 140f), new Vector2(600f, 64f), color: UiKit.Accent);
        var desc = UiKit.Label(panel.transform, "Desc", "Every sniper starts somewhere.\nHere is a gift for your first rifle upgrades.", 24,
            new Vector2(0f, 50f), new Vector2(580f, 90f));
        // The amount is read once, while building; a later change of WelcomeGiftReward does not
        // alter this label.
        UiKit.Label(panel.transform, "Amount", ads.WelcomeGiftReward + " COINS", 52, new Vector2(0f, -40f), new Vector2(580f, 70f));
        var claim = UiKit.Button(panel.transform, "ClaimBtn", "CLAIM", new Vector2(0f, -140f), new Vector2(260f, 70f), 32);
        var gift = page.AddComponent<WelcomeGiftPage>();
        gift.PopUp = panel;
        gift.ClaimBtn = claim;
        gift.Desc = desc;
        claim.On(gift, nameof(WelcomeGiftPage.claimBtnClick));
        // There is no close button, so Esc gets none and Enter claims.
        Keys(page, null, claim);
    }

    private static void BuildMenuAd(Transform parent)
    {
        var page = Page(parent, "MenuAdPage");
        var picGo = UiKit.Node(page.transform, "MenuAdImg");
        UiKit.Place(picGo, new Vector2(0f, 0f), new Vector2(960f, 540f));
        var pic = picGo.AddComponent<RawImage>();
        var tap = picGo.AddComponent<Button>();
        tap.targetGraphic = pic;
        // Created after the picture, so it draws over the picture's top right corner and takes the
        // click there instead of the advert.
        var close = UiKit.Button(page.transform, "CloseBtn", "X", new Vector2(455f, 245f), new Vector2(64f, 64f), 30);
        var ad = page.AddComponent<MenuAdPage>();
        ad.MenuAdImg = pic;
        ad.CloseBtn = close.gameObject;
        tap.On(ad, nameof(MenuAdPage.MenuAdClick));
        close.On(ad, nameof(MenuAdPage.Close));
        // No default button is given, so Enter is not tied to opening the advert.
        Keys(page, close);
    }

    private static void BuildCoins(Transform parent)
    {
        var page = Page(parent, "CoinsAddedPopUp");
        var panel = Panel(page.transform, new Vector2(600f, 380f));
        // Both texts start blank and are handed to CoinsAddedPopUp below.
        var desc = UiKit.Label(panel.transform, "Desc", "", 36, new Vector2(0f, 110f), new Vector2(560f, 60f), color: UiKit.Accent);
        var reward = UiKit.Label(panel.transform, "RewardDesc", "", 30, new Vector2(0f, 30f), new Vector2(560f, 50f));
        var watch = UiKit.Button(panel.transform, "WatchVideoBtn", "WATCH ANOTHER VIDEO", new Vector2(0f, -90f), new Vector2(380f, 66f), 24);
        var close = UiKit.Button(panel.transform, "CloseBtn", "X", new Vector2(270f, 160f), new Vector2(60f, 60f), 28);
        var pop = page.AddComponent<CoinsAddedPopUp>();
        pop.PopUp = panel;
        pop.CloseBtn = close.gameObject;
        pop.Desc = desc;
        pop.RewardDesc = reward;
        watch.On(pop, nameof(CoinsAddedPopUp.WatchVideoClick));
        close.On(pop, nameof(CoinsAddedPopUp.Close));
        // Close serves as both back and default button, so Enter dismisses the page rather than
        // starting another video.
        Keys(page, close, close);
    }

    private static void BuildRate(Transform parent)
    {
        var page = Page(parent, "RatePage");
        var panel = Panel(page.transform, new Vector2(640f, 420f));
        UiKit.Label(panel.transform, "Title", "RATE FARSHOT", 40, new Vector2(0f, 150f), new Vector2(600f, 60f), color: UiKit.Accent);
        var desc = UiKit.Label(panel.transform, "Desc", "Tap the stars to tell us how we are doing.", 24, new Vector2(0f, 85f), new Vector2(580f, 50f));
        // Added before the stars because each star's click is bound to it.
        var rate = page.AddComponent<RatePage>();
        var stars = new GameObject?[5];
        var empty = SpriteFactory.RoundedRect(64, 64, 10f, new Color(0.25f, 0.3f, 0.26f, 1f), UiKit.Accent, 2f);
        var full = SpriteFactory.RoundedRect(56, 56, 10f, UiKit.Accent, default, 0f);
        for (int i = 0; i < 5; i++)
        {
            var star = UiKit.Node(panel.transform, "Star" + (i + 1));
            UiKit.Place(star, new Vector2(-180f + i * 90f, 0f), new Vector2(72f, 72f));
            var img = star.AddComponent<Image>();
            img.sprite = empty;
            var b = star.AddComponent<Button>();
            b.targetGraphic = img;
            // Clicks carry 1 to 5, while the fill pictures are stored at 0 to 4: the third star
            // sends 3 and its fill is stars[2].
            b.On(rate, nameof(RatePage.StarClick), i + 1);
            // The fill is 56 wide on a star of 72, so an 8-unit rim of the empty star stays
            // visible around it.
            var fill = UiKit.Picture(star.transform, "Fill", Vector2.Zero, new Vector2(56f, 56f), Color.white, full);
            UiKit.Label(star.transform, "Number", (i + 1).ToString(), 26, Vector2.Zero, new Vector2(60f, 60f), color: UiKit.Ink);
            stars[i] = fill.gameObject;
        }
        var rateBtn = UiKit.Button(panel.transform, "RateBtn", "RATE", new Vector2(0f, -130f), new Vector2(260f, 66f), 30);
        // Shares its place and size with the RATE button; if both are active, this one covers the
        // other because it is created later.
        var thanks = UiKit.Button(panel.transform, "ThankYouBtn", "THANK YOU", new Vector2(0f, -130f), new Vector2(260f, 66f), 28);
        var close = UiKit.Button(panel.transform, "CloseBtn", "X", new Vector2(290f, 180f), new Vector2(60f, 60f), 28);
        rate.PopUp = panel;
        rate.FillStars = stars;
        rate.RateBtn = rateBtn.gameObject;
        rate.ThankYouBtn = thanks.gameObject;
        rate.Desc = desc;
        rateBtn.On(rate, nameof(RatePage.RateClick));
        thanks.On(rate, nameof(RatePage.ThankYouClick));
        close.On(rate, nameof(RatePage.Close));
        // Both buttons that share the lower spot are listed as defaults.
        Keys(page, close, rateBtn, thanks);
    }

    private static void BuildShare(Transform parent)
    {
        var page = Page(parent, "SharePage");
        var panel = Panel(page.transform, new Vector2(620f, 360f));
        UiKit.Label(panel.transform, "Title", "SHARE FARSHOT", 40, new Vector2(0f, 110f), new Vector2(580f, 60f), color: UiKit.Accent);
        var desc = UiKit.Label(panel.transform, "Desc", "Send the game to a friend and see who shoots further.", 24, new Vector2(0f, 30f), new Vector2(560f, 70f));
        var share = UiKit.Button(panel.transform, "ShareBtn", "SHARE", new Vector2(0f, -90f), new Vector2(260f, 66f), 30);
        var close = UiKit.Button(panel.transform, "CloseBtn", "X", new Vector2(280f, 150f), new Vector2(60f, 60f), 28);
        var sp = page.AddComponent<SharePage>();
        sp.PopUp = panel;
        sp.CloseBtn = close.gameObject;
        sp.Desc = desc;
        share.On(sp, nameof(SharePage.ShareClick));
        close.On(sp, nameof(SharePage.Close));
        // Enter shares and Esc closes.
        Keys(page, close, share);
    }
}
