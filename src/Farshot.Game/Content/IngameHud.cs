using System.Linq;
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Content;

/// <summary>
/// The game scene's interface, laid out at 1280×720 reference units: the play controls and read-outs, the
/// overlays (scope, crosshair, blood), the banners, and the pages (pause, sensitivity, resume offer, level end,
/// weapon claim, loading), each wired to the mission controller's operations by name.
/// </summary>
internal static class IngameHud
{
    private static readonly Color Panel = new(0.06f, 0.08f, 0.07f, 0.9f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Khaki = new(0.55f, 0.52f, 0.32f, 0.85f);
    private static readonly Color LabelInk = new(0.88f, 0.85f, 0.66f);
    private static readonly Color Green = new(0.2f, 0.55f, 0.25f, 0.95f);
    private static readonly Color Red = new(0.7f, 0.16f, 0.12f, 0.95f);
    private static readonly Color Grey = new(0.3f, 0.32f, 0.3f, 0.95f);
    private static readonly Color Ink = new(0.95f, 0.95f, 0.9f);
    private static readonly Color Amber = new(1f, 0.78f, 0.25f);

    private static readonly Vector2 Centre = new(0.5f, 0.5f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f),
        BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f), Top = new(0.5f, 1f);

    private static Sprite? s_white, s_round, s_disc, s_ring;
    private static Sprite White => s_white ??= SpriteFactory.White();
    private static Sprite Round => s_round ??= SpriteFactory.RoundedRect(64, 64, 14f, Color.white);
    private static Sprite Disc => s_disc ??= SpriteFactory.Circle(128, Color.white);
    private static Sprite RingSprite => s_ring ??= SpriteFactory.Ring(160, 14f, Color.white);
    private static Sprite? s_mapFrame;
    private static Sprite MapFrame => s_mapFrame ??= SpriteFactory.RoundedRect(180, 180, 10f, Color.clear, new Color(0.1f, 0.12f, 0.1f, 0.9f), 6f);

