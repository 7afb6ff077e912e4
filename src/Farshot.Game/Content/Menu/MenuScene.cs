/*
 * Assembles the whole menu in one pass: camera with its fly-over, sun, audio sources, canvas, page
 * shells and overlays, and then what stands on the pages. Build creates the six shells through
 * Page before it fills any, because the builders refer to one another's pages, and it gives
 * Menupage the shared background, fade, music, click and loading overlay. The main, mode and
 * day/night pages are filled at once, while missions, shop and settings get a Content delegate
 * that fills them later. Buttons reach their pages by method name through On, and each PageKeys
 * tells which buttons the keyboard uses.
 */
using System.Linq;
using Farshot.Game.FrontEnd;

namespace Farshot.Game.Content.Menu;

/// <summary>
/// Builds the menu scene: the main page and the pages it leads to, the weapon shop with its turntable and
/// camera, the shared background, fade, loading overlay, music and click, and the keyboard navigator.
/// Every button is wired by operation name, the way the pages expect their scene to be.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so something pinned to a top corner
    /// needs a negative y to move down into view, and a negative x as well when pinned to the
    /// right.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>
    /// The order matters in three places: render settings before the fly-over, shells before the
    /// builders that take them, and canvas children from back to front.
    /// </summary>
    public static void Build(Scene scene)
    {
        var shop = ShopTable.Entries;
        // Comes before the ambient light below and the sky and fog that MenuFlyover.Build sets, so
        // that those values are written over the reset ones and not the other way round.
        RenderSettings.Reset();
        RenderSettings.ambientLight = new Color(0.45f, 0.45f, 0.5f);

        var camGo = new GameObject("MenuCamera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.05f, 0.06f, 0.06f);
        // Shifting 1 by the layer number gives a mask with that one bit set, and the complement
        // keeps the other layers. The shop camera uses the same bit uncomplemented, so the
        // turntable shows up there and not behind the menu.
        cam.cullingMask = ~(1 << ShopDisplay.Layer);
        camGo.AddComponent<AudioListener>();
        // The fly-over takes this camera over: it switches the clear flags to the skybox, sets the
        // clip planes and field of view, and moves the transform every LateUpdate. Change those
        // values there, since what is set here before the call is replaced.
        MenuFlyover.Build(cam);

        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Quaternion.Euler(40f, -35f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 1.2f;
        // The skybox is set in MenuFlyover.Build and the light is made here, so this link is what
        // ties the sky to this directional light.
        RenderSettings.sun = sun;

        new GameObject("EventSystem").AddComponent<EventSystem>();

        var audio = new GameObject("MenuAudio");
        // Reading the clip makes it if it does not exist yet, under the lock in MenuArt. If a
        // worker is still making it, the build waits here. Later builds of the scene get the kept
        // clip at once.
        var menuMusic = Source(audio, "MenuMusic", MenuArt.MenuMusic, loop: true, volume: 0.55f);
        var selectionMusic = Source(audio, "SelectionMusic", MenuArt.SelectionMusic, loop: true, volume: 0.55f);
        menuMusic.music = selectionMusic.music = true;
        var click = Source(audio, "Click", MenuArt.Click, loop: false, volume: 0.9f);

        var canvasGo = new GameObject("MenuCanvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;
        // Every page is laid out on 1280x720: the whole of it fits any window, a narrow or tall one too.
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        canvasGo.AddComponent<GraphicRaycaster>();
        var root = canvasGo.transform;

        // Siblings draw in the order they are made, so this order is the stacking: background,
        // pages, loading overlay, fade, keyboard frame. BuildMain later adds the exit prompt to
        // the same root, which puts it on top of them. Moving a block here changes what covers
        // what.
        var bg = UiKit.Picture(root, "Background", Vector2.Zero, Vector2.Zero, Color.white, MenuArt.MainBackground);
        UiKit.Fill(bg.gameObject);

        // One controller serves the six pages, but each page has an Animator of its own, so a
        // trigger set on one page does not move the others.
        var pageAnim = PageController();
        var main = Page<Menupage>(root, "MainPage", pageAnim, out var mainKeys);
        var mode = Page<Modeselectionpage>(root, "ModePage", pageAnim, out var modeKeys);
        var dayNight = Page<Daynightmodeselection>(root, "DayNightPage", pageAnim, out var dayNightKeys);
        var missions = Page<Missionselectionpage>(root, "MissionPage", pageAnim, out var missionKeys);
        var upgrade = Page<Upgradepage>(root, "ShopPage", pageAnim, out var shopKeys);
        var settings = Page<Settingspage>(root, "SettingsPage", pageAnim, out var settingsKeys);

        var loading = UiKit.Picture(root, "Loading", Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.02f, 0.02f, 0.96f));
        UiKit.Fill(loading.gameObject);
        // Takes the pointer while the overlay is up, so a second press cannot reach the page under
        // it during a load.
        loading.raycastTarget = true;
        UiKit.Label(loading.transform, "Caption", "LOADING MISSION…", 40, new Vector2(0f, 0f), new Vector2(700f, 80f), color: UiKit.Accent);
        loading.gameObject.SetActive(false);

        // Starts fully transparent and, further down, inactive. While inactive it takes no
        // raycasts, so the pages stay clickable between page changes.
        var fadeImg = UiKit.Picture(root, "Fade", Vector2.Zero, Vector2.Zero, Color.black.WithAlpha(0f));
        UiKit.Fill(fadeImg.gameObject);
        fadeImg.raycastTarget = true; // a page change under way takes no clicks
        var fade = fadeImg.gameObject.AddComponent<FadeOverlay>();
        fade.veil = fadeImg;
        fadeImg.gameObject.SetActive(false);

        var nav = UiKit.Node(root, "Keyboard").AddComponent<KeyboardNavigator>();
        nav.focusFrame = UiKit.FocusFrame(nav.transform);
        // This is the same object main gets as Fadeobj below. If the fade is ever replaced, both
        // must change together, or the navigator would watch a veil the pages no longer use.
        nav.busy = fadeImg.gameObject;

        // Menupage is the holder of the shared pieces. Apart from the loading overlay, which the
        // shop also gets, the other pages receive none of them here.
        main.Bgimage = bg;
        main.Normlabg = MenuArt.MainBackground;
        main.Levelsbg = MenuArt.LevelsBackground;
        main.Upgradebg = MenuArt.UpgradeBackground;
        main.Fadeobj = fadeImg.gameObject;
        main.AudiosourceMenu = menuMusic;
        main.Selectionaudiosource = selectionMusic;
        main.Butttonsound = click;
        main.Loadingset = loading.gameObject;

        BuildMain(main, mainKeys, mode);
        BuildMode(mode, modeKeys, main);
        BuildDayNight(dayNight, dayNightKeys, main);
        // Nothing is built yet: until the delegate runs, the page has no cards, its lists are
        // empty and its PageKeys has no buttons. It is meant to run once, because each run would
        // add another set of cards and list entries.
        missions.Content = () => BuildMissions(missions, missionKeys, main);
        BuildShop(upgrade, shopKeys, shop, loading.gameObject);
        // Deferred like the missions, so the quality caption is read from the settings when the
        // page is filled and not when the menu loads.
        settings.Content = () => BuildSettings(settings, settingsKeys);
    }

    // ---- shared pieces ----------------------------------------------------------------------------

    private static AudioSource Source(GameObject host, string name, AudioClip clip, bool loop, float volume)
    {
        // Each sound gets a child object with its own source, so the two loops and the click keep
        // separate volumes and can be started and stopped on their own.
        var go = new GameObject(name);
        go.transform.SetParent(host.transform, false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        // Without this both music loops would start together as soon as the scene is up. Whoever
        // holds the sources decides which one plays.
        s.playOnAwake = false;
        s.volume = volume;
        // Zero is fully flat sound. The listener sits on the camera that circles the level, so a
        // positioned source would swell and fade as the camera moves.
        s.spatialBlend = 0f;
        return s;
    }

    /// <summary>Every page opens by growing into place and closes by shrinking away.</summary>
    private static AnimatorController PageController()
    {
        // The empty path addresses the object that carries the Animator, which is the page's root,
        // so the whole page scales as one over 0.3 seconds.
        var shown = new AnimationClip("PageIn");
        shown.AddScaleKey("", 0f, new Vector3(0.86f, 0.86f, 1f));
        shown.AddScaleKey("", 0.3f, Vector3.One);
        var gone = new AnimationClip("PageOut");
        gone.AddScaleKey("", 0f, Vector3.One);
        // The page ends at 0.86 of its size, not at zero, so this clip alone does not hide it.
        // Deactivating the page is a separate step.
        gone.AddScaleKey("", 0.3f, new Vector3(0.86f, 0.86f, 1f));
        var c = new AnimatorController("Page");
        // Triggers are matched by these strings, here in the When conditions and wherever they are
        // set through a page's Setanim, so a rename has to cover both.
        c.AddParameter("Setin", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Setout", AnimatorControllerParameterType.Trigger);
        // Holds no clip, so a page rests at its own scale until the first trigger arrives.
        c.AddState("Idle");
        var inState = c.AddState("In", shown);
        var outState = c.AddState("Out", gone);
        var toIn = c.AddAnyStateTransition(inState).When("Setin");
        // No blending: the page jumps straight to the clip's first key at 0.86 and grows from
        // there. A blend would mix in the scale the page had before and soften the start.
        toIn.duration = 0f;
        // Lets Setin restart the growth when the page is already in this state, as when it is
        // shown again without a Setout in between.
        toIn.canTransitionToSelf = true;
        var toOut = c.AddAnyStateTransition(outState).When("Setout");
        toOut.duration = 0f;
        return c;
    }

    /// <summary>
    /// Makes a page's shell: a node stretched over the canvas with the page component, an Animator
    /// and a PageKeys. The keys come back empty through the out parameter, and the page's own
    /// builder fills them once its buttons exist.
    /// </summary>
    private static T Page<T>(Transform root, string name, AnimatorController anim, out PageKeys keys) where T : Behaviour, new()
    {
        var go = UiKit.Node(root, name);
        UiKit.Fill(go);
        var page = go.AddComponent<T>();
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = anim;
        keys = go.AddComponent<PageKeys>();
        // T is known here just as a Behaviour, with no shared member for the animator, so each
        // page type is matched by hand. A new page type compiles without a case of its own but
        // would be left with Setanim unset.
        switch (page)
        {
            case Menupage m: m.Setanim = animator; break;
            case Modeselectionpage m: m.Setanim = animator; break;
            case Daynightmodeselection m: m.Setanim = animator; break;
            case Missionselectionpage m: m.Setanim = animator; break;
            case Upgradepage m: m.Setanim = animator; break;
            case Settingspage m: m.Setanim = animator; break;
        }
        return page;
    }

    /// <summary>
    /// Adds the click sound beside the operations a button already has and returns the same button,
    /// so it can end a chain of On calls. PLAY on the main page, for instance, carries
    /// MenupageDown, the sound and the opener's Open.
    /// </summary>
    private static Button Clicks(this Button b, Menupage main) => b.On(main, nameof(Menupage.Playbuttonsound));

    private static void PopIn(Button b, float delay) => b.gameObject.AddComponent<Buttonanim>().delayvalue = delay;

    private static Text Title(Transform page, string text, float y = 290f) =>
        UiKit.Label(page, "Title", text, 50, new Vector2(0f, y), new Vector2(900f, 70f), color: UiKit.Ink);

    /// <summary>
    /// The caption also picks the object's name: exactly "BACK" gives Back, anything else gives
    /// Home. At 170 wide and centred on x, the default button spans 25 to 195, and a HOME button at
    /// 300 spans 215 to 385, which leaves 20 between them.
    /// </summary>
    private static Button Back(Transform page, string caption = "BACK", float x = 110f) =>
        UiKit.Button(page, caption == "BACK" ? "Back" : "Home", caption, new Vector2(x, -50f), new Vector2(170f, 60f), 24, anchor: TopLeft);

    // ---- pages ------------------------------------------------------------------------------------

    private static void BuildMain(Menupage main, PageKeys keys, Modeselectionpage mode)
    {
        var t = main.transform;
        UiKit.Label(t, "GameTitle", "FARSHOT", 104, new Vector2(0f, 215f), new Vector2(900f, 120f), color: UiKit.Ink);
        UiKit.Label(t, "Tagline", "ONE SHOT. ONE MISSION.", 28, new Vector2(0f, 140f), new Vector2(900f, 40f), color: UiKit.Accent);
        // The version a player quotes in a bug report, out of the way in the bottom-right corner.
        UiKit.Label(t, "Version", "v" + GameVersion.Text, 16, new Vector2(-90f, 24f), new Vector2(160f, 24f),
            TextAnchor.MiddleRight, UiKit.Dim, new Vector2(1f, 0f));

        var cashPanel = UiKit.Picture(t, "CashPanel", new Vector2(-160f, -50f), new Vector2(280f, 64f), Color.white,
            UiKit.PanelSprite(new Vector2(280f, 64f), UiKit.Panel), TopRight);
        UiKit.Label(cashPanel.transform, "CashLabel", "CASH", 22, new Vector2(-80f, 0f), new Vector2(100f, 40f), color: UiKit.Dim);
        // The display is written when the page is reopened; until then it shows what the scene was built with,
        // which is the balance at the moment the menu loaded.
        main.Availablecahtext = UiKit.Label(cashPanel.transform, "Cash", Upgradepage.CheckCash().ToString(), 30,
            new Vector2(40f, 0f), new Vector2(160f, 44f), TextAnchor.MiddleRight, UiKit.Accent);

        var play = UiKit.Button(t, "Play", "PLAY", new Vector2(0f, 40f), new Vector2(380f, 76f), 34, new Color(0.55f, 0.33f, 0.08f, 0.95f))
            .On(main, nameof(Menupage.MenupageDown)).Clicks(main);
        // PLAY has to close this page and open the next. MenupageDown on main does the first; the
        // opener is given the mode page and the name of the operation that raises it. Using nameof
        // keeps that name right if the method is renamed.
        var opener = play.gameObject.AddComponent<PageOpener>();
        opener.page = mode;
        opener.operation = nameof(Modeselectionpage.Modeselectionup);
        play.On(opener, nameof(PageOpener.Open));
        var missionsButton = UiKit.Button(t, "Missions", "MISSIONS", new Vector2(0f, -50f), new Vector2(380f, 66f), 28)
            .On(main, nameof(Menupage.ShowChallengespage));
        var shopButton = UiKit.Button(t, "Shop", "WEAPON SHOP", new Vector2(0f, -130f), new Vector2(380f, 66f), 28)
            .On(main, nameof(Menupage.ShowUpgradenow)).Clicks(main);
        var settingsButton = UiKit.Button(t, "Settings", "SETTINGS", new Vector2(-420f, -260f), new Vector2(230f, 56f), 22)
            .On(main, nameof(Menupage.ShowSettingsnow));
        var achievements = UiKit.Button(t, "Achievements", "ACHIEVEMENTS", new Vector2(-150f, -260f), new Vector2(230f, 56f), 22)
            .On(main, nameof(Menupage.Showachievements)).Clicks(main);
        var leaderboard = UiKit.Button(t, "Leaderboard", "LEADERBOARD", new Vector2(120f, -260f), new Vector2(230f, 56f), 22)
            .On(main, nameof(Menupage.Showleaderboard)).Clicks(main);
        var quit = UiKit.Button(t, "Quit", "QUIT", new Vector2(420f, -260f), new Vector2(230f, 56f), 22);
        // The prompt hangs from the canvas root, main's parent, and not from the main page. It can
        // then cover the whole canvas and does not grow or shrink with the page. The QuitGame sits
        // on the QUIT button, and the prompt keeps a reference to it.
        var exit = BuildExitPrompt(t.parent!, quit.gameObject.AddComponent<QuitGame>());
        quit.On(exit, nameof(Exitprompt.Exitup));
        // Esc on the main page asks before the game closes, as the QUIT button does.
        keys.backButton = quit;
        BuildFollowPanel(t);
        // Under the follow button: RATE opens the rate offer, and goes quiet for good once the player has rated.
        var rate = UiKit.Button(t, "Rate", "RATE FARSHOT", new Vector2(150f, -116f), new Vector2(260f, 56f), 20, anchor: TopLeft).Clicks(main);
        rate.gameObject.AddComponent<Farshot.Game.Services.RateBtnHandler>();
        // The buttons appear one after another in the order of the array: PLAY after 0.1, MISSIONS
        // after 0.16, and so on by 0.06 up to QUIT at 0.46. The order in the array is therefore
        // what the player sees. The follow and rate buttons are not part of the cascade.
        float d = 0.1f;
        foreach (var b in new[] { play, missionsButton, shopButton, settingsButton, achievements, leaderboard, quit })
        {
            PopIn(b, d);
            d += 0.06f;
        }
        keys.defaultButtons.Add(play);
    }

    /// <summary>"QUIT FARSHOT?" with YES and NO over a dimmed main page; Esc or NO closes it, Enter or YES quits.</summary>
    private static Exitprompt BuildExitPrompt(Transform root, QuitGame quitter)
    {
        var page = UiKit.Node(root, "ExitPrompt");
        UiKit.Fill(page);
        // Made before the panel, so it lies behind YES and NO and does not swallow their clicks.
        var shade = UiKit.Picture(page.transform, "Shade", Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f));
        UiKit.Fill(shade.gameObject);
        shade.raycastTarget = true; // the main page under it takes no clicks while the question is up
        var size = new Vector2(520f, 260f);
        var panel = UiKit.Picture(page.transform, "Panel", Vector2.Zero, size, Color.white, UiKit.PanelSprite(size, new Color(0.08f, 0.1f, 0.09f, 0.97f), UiKit.Accent));
        UiKit.Label(panel.transform, "Question", "QUIT FARSHOT?", 40, new Vector2(0f, 55f), new Vector2(480f, 60f));
        var prompt = page.AddComponent<Exitprompt>();
        prompt.Quitter = quitter;
        var yes = UiKit.Button(panel.transform, "Yes", "YES", new Vector2(-110f, -55f), new Vector2(180f, 64f), 28, new Color(0.45f, 0.12f, 0.1f, 0.95f))
            .On(prompt, nameof(Exitprompt.Confirmexit));
        var no = UiKit.Button(panel.transform, "No", "NO", new Vector2(110f, -55f), new Vector2(180f, 64f), 28).On(prompt, nameof(Exitprompt.ExitDown));
        // The prompt is not made through Page, so it has no grow and shrink animator and has to be
        // given its PageKeys here.
        var keys = page.AddComponent<PageKeys>();
        keys.backButton = no;
        keys.defaultButtons.Add(yes);
        return prompt;
    }

    /// <summary>The follow button in the main page's top left corner: one of the maker's four pages at a time.</summary>
    private static void BuildFollowPanel(Transform main)
    {
        var panel = UiKit.Node(main, "SocialBtns");
        UiKit.Place(panel, new Vector2(150f, -50f), new Vector2(260f, 60f), new Vector2(0f, 1f));
        var social = panel.AddComponent<SocialBtnsController>();
        string[] captions = ["OUR VIDEOS", "OUR NEWS", "OUR PAGE", "OUR PHOTOS"];
        // One slot per caption, filled in the same order, so an index means the same follow target
        // in both arrays.
        social.Buttons = new GameObject?[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            // The buttons lie on top of one another and call the same operation without an
            // argument. Which target is meant must therefore come from the controller's own record
            // of the button it shows.
            var b = UiKit.Button(panel.transform, "Follow" + i, "FOLLOW " + captions[i], Vector2.Zero, new Vector2(260f, 56f), 20, new Color(0.12f, 0.3f, 0.45f, 0.95f))
                .On(social, nameof(SocialBtnsController.Followpressed));
            social.Buttons[i] = b.gameObject;
        }
    }

    private static void BuildMode(Modeselectionpage mode, PageKeys keys, Menupage main)
    {
        var t = mode.transform;
        Title(t, "CHOOSE YOUR MODE");
        // The number in this blurb is plain text, while the mission list takes its length from
        // Missionselectionpage.MissionCount. A change to the count needs this line edited too.
        var missions = Card(t, "Missions", "MISSIONS", "Twenty-five missions,\none after the other", new Vector2(-400f, 10f))
            .On(mode, nameof(Modeselectionpage.ShowChallengeselection)).Clicks(main);
        var dayNight = Card(t, "DayNight", "DAY / NIGHT", "Pick the light\nand the way in", new Vector2(0f, 10f))
            .On(mode, nameof(Modeselectionpage.ShowDayNightmodeselection)).Clicks(main);
        var random = Card(t, "Random", "RANDOM", "Let the draw decide\nday or night", new Vector2(400f, 10f))
            .On(mode, nameof(Modeselectionpage.Multiplayerbuttonclick)).Clicks(main);
        var back = Back(t).On(mode, nameof(Modeselectionpage.ShowMenunow)).Clicks(main);
        PopIn(missions, 0.15f);
        PopIn(dayNight, 0.25f);
        PopIn(random, 0.35f);
        keys.backButton = back;
        keys.defaultButtons.Add(missions);
    }

    /// <summary>
    /// The button's own caption stays empty because the card needs two texts of different size and
    /// colour. Both are children of the button, so they move with it. The caller attaches the
    /// operation.
    /// </summary>
    private static Button Card(Transform page, string name, string caption, string blurb, Vector2 pos)
    {
        var b = UiKit.Button(page, name, "", pos, new Vector2(340f, 300f), 30);
        UiKit.Label(b.transform, "Caption", caption, 34, new Vector2(0f, 60f), new Vector2(320f, 60f), color: UiKit.Accent);
        UiKit.Label(b.transform, "Blurb", blurb, 22, new Vector2(0f, -40f), new Vector2(300f, 110f), color: UiKit.Dim);
        return b;
    }

    private static void BuildDayNight(Daynightmodeselection page, PageKeys keys, Menupage main)
    {
        var t = page.transform;
        Title(t, "DAY OR NIGHT");
        var size = new Vector2(420f, 120f);
        // The last argument of On is passed to the operation and says whether it is night, so two
        // operations serve the four buttons.
        var dayOne = UiKit.Button(t, "DayOneWay", "DAY  ·  ONE WAY", new Vector2(-230f, 80f), size, 28).On(page, nameof(Daynightmodeselection.Onewayclicked), false).Clicks(main);
        var dayTwo = UiKit.Button(t, "DayTwoWay", "DAY  ·  TWO WAY", new Vector2(230f, 80f), size, 28).On(page, nameof(Daynightmodeselection.Twowayclicked), false).Clicks(main);
        var nightOne = UiKit.Button(t, "NightOneWay", "NIGHT  ·  ONE WAY", new Vector2(-230f, -80f), size, 28, new Color(0.1f, 0.13f, 0.24f, 0.95f))
            .On(page, nameof(Daynightmodeselection.Onewayclicked), true).Clicks(main);
        var nightTwo = UiKit.Button(t, "NightTwoWay", "NIGHT  ·  TWO WAY", new Vector2(230f, -80f), size, 28, new Color(0.1f, 0.13f, 0.24f, 0.95f))
            .On(page, nameof(Daynightmodeselection.Twowayclicked), true).Clicks(main);
        // The page also gets the four buttons as objects, so it can address them directly and not
        // just be called by them.
        page.Daymodeoneway = dayOne.gameObject;
        page.Daymodetwoway = dayTwo.gameObject;
        page.Nightmodeoneway = nightOne.gameObject;
        page.Nightmodetwoway = nightTwo.gameObject;
        var back = Back(t).On(page, nameof(Daynightmodeselection.Showmodespage)).Clicks(main);
        keys.backButton = back;
        keys.defaultButtons.Add(dayOne);
    }

    // A won mission's personal bests on a dark strip along the bottom of its picture.
    private static void Bests(Transform view, Platform.Services.MissionBest best)
    {
        var strip = UiKit.Picture(view, "Bests", new Vector2(0f, -33f), new Vector2(MissionCards.PictureWidth, 34f),
            new Color(0f, 0f, 0f, 0.68f));
        // Keeps the numbers in the same form whatever the player's system language is.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // One shot or one head takes the singular. Zero takes the plural, as in "0 HEADS".
        string shots = best.FewestShots == 1 ? "1 SHOT" : best.FewestShots.ToString(inv) + " SHOTS";
        string heads = best.MostHeadShots == 1 ? "1 HEAD" : best.MostHeadShots.ToString(inv) + " HEADS";
        // Rounded to whole seconds before the split, because Seconds on its own drops the
        // fraction: 59.6 becomes 60 and shows as 1:00, not 0:59. Minutes come from the total and
        // so run past an hour: 3725 seconds shows as 62:05.
        var time = TimeSpan.FromSeconds(Math.Round(best.FastestSeconds));
        UiKit.Label(strip.transform, "Shots", shots + "   " + heads, 13, new Vector2(0f, 8f), new Vector2(170f, 17f), color: UiKit.Ink);
        UiKit.Label(strip.transform, "Range", $"{best.LongestKill.ToString("0", inv)} M   {(int)time.TotalMinutes}:{time.Seconds:00}", 13,
            new Vector2(0f, -8f), new Vector2(170f, 17f), color: UiKit.Accent);
    }

    private static void BuildMissions(Missionselectionpage page, PageKeys keys, Menupage main)
    {
        var t = page.transform;
        Title(t, "SELECT MISSION");
        const float cardW = 200f, cardH = 270f, gap = 24f;
        int n = Missionselectionpage.MissionCount;
        var viewSize = new Vector2(1180f, 310f);

        var viewport = UiKit.Picture(t, "List", new Vector2(0f, 20f), viewSize, Color.white, UiKit.PanelSprite(viewSize, UiKit.Panel));
        viewport.raycastTarget = true; // the gaps between cards still drag the list
        // Cuts off the cards that lie outside the panel, while the panel's own picture stays
        // visible as the list's background.
        viewport.gameObject.AddComponent<Mask>().showMaskGraphic = true;
        var content = UiKit.Node(viewport.transform, "Content");
        var crt = (RectTransform)content.transform;
        // Anchor and pivot both sit at the left middle, so x 0 is the viewport's left edge and
        // added width grows to the right. The list therefore opens at the first card.
        crt.anchorMin = crt.anchorMax = new Vector2(0f, 0.5f);
        crt.pivot = new Vector2(0f, 0.5f);
        // Each card brings its width and one gap, and one more gap closes the right end. With 25
        // missions that is 25 × 224 + 24 = 5624.
        crt.sizeDelta = new Vector2(n * (cardW + gap) + gap, cardH);
        crt.anchoredPosition = Vector2.Zero;

        // Drawn once before the loop and shared by the cards, so the number of missions does not
        // multiply the sprites.
        var lockSprite = SpriteFactory.RoundedRect(48, 40, 8f, new Color(0.72f, 0.72f, 0.7f));
        var shackle = SpriteFactory.Ring(40, 7f, new Color(0.72f, 0.72f, 0.7f));
        for (int i = 0; i < n; i++)
        {
            // Positions are card centres, measured from the content's left edge: card 0 sits at 24
            // + 100 = 124 and spans 24 to 224, card 1 sits at 348. The spacing has to agree with
            // the content width above.
            var card = UiKit.Button(content.transform, $"Mission{i + 1}", "", new Vector2(gap + i * (cardW + gap) + cardW / 2f, 0f),
                new Vector2(cardW, cardH), 26, anchor: new Vector2(0f, 0.5f));
            // The operation gets the index counted from 0, while the captions and the store of
            // personal bests count missions from 1.
            card.On(page, nameof(Missionselectionpage.Challengeclicked), i);
            UiKit.Label(card.transform, "Caption", $"MISSION {i + 1}", 20, new Vector2(0f, 112f), new Vector2(180f, 28f), color: UiKit.Dim);
            UiKit.Label(card.transform, "Name", MissionCards.Name(i), 24, new Vector2(0f, 84f), new Vector2(184f, 32f), color: UiKit.Ink);
            var view = UiKit.Picture(card.transform, "Place", new Vector2(0f, 10f), new Vector2(MissionCards.PictureWidth, MissionCards.PictureHeight),
                Color.white, MissionCards.Picture(i));
            var done = UiKit.Picture(view.transform, "Completed", new Vector2(-4f, -4f), new Vector2(36f, 36f), Color.white, MissionCards.Tick, TopRight);
            // With the pivot in its own top right corner, the offset of -4 leaves the tick 4 units
            // inside the picture's corner whatever its size.
            done.rectTransform.pivot = new Vector2(1f, 1f);
            // This list, Totalunlocks and Totallocks gain one entry per card in loop order, so
            // index i is the same mission in the three of them.
            page.Totalcompleted.Add(done.gameObject);
            // A mission without a stored best gives null and gets no strip. The record is read as
            // the page is filled, so a card keeps that text until the list is built again.
            if (Farshot.Game.Services.OnlineServices.Store.Best(i + 1) is { } best) Bests(view.transform, best);

            var open = UiKit.Picture(card.transform, "Open", new Vector2(0f, -90f), new Vector2(150f, 44f), Color.white,
                UiKit.PanelSprite(new Vector2(150f, 44f), new Color(0.18f, 0.5f, 0.22f)));
            UiKit.Label(open.transform, "Caption", "PLAY", 24, Vector2.Zero, new Vector2(140f, 40f));
            // As large as the card and made after the other parts, so it darkens them all. Every
            // card gets both this and the PLAY badge, and the page chooses between them through
            // the lists.
            var locked = UiKit.Picture(card.transform, "Lock", Vector2.Zero, new Vector2(cardW, cardH), Color.white,
                UiKit.PanelSprite(new Vector2(cardW, cardH), new Color(0.02f, 0.02f, 0.02f, 0.72f)));
            UiKit.Picture(locked.transform, "Shackle", new Vector2(0f, -48f), new Vector2(34f, 34f), Color.white, shackle);
            UiKit.Picture(locked.transform, "Body", new Vector2(0f, -74f), new Vector2(48f, 40f), Color.white, lockSprite);
            page.Totalunlocks.Add(open.gameObject);
            page.Totallocks.Add(locked.gameObject);
            if (i == 0) keys.defaultButtons.Add(card);
        }

        var barGo = UiKit.Node(t, "ScrollBar");
        UiKit.Place(barGo, new Vector2(0f, -175f), new Vector2(1000f, 22f));
        var barImg = barGo.AddComponent<Image>();
        barImg.sprite = UiKit.PanelSprite(new Vector2(1000f, 22f), new Color(0.1f, 0.1f, 0.1f, 0.8f), radius: 10f);
        barImg.Sliced();
        var area = UiKit.Node(barGo.transform, "SlidingArea");
        UiKit.Fill(area);
        var handle = UiKit.Picture(area.transform, "Handle", Vector2.Zero, Vector2.Zero, Color.white,
            UiKit.PanelSprite(new Vector2(220f, 22f), UiKit.Accent, radius: 10f));
        UiKit.Fill(handle.gameObject);
        var bar = barGo.AddComponent<Scrollbar>();
        bar.handleRect = handle.rectTransform;
        bar.targetGraphic = handle;
        // The handle's share of the bar is the share of the list in view: with 25 missions 1180 /
        // 5624, about 0.21.
        bar.size = viewSize.X / crt.sizeDelta.X;
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = crt;
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.horizontalScrollbar = bar;
        scroll.scrollSensitivity = cardW + gap; // one wheel notch, one card
        // Despite its name this field takes the scrollbar. The ScrollRect itself goes into List.
        page._scrollrectref = bar;
        page.List = scroll;
        page.CardMargin = gap;

        var back = Back(t).On(page, nameof(Missionselectionpage.Showmodenow));
        var home = Back(t, "HOME", 300f).On(page, nameof(Missionselectionpage.ShowMenunow));
        _ = home;
        keys.backButton = back;
    }

    /// <summary>The shop's tables now (other pages ask prices and names); its display and controls when first opened.</summary>
    private static void BuildShop(Upgradepage page, PageKeys keys, IReadOnlyList<ShopEntry> shop, GameObject loading)
    {
        page.Loadingset = loading;
        // These tables and the guns added in BuildShopContent follow the order of shop, so one
        // index picks the same weapon's price, name, figures and model.
        page.Bikescosts = shop.Select(e => e.Price).ToArray();
        page.gunnames = shop.Select(e => e.Name).ToArray();
        page.UpgradeWeapons = shop.Select(e => new Weapons { Powervalue = e.Power, Damage = e.Damage, Bullets = e.Bullets }).ToList();
        page.Content = () => BuildShopContent(page, keys, shop);
    }

    private static void BuildShopContent(Upgradepage page, PageKeys keys, IReadOnlyList<ShopEntry> shop)
    {
        var t = page.transform;

        // The display: a turntable far below the menu, lit by the sun, seen only by its own camera.
        var display = new GameObject("ShopDisplay");
        display.transform.position = ShopDisplay.Origin;
        // The animator sits on the parent of the holders, so one turning motion carries whichever
        // rifle is shown.
        var turntable = display.AddComponent<Animator>();
        turntable.runtimeAnimatorController = ShopDisplay.TurntableController();
        var fire = ShopDisplay.FireClip();
        for (int i = 0; i < shop.Count; i++)
        {
            // Each rifle is modelled the first time the shop shows it: building all of them was half of
            // the menu's garbage on every return from a mission.
            var model = ShopDisplay.BuildHolder(i, display.transform);
            // This is the component that plays, while fire is the clip it plays, one clip shared
            // by the holders. It starts disabled and without automatic play, so showing a rifle
            // does not set off its firing motion.
            var clip = model.AddComponent<Animation>();
            clip.clip = fire;
            clip.playAutomatically = false;
            clip.enabled = false;
            // The holders stand in the same place, so they start hidden and the page shows the one
            // it needs from Allguns.
            model.SetActive(false);
            page.Allguns.Add(model);
        }
        var plinth = GameObject.CreatePrimitive(PrimitiveType.Cylinder);
        // The plinth is not a child of the display, so it neither turns with the rifle nor
        // disappears when the display is switched off. For the same reason SetLayer below does not
        // reach it, and its layer is set by hand.
        plinth.name = "Plinth";
        plinth.transform.position = ShopDisplay.Origin + new Vector3(0f, -0.3f, 0f);
        plinth.transform.localScale = new Vector3(1.1f, 0.02f, 1.1f);
        plinth.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(new Color(0.22f, 0.2f, 0.18f)) { name = "Plinth" };
        plinth.layer = ShopDisplay.Layer;
        // Runs after the loop so that the holders are already under the display. Rifles modelled
        // later through ModelGun do not exist yet at this point.
        ShopDisplay.SetLayer(display.transform, ShopDisplay.Layer);
        display.SetActive(false);
        page.ModelGun = static (i, holder) => ShopDisplay.ModelInto(i, holder);

        var camGo = new GameObject("ShopCamera");
        camGo.transform.position = ShopDisplay.Origin + new Vector3(0f, 0.12f, -1.15f);
        camGo.transform.rotation = Quaternion.Euler(6f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        // A higher depth draws later, so while this camera is on, its solid backdrop covers the
        // fly-over drawn by the menu camera.
        cam.depth = 1f;
        cam.fieldOfView = 38f;
        // The camera stands a little over one unit from the turntable, so the near plane has to be
        // very close or a long barrel turning towards it could be cut off.
        cam.nearClipPlane = 0.05f;
        cam.farClipPlane = 20f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        // A mid-grey backdrop and a key light in front: a blued or blackened rifle keeps its outline and its parts
        // against it, and a pale one still stands out.
        cam.backgroundColor = ShopDisplay.Backdrop;
        cam.cullingMask = 1 << ShopDisplay.Layer;
        var key = new GameObject("ShopKeyLight");
        key.transform.position = ShopDisplay.Origin + new Vector3(-0.5f, 0.7f, -1.1f);
        var keyLight = key.AddComponent<Light>();
        keyLight.type = LightType.Point;
        keyLight.intensity = 0.6f;
        keyLight.range = 3.5f;
        keyLight.color = new Color(1f, 0.96f, 0.9f);

        page.Upgradecam = camGo;
        page.Allweapons = display;

        Title(t, "WEAPON SHOP", 300f);
        var back = Back(t).On(page, nameof(Upgradepage.Backbuttonclicked));
        Back(t, "HOME", 300f).On(page, nameof(Upgradepage.ShowMenunow));
        var cashPanel = UiKit.Picture(t, "CashPanel", new Vector2(-160f, -50f), new Vector2(280f, 64f), Color.white,
            UiKit.PanelSprite(new Vector2(280f, 64f), UiKit.Panel), TopRight);
        UiKit.Label(cashPanel.transform, "CashLabel", "CASH", 22, new Vector2(-80f, 0f), new Vector2(100f, 40f), color: UiKit.Dim);
        page.Availablecahtext = UiKit.Label(cashPanel.transform, "Cash", "0", 30, new Vector2(40f, 0f), new Vector2(160f, 44f),
            TextAnchor.MiddleRight, UiKit.Accent);

        var prev = UiKit.Button(t, "Previous", "<", new Vector2(-560f, 40f), new Vector2(96f, 130f), 54).On(page, nameof(Upgradepage.Prevbuttonclicked));
        var next = UiKit.Button(t, "Next", ">", new Vector2(560f, 40f), new Vector2(96f, 130f), 54).On(page, nameof(Upgradepage.Nextbuttonclicked));
        page.Previousbutton = prev.image;
        page.Nextbutton = next.image;

        var panelSize = new Vector2(1180f, 170f);
        var panel = UiKit.Picture(t, "Details", new Vector2(0f, -255f), panelSize, Color.white, UiKit.PanelSprite(panelSize, UiKit.Panel));
        var p = panel.transform;
        // An empty shop table is allowed for: the name stays blank here and the price below shows
        // 0.
        page.gunnametxt = UiKit.Label(p, "Name", shop.Count > 0 ? shop[0].Name : "", 40, new Vector2(-390f, 45f), new Vector2(380f, 56f),
            TextAnchor.MiddleLeft, UiKit.Ink);
        var kind = panel.gameObject.AddComponent<Weaponkind>();
        kind.Kindtext = UiKit.Label(p, "Kind", Weaponkind.SniperText, 22, new Vector2(-40f, 45f), new Vector2(260f, 34f), TextAnchor.MiddleLeft, UiKit.Accent);
        // The kind comes from WeaponTable while name and price come from the shop's entries, so
        // both tables have to list the weapons in the same order for the label to match the rifle.
        kind.Assault = Farshot.Game.Content.Player.WeaponTable.Weapons.Select(w => w.Assault).ToArray();
        page.Assigndamage = Stat(p, "Damage", "DAMAGE", -500f);
        page.Assignpower = Stat(p, "Power", "POWER", -350f);
        page.Assignbullets = Stat(p, "Bullets", "BULLETS", -200f);

        var buy = UiKit.Node(p, "BuyGroup");
        UiKit.Place(buy, new Vector2(330f, 0f), new Vector2(480f, 150f));
        UiKit.Label(buy.transform, "PriceLabel", "PRICE", 22, new Vector2(-150f, 30f), new Vector2(160f, 34f), color: UiKit.Dim);
        page._Pricetext = UiKit.Label(buy.transform, "Price", shop.Count > 0 ? shop[0].Price.ToString() : "0", 40, new Vector2(-150f, -15f),
            new Vector2(200f, 56f), color: UiKit.Accent);
        var buyButton = UiKit.Button(buy.transform, "Buy", "BUY", new Vector2(100f, 0f), new Vector2(230f, 80f), 32, new Color(0.55f, 0.33f, 0.08f, 0.95f))
            .On(page, nameof(Upgradepage.Purchasegunnow));
        // The page gets the whole group and not just the button, so hiding it takes the price and
        // its label away too.
        page.Buytbutton = buy;
        var noCashSize = new Vector2(560f, 52f);
        var noCash = UiKit.Picture(t, "NoCash", new Vector2(0f, -140f), noCashSize, Color.white,
            UiKit.PanelSprite(noCashSize, new Color(0.42f, 0.1f, 0.08f, 0.95f), UiKit.Accent));
        page.Nocashtext = UiKit.Label(noCash.transform, "Caption", "", 24, Vector2.Zero, noCashSize - new Vector2(20f, 8f));
        // The page writes into the caption but shows and hides the whole strip, which starts
        // hidden.
        page.Nocashmessage = noCash.gameObject;
        noCash.gameObject.SetActive(false);
        // Stands where BUY does: the group's centre at 330 plus the button's 100 is also 430. The
        // two are alternatives, so the page must show one and hide the other.
        var play = UiKit.Button(p, "Play", "PLAY", new Vector2(430f, 0f), new Vector2(260f, 90f), 38, new Color(0.18f, 0.5f, 0.22f, 0.95f))
            .On(page, nameof(Upgradepage.Playbuttonclicked));
        page.Playbutton = play.gameObject;

        keys.backButton = back;
        // PLAY and BUY are both listed because they share one place and which of them is showing
        // depends on the weapon.
        keys.defaultButtons.Add(play);
        keys.defaultButtons.Add(buyButton);
        keys.leftButton = prev;
        keys.rightButton = next;
    }

    /// <summary>
    /// Returns just the number's label for the page to update. The caption above it is fixed, and
    /// the number reads 0 until the page writes it.
    /// </summary>
    private static Text Stat(Transform panel, string name, string caption, float x)
    {
        UiKit.Label(panel, name + "Label", caption, 20, new Vector2(x, -10f), new Vector2(140f, 30f), color: UiKit.Dim);
        return UiKit.Label(panel, name, "0", 34, new Vector2(x, -48f), new Vector2(140f, 46f), color: UiKit.Ink);
    }

    private static void BuildSettings(Settingspage page, PageKeys keys)
    {
        var t = page.transform;
        var shade = UiKit.Picture(t, "Shade", Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.55f));
        UiKit.Fill(shade.gameObject);
        shade.raycastTarget = true; // the main page under it takes no clicks while the settings are up
        var size = new Vector2(1180f, 700f);
        var panel = UiKit.Picture(t, "Panel", Vector2.Zero, size, Color.white, UiKit.PanelSprite(size, new Color(0.08f, 0.1f, 0.09f, 0.97f), UiKit.Accent));
        var p = panel.transform;
        UiKit.Label(p, "Title", "SETTINGS", 44, new Vector2(0f, 310f), new Vector2(500f, 60f));
        UiKit.Label(p, "SoundLabel", "SOUND", 26, new Vector2(-400f, 262f), new Vector2(200f, 44f), color: UiKit.Dim);
        // The caption tells the present state and the name tells what a press does: this one reads
        // ON and calls Soundofffunc. It shares its place with the next button, which reads OFF and
        // calls Soundonfunc, so the page must show just one of them.
        var off = UiKit.Button(p, "SoundOff", "ON", new Vector2(-190f, 262f), new Vector2(200f, 48f), 28, new Color(0.18f, 0.5f, 0.22f, 0.95f))
            .On(page, nameof(Settingspage.Soundofffunc));
        var on = UiKit.Button(p, "SoundOn", "OFF", new Vector2(-190f, 262f), new Vector2(200f, 48f), 28, new Color(0.45f, 0.12f, 0.1f, 0.95f))
            .On(page, nameof(Settingspage.Soundonfunc));
        page.Soundoff = off.gameObject;
        page.Soundon = on.gameObject;
        UiKit.Label(p, "QualityLabel", "GRAPHICS", 26, new Vector2(170f, 262f), new Vector2(200f, 44f), color: UiKit.Dim);
        var quality = UiKit.Button(p, "Quality", QualitySettings.Label(QualitySettings.level), new Vector2(390f, 262f), new Vector2(200f, 48f), 28)
            .On(page, nameof(Settingspage.Qualitynext));
        // The caption is a child of the button. Passing true includes inactive objects in the
        // search, so it is found even if the page is not showing while it is filled.
        page.Qualitytext = quality.GetComponentInChildren<Text>(true);
        SettingsPanelBuilder.Build(p, new Vector2(0f, -40f));
        var close = UiKit.Button(p, "Close", "CLOSE", new Vector2(0f, -310f), new Vector2(220f, 56f), 26).On(page, nameof(Settingspage.SettingsDown));
        // Esc and the default key lead to the same button here, so either one closes the settings.
        keys.backButton = close;
        keys.defaultButtons.Add(close);
    }
}