    public static (Image Back, Image Knob) Build(UIcontrol c)
    {
        var canvasGo = new GameObject("HUD", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;
        // Every page is laid out on 1280x720: the whole of it fits any window, a narrow or tall one too.
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        canvasGo.AddComponent<GraphicRaycaster>();
        canvasGo.AddComponent<Canvashandler>();
        var root = canvasGo.transform;
        if (EventSystem.current is null) new GameObject("EventSystem").AddComponent<EventSystem>();

        // Overlays, back to front.
        c.Sniperscope = Stretch<Image>("Sniperscope", root);
        c.Sniperscope.raycastTarget = false;
        ShotHud.FitScope(c.Sniperscope);
        c.Crosshair = Img("Crosshair", root, Centre, Vector2.Zero, new Vector2(64f, 64f), Color.white, null);
        c.Crosshair.raycastTarget = false;
        c.Bloodlevel1 = HudArt.Blood(1);
        c.Bloodlevel2 = HudArt.Blood(2);
        c.Bloodlevel3 = HudArt.Blood(3);
        c.Hiteffect = Stretch<Image>("Hiteffect", root);
        c.Hiteffect.sprite = c.Bloodlevel1;
        c.Hiteffect.raycastTarget = false;
        c.Hiteffect.gameObject.AddComponent<Disableit>().Timedelay = 0.6f;
        c.Hiteffect.gameObject.SetActive(false);

        var touchControls = new List<GameObject>();
        var joystick = BuildControls(c, root, touchControls);
        // The crosshair belongs to the play controls: it goes with them when the final bullet shrinks them and
        // when a level-end page hides them, and stays drawn under the buttons.
        c.Crosshair.transform.SetParent(c.Allcontrols!.transform, false);
        c.Crosshair.transform.SetAsFirstSibling();

        ShotHud.Build(root, c.Allcontrols.transform);

        c.Headshotobj = Banner("Headshot", root, "HEAD SHOT!", new Vector2(0f, 150f), Amber, 1.2f);
        c.Chopperalertmessageobj = Banner("Gunshipwarning", root, "WARNING: GUNSHIP INCOMING", new Vector2(0f, 210f), new Color(1f, 0.35f, 0.25f), 3f);

        BuildTutorial(c, root);

        c.sensivitypage = Page("Sensitivitypage", root, "AIM SENSITIVITY", new Vector2(560f, 260f), out var sens);
        SensitivityRow(sens, c, new Vector2(0f, -30f)).keys = Keys(c.sensivitypage);
        c.sensivitypage.SetActive(false);

        BuildPause(c, root);
        BuildResume(c, root);
        BuildLevelEnd(c, root);
        BuildClaim(c, root);

        c.Loadingset = new GameObject("Loadingset", typeof(RectTransform));
        var loading = Place(c.Loadingset, root, Centre, Vector2.Zero, Vector2.Zero);
        loading.anchorMin = Vector2.Zero;
        loading.anchorMax = Vector2.One;
        c.Loadingset.AddComponent<Image>().color = new Color(0.02f, 0.03f, 0.02f, 0.96f);
        Label(c.Loadingset.transform, "Text", "LOADING...", Centre, Vector2.Zero, new Vector2(500f, 80f), 44, Ink, TextAnchor.MiddleCenter);
        c.Loadingset.SetActive(false);

        canvasGo.AddComponent<Desktopkeys>();
        // Enter, Tab and the arrows on the mission's pages as on the menu's; Esc stays Desktopkeys' (pause, back).
        var nav = new GameObject("Keyboard");
        nav.transform.SetParent(root, false);
        var navigator = nav.AddComponent<Farshot.Game.FrontEnd.KeyboardNavigator>();
        navigator.focusFrame = Farshot.Game.Content.Menu.UiKit.FocusFrame(nav.transform);
        navigator.busy = c.Loadingset;
        var desktop = canvasGo.AddComponent<Farshot.Game.Player.DesktopPlay>();
        desktop.Ui = c;
        desktop.TouchControls = touchControls.ToArray();
        return joystick;
    }

    private static (Image Back, Image Knob) BuildControls(UIcontrol c, Transform root, List<GameObject> touchControls)
    {
        c.Allcontrols = new GameObject("Allcontrols", typeof(RectTransform));
        var layer = Place(c.Allcontrols, root, Centre, Vector2.Zero, Vector2.Zero);
        layer.anchorMin = Vector2.Zero;
        layer.anchorMax = Vector2.One;
        var t = layer.transform;

        // Read-outs: enemies left and kills at the top left, health across the top.
        var board = Img("Scoreboard", t, TopLeft, new Vector2(150f, -58f), new Vector2(260f, 84f), new Color(0f, 0f, 0f, 0.68f), Round);
        board.raycastTarget = false;
        Label(board.transform, "TargetLabel", "TARGETS", TopLeft, new Vector2(70f, -22f), new Vector2(120f, 28f), 18, LabelInk, TextAnchor.MiddleLeft);
        c.Targettext = Label(board.transform, "Targettext", "", TopLeft, new Vector2(70f, -56f), new Vector2(120f, 40f), 34, Ink, TextAnchor.MiddleLeft);
        Label(board.transform, "KillLabel", "KILLS", TopLeft, new Vector2(190f, -22f), new Vector2(120f, 28f), 18, LabelInk, TextAnchor.MiddleLeft);
        c.Killtext = Label(board.transform, "Killtext", "0", TopLeft, new Vector2(190f, -56f), new Vector2(120f, 40f), 34, Ink, TextAnchor.MiddleLeft);

        var barBack = Img("Healthback", t, Top, new Vector2(0f, -30f), new Vector2(360f, 22f), new Color(0f, 0f, 0f, 0.55f), White);
        barBack.raycastTarget = false;
        c.Healthvalue = Img("Healthvalue", barBack.transform, Centre, Vector2.Zero, new Vector2(352f, 14f), new Color(0.85f, 0.18f, 0.14f), White);
        c.Healthvalue.type = ImageType.Filled;
        c.Healthvalue.fillMethod = FillMethod.Horizontal;
        c.Healthvalue.raycastTarget = false;
        // The caption hangs below the bar over whatever sky the mission has: a plate of its own keeps it readable
        // on a white overcast as on a night sky.
        var plate = Img("HealthLabelBack", barBack.transform, Centre, new Vector2(0f, -25f), new Vector2(104f, 22f), new Color(0f, 0f, 0f, 0.72f), Round);
        plate.raycastTarget = false;
        Label(plate.transform, "HealthLabel", "HEALTH", Centre, Vector2.Zero, new Vector2(100f, 22f), 15, LabelInk, TextAnchor.MiddleCenter);

        // The mini-map frame at the top right, under the pause button.
        c.Mapset = new GameObject("Mapset", typeof(RectTransform));
        Place(c.Mapset, t, TopRight, new Vector2(-110f, -170f), new Vector2(180f, 180f));
        // The map camera's picture fills the frame's hole; being part of the HUD it is drawn in the HUD's
        // order, over the scope overlay like the rest of the controls. The frame goes on top to round its corners.
        var picture = new GameObject("Mapimage", typeof(RectTransform));
        Place(picture, c.Mapset.transform, Centre, Vector2.Zero, new Vector2(168f, 168f));
        var mapImage = picture.AddComponent<RawImage>();
        mapImage.color = new Color(0.1f, 0.13f, 0.1f);
        mapImage.raycastTarget = false;
        c.Mapset.AddComponent<Mapview>().Mapimage = mapImage;
        Img("Frame", c.Mapset.transform, Centre, Vector2.Zero, new Vector2(180f, 180f), Color.white, MapFrame).raycastTarget = false;
        Img("You", c.Mapset.transform, Centre, Vector2.Zero, new Vector2(12f, 12f), new Color(0.3f, 0.8f, 1f), Disc).raycastTarget = false;
        Label(c.Mapset.transform, "North", "N", Top, new Vector2(0f, -14f), new Vector2(30f, 24f), 18, Ink, TextAnchor.MiddleCenter);

        var pause = Btn(t, "Pausebtn", "II", TopRight, new Vector2(-52f, -48f), new Vector2(72f, 64f), Grey, 30, (c, nameof(UIcontrol.Showpauseset)));
        s_pause = pause;

        // Right thumb: fire (held), scope, crouch and jump around it.
        var fire = Btn(t, "Shootbtn", "FIRE", BottomRight, new Vector2(-130f, 140f), new Vector2(170f, 170f), Red, 34);
        fire.sprite = Disc;
        var hold = fire.gameObject.AddComponent<Pressbutton>();
        hold.onPress.AddPersistentCall(c, nameof(UIcontrol.Shootnow));
        hold.onRelease.AddPersistentCall(c, nameof(UIcontrol.Stopshootnow));
        var scope = Btn(t, "Zoombtn", "SCOPE", BottomRight, new Vector2(-300f, 110f), new Vector2(120f, 120f), Grey, 22, (c, nameof(UIcontrol.CheckZoomstatus)));
        scope.sprite = Disc;
        var crouch = Btn(t, "Crouchbtn", "CROUCH", BottomRight, new Vector2(-290f, 250f), new Vector2(110f, 70f), Grey, 20, (c, nameof(UIcontrol.CheckCrouchStatus)));
        var jump = Btn(t, "Jumpbtn", "JUMP", BottomRight, new Vector2(-130f, 300f), new Vector2(110f, 70f), Grey, 20);
        var jumpHold = jump.gameObject.AddComponent<Pressbutton>();
        jumpHold.onPress.AddPersistentCall(c, nameof(UIcontrol.CheckJumpfunc));
        jumpHold.onRelease.AddPersistentCall(c, nameof(UIcontrol.DisableJumpe));
        s_fire = fire;
        s_scope = scope;
        s_crouch = crouch;
        s_jump = jump;

        // Left thumb: the movement stick (the player's builder makes it work).
        var stickBack = Img("Joystick", t, BottomLeft, new Vector2(170f, 160f), new Vector2(220f, 220f), new Color(1f, 1f, 1f, 0.18f), Disc);
        var knob = Img("Joystickknob", stickBack.transform, Centre, Vector2.Zero, new Vector2(96f, 96f), new Color(1f, 1f, 1f, 0.5f), Disc);
        knob.raycastTarget = false;
        s_knob = knob;
        touchControls.AddRange([fire.gameObject, scope.gameObject, crouch.gameObject, jump.gameObject, stickBack.gameObject, pause.gameObject]);
        return (stickBack, knob);
    }

    // The play controls of the HUD being built, handed to the training's locks.
    [ThreadStatic] private static Image? s_pause, s_fire, s_scope, s_crouch, s_jump, s_knob;

    /// <summary>
    /// The training caption with one instruction line under it, and the training itself, which switches itself
    /// off outside mission 1. The stick's knob stands for the stick in the training's locks: the stick's own
    /// touch area must stay live, since the training waits for a press on it while the stick is locked.
    /// </summary>
    private static void BuildTutorial(UIcontrol c, Transform root)
    {
        c.tutorialpage = new GameObject("Tutorialpage", typeof(RectTransform));
        // Below the scoreboard and the health bar, between the scoreboard and the map.
        Place(c.tutorialpage, root, Top, new Vector2(0f, -166f), new Vector2(860f, 120f));
        var back = c.tutorialpage.AddComponent<Image>();
        back.sprite = Round;
        // In nine pieces: the round sprite stretched to the wide caption would smear its corners.
        if (Round.border != Vector4.Zero) back.type = ImageType.Sliced;
        back.color = new Color(0f, 0f, 0f, 0.5f);
        back.raycastTarget = false;
        Label(c.tutorialpage.transform, "Caption", "TRAINING", Top, new Vector2(0f, -26f), new Vector2(600f, 40f), 30, Amber, TextAnchor.MiddleCenter);
        var texts = new GameObject?[Farshot.Game.MissionPlay.TutorialTexts.Count];
        for (int i = 0; i < texts.Length; i++)
        {
            var line = Label(c.tutorialpage.transform, "Tutorialtext" + i, "", Centre, new Vector2(0f, -18f), new Vector2(840f, 50f), 30, Ink, TextAnchor.MiddleCenter);
            line.gameObject.SetActive(false);
            texts[i] = line.gameObject;
        }
        c.tutorialpage.SetActive(false);

        var go = new GameObject("Tutorial");
        go.transform.SetParent(root, false);
        var tut = go.AddComponent<Tutorial>();
        tut.Pausebtn = s_pause;
        tut.Joystickbtn = s_knob;
        tut.Shootbtn = s_fire;
        tut.Zoombtn = s_scope;
        tut.Crouchbtn = s_crouch;
        tut.Jumpbtn = s_jump;
        tut.Alltutorialtexts = texts;
        s_pause = s_fire = s_scope = s_crouch = s_jump = s_knob = null;
    }

    private static void BuildPause(UIcontrol c, Transform root)
    {
        c.Pauseset = Page("Pauseset", root, "PAUSED", new Vector2(600f, 490f), out var p);
        var resume = Btn(p, "Resume", "RESUME", Centre, new Vector2(0f, 70f), new Vector2(300f, 64f), Green, 28, (c, nameof(UIcontrol.Hidepauseset)));
        Keys(c.Pauseset, resume);
        Label(p, "SensitivityLabel", "AIM SENSITIVITY", Centre, new Vector2(0f, 0f), new Vector2(400f, 30f), 20, Khaki, TextAnchor.MiddleCenter);
        SensitivityRow(p, c, new Vector2(0f, -50f));
        // Leaving puts time back to normal first: the menu's own delayed page changes run on game time.
        Btn(p, "Home", "QUIT MISSION", Centre, new Vector2(0f, -140f), new Vector2(300f, 60f), Red, 24,
            (c, nameof(UIcontrol.Hidepauseset)), (c, nameof(UIcontrol.Gotohomenow)));
        c.Pauseset.SetActive(false);

        // Every setting, over the pause page; time stays stopped while it is open.
        var settings = Page("Settingspage", root, "SETTINGS", new Vector2(1180f, 680f), out var sp);
        // Opaque and square-cornered like the menu's: the pause page must not show through the rows.
        var settingsBack = sp.GetComponent<Image>()!;
        settingsBack.sprite = Farshot.Game.Content.Menu.UiKit.PanelSprite(new Vector2(1180f, 680f), new Color(0.06f, 0.08f, 0.07f, 1f), Farshot.Game.Content.Menu.UiKit.Accent);
        settingsBack.color = Color.white;
        var view = root.gameObject.AddComponent<Settingsview>();
        view.Page = settings;
        var close = Btn(sp, "Close", "CLOSE", Centre, new Vector2(0f, -300f), new Vector2(220f, 52f), Grey, 24, (view, nameof(Settingsview.Close)));
        Keys(settings, close);
        // The rows are laid out when the page is first opened, under the close button as if built with the page.
        view.Content = () => SettingsPanelBuilder.Build(sp, new Vector2(0f, -10f)).transform.SetSiblingIndex(close.transform.GetSiblingIndex());
        settings.SetActive(false);
        Btn(p, "Settings", "SETTINGS", Centre, new Vector2(0f, -210f), new Vector2(260f, 48f), Grey, 22, (view, nameof(Settingsview.Open)));
    }

    private static SensitivityMarks SensitivityRow(Transform parent, UIcontrol c, Vector2 at)
    {
        var low = Btn(parent, "Low", "LOW", Centre, at + new Vector2(-170f, 0f), new Vector2(150f, 60f), Grey, 22, (c, nameof(UIcontrol.Lowsensivity)));
        var medium = Btn(parent, "Medium", "MEDIUM", Centre, at, new Vector2(150f, 60f), Grey, 22, (c, nameof(UIcontrol.mediumsensivity)));
        var high = Btn(parent, "High", "HIGH", Centre, at + new Vector2(170f, 0f), new Vector2(150f, 60f), Grey, 22, (c, nameof(UIcontrol.highsensivity)));
        var marks = parent.gameObject.AddComponent<SensitivityMarks>();
        marks.options = [low, medium, high];
        marks.normalColor = Grey;
        marks.marks = marks.options.Select(o =>
        {
            var bar = Img("Chosen", o.transform, new Vector2(0.5f, 0f), new Vector2(0f, -9f), new Vector2(90f, 6f), Amber, Round);
            bar.raycastTarget = false;
            return bar.gameObject;
        }).ToArray();
        return marks;
    }

    private static void BuildResume(UIcontrol c, Transform root)
    {
        c.Resumepageset = Page("Resumepageset", root, "YOU ARE DOWN", new Vector2(600f, 440f), out var p);
        Img("Ringback", p, Centre, new Vector2(0f, 40f), new Vector2(160f, 160f), new Color(1f, 1f, 1f, 0.15f), RingSprite).raycastTarget = false;
        c.Resumefillimg = Img("Resumefillimg", p, Centre, new Vector2(0f, 40f), new Vector2(160f, 160f), Amber, RingSprite);
        c.Resumefillimg.type = ImageType.Filled;
        c.Resumefillimg.fillMethod = FillMethod.Radial360;
        c.Resumefillimg.fillOrigin = FillOrigin.RadialTop;
        c.Resumefillimg.raycastTarget = false;
        Label(p, "Offer", "Watch a video to get back up with full health", Centre, new Vector2(0f, -70f), new Vector2(540f, 34f), 20, Ink, TextAnchor.MiddleCenter);
        Keys(c.Resumepageset, Btn(p, "Watchvideo", "WATCH VIDEO", Centre, new Vector2(-120f, -140f), new Vector2(220f, 62f), Green, 24, (c, nameof(UIcontrol.Watchvideobuttonclicked))));
        Btn(p, "Giveup", "GIVE UP", Centre, new Vector2(130f, -140f), new Vector2(180f, 62f), Grey, 24,
            (c, nameof(UIcontrol.HideResumepage)), (c, nameof(UIcontrol.ShowLevelFail)));
        c.Resumepageset.SetActive(false);
    }

    private static void BuildLevelEnd(UIcontrol c, Transform root)
    {
        c.Levelcompleteset = Page("Levelcompleteset", root, "", new Vector2(640f, 500f), out var p);
        c.Levelcompletespr = HudArt.Levelcomplete;
        c.Levelfailspr = HudArt.Levelfail;
        c.Levelstatustitle = Img("Levelstatustitle", p, Top, new Vector2(0f, -10f), new Vector2(560f, 96f), Color.white, c.Levelcompletespr);
        c.Levelstatustitle.raycastTarget = false;
        var caption = Label(c.Levelstatustitle.transform, "Caption", "", Centre, Vector2.Zero, new Vector2(540f, 80f), 40, Ink, TextAnchor.MiddleCenter);
        var status = c.Levelstatustitle.gameObject.AddComponent<Statuscaption>();
        status.Title = c.Levelstatustitle;
        status.Caption = caption;
        status.Completesprite = c.Levelcompletespr;
        status.Failsprite = c.Levelfailspr;

        Text Row(string label, float y)
        {
            Label(p, label + "Label", label, Centre, new Vector2(-110f, y), new Vector2(260f, 40f), 24, Khaki, TextAnchor.MiddleLeft);
            return Label(p, label + "Value", "0", Centre, new Vector2(150f, y), new Vector2(200f, 40f), 28, Ink, TextAnchor.MiddleRight);
        }
        c.Totalkills = Row("KILLS", 110f);
        c.Totalheadshots = Row("HEAD SHOTS", 60f);
        c.Totalreward = Row("REWARD", 10f);
        c.totalcashtext = Row("CASH", -40f);
        var end = c.Levelcompleteset.AddComponent<Levelendpage>();
        end.Ui = c;
        var next = Btn(p, "Nextbutton", "NEXT", Centre, new Vector2(0f, -150f), new Vector2(260f, 70f), Green, 30, (end, nameof(Levelendpage.Nextbutton)));
        c.Nextbuttontext = next.GetComponentInChildren<Text>();
        Keys(c.Levelcompleteset, next);
        end.Menubutton = Btn(p, "Menubutton", "MENU", Centre, new Vector2(0f, -214f), new Vector2(200f, 46f), Grey, 22, (end, nameof(Levelendpage.Menu))).gameObject;
        end.Menubutton.SetActive(false);
        c.Levelcompleteset.SetActive(false);
    }

    private static void BuildClaim(UIcontrol c, Transform root)
    {
        c.Gunclaimpage = Page("Gunclaimpage", root, "FREE RIFLE", new Vector2(640f, 440f), out var p);
        Label(p, "Offer", "Watch a video and the rifle is yours to keep", Centre, new Vector2(0f, 90f), new Vector2(580f, 34f), 22, Ink, TextAnchor.MiddleCenter);
        var picture = Img("GunUnlockimg", p, Centre, new Vector2(0f, 0f), new Vector2(420f, 120f), Color.white, HudArt.Unlocked);
        picture.raycastTarget = false;
        Label(picture.transform, "Text", "RIFLE UNLOCKED!", Centre, Vector2.Zero, new Vector2(400f, 60f), 34, new Color(0.15f, 0.1f, 0.02f), TextAnchor.MiddleCenter);
        c.GunUnlockimg = picture.gameObject;
        c.GunUnlockimg.SetActive(false);
        Keys(c.Gunclaimpage, Btn(p, "Claim", "CLAIM", Centre, new Vector2(-120f, -130f), new Vector2(220f, 64f), Green, 26, (c, nameof(UIcontrol.watchandclaimgun))));
        Btn(p, "Nothanks", "NO THANKS", Centre, new Vector2(130f, -130f), new Vector2(200f, 64f), Grey, 22, (c, nameof(UIcontrol.closeclaimgun)));
        c.Gunclaimpage.SetActive(false);
    }

    // ---- building blocks -----------------------------------------------------------------------------

    internal static RectTransform Place(GameObject go, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = go.transform as RectTransform ?? go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    private static T Stretch<T>(string name, Transform parent) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = Place(go, parent, Centre, Vector2.Zero, Vector2.Zero);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        return go.AddComponent<T>();
    }

    private static Image Img(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, Sprite? sprite)
    {
        var go = new GameObject(name, typeof(RectTransform));
        Place(go, parent, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        // Rounded sprites are drawn in nine pieces, so one small sprite keeps round corners at every size.
        if (sprite is not null && sprite.border != Vector4.Zero) img.type = ImageType.Sliced;
        return img;
    }

    private static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, Color color, TextAnchor align)
    {
        var go = new GameObject(name, typeof(RectTransform));
        Place(go, parent, anchor, position, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A labelled button whose click calls the given operations in order.</summary>
    private static Image Btn(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color, int fontSize,
        params (Object Target, string Method)[] calls)
    {
        var img = Img(name, parent, anchor, position, size, color, Round);
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        foreach (var (target, method) in calls) button.onClick.AddPersistentCall(target, method);
        Label(img.transform, "Label", label, Centre, Vector2.Zero, size, fontSize, Ink, TextAnchor.MiddleCenter);
        return img;
    }

    private static GameObject Banner(string name, Transform root, string text, Vector2 position, Color color, float seconds)
    {
        var go = new GameObject(name, typeof(RectTransform));
        Place(go, root, Centre, position, new Vector2(700f, 70f));
        var back = go.AddComponent<Image>();
        back.sprite = Round;
        back.type = ImageType.Sliced;
        back.color = new Color(0f, 0f, 0f, 0.45f);
        back.raycastTarget = false;
        Label(go.transform, "Text", text, Centre, Vector2.Zero, new Vector2(680f, 64f), 40, color, TextAnchor.MiddleCenter);
        go.AddComponent<Disableit>().Timedelay = seconds;
        go.SetActive(false);
        return go;
    }

    /// <summary>A page: the view dimmed behind a centred panel with a title; returns the page and the panel.</summary>
    /// <summary>
    /// The keyboard's hold on a mission page: Enter presses <paramref name="main"/> (or the focused button). No back
    /// button: Esc on these pages is Desktopkeys' (resume, close the settings, leave an end page).
    /// </summary>
    private static Farshot.Game.FrontEnd.PageKeys Keys(GameObject page, Image? main = null)
    {
        var keys = page.AddComponent<Farshot.Game.FrontEnd.PageKeys>();
        if (main?.GetComponent<Button>() is { } b) keys.defaultButtons.Add(b);
        return keys;
    }

    private static GameObject Page(string name, Transform root, string title, Vector2 size, out Transform panel)
    {
        var page = new GameObject(name, typeof(RectTransform));
        var rt = Place(page, root, Centre, Vector2.Zero, Vector2.Zero);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        page.AddComponent<Image>().color = Dim; // also keeps touches off the controls underneath
        var box = Img("Panel", page.transform, Centre, Vector2.Zero, size, Panel, Round);
        panel = box.transform;
        if (title.Length > 0)
            Label(panel, "Title", title, Top, new Vector2(0f, -44f), new Vector2(size.X - 40f, 56f), 38, Amber, TextAnchor.MiddleCenter);
        return page;
    }
}
