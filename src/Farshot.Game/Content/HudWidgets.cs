using Farshot.Game.MissionPlay;

namespace Farshot.Game.Content;

/// <summary>A button that reports both its press and its release (the fire button is held, not clicked).</summary>
public sealed class Pressbutton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public UIEvent onPress = new();
    public UIEvent onRelease = new();
    private bool _held;

    public void OnPointerDown(PointerEventData eventData)
    {
        _held = true;
        onPress.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    /// <summary>A button hidden while held (the page closed under the finger) still lets go.</summary>
    public override void OnDisable() => Release();

    private void Release()
    {
        if (!_held) return;
        _held = false;
        onRelease.Invoke();
    }
}

/// <summary>Writes the level-end title's caption to match the picture the controller put up.</summary>
public sealed class Statuscaption : Behaviour
{
    public Image? Title;
    public Text? Caption;
    public Sprite? Completesprite, Failsprite;
    public string Completetext = "MISSION COMPLETE";
    public string Failtext = "MISSION FAILED";

    public override void LateUpdate()
    {
        if (Title is null || Caption is null) return;
        var s = Title.sprite;
        string want = ReferenceEquals(s, Completesprite) ? Completetext : ReferenceEquals(s, Failsprite) ? Failtext : "";
        if (!ReferenceEquals(Caption.text, want)) Caption.text = want;
    }
}

/// <summary>
/// Desktop keys for what the touch pages offer: Escape (or the bound pause key) pauses and resumes, gives up on
/// the resume offer and leaves an end page; Enter presses each page's main button (RESUME, WATCH VIDEO, NEXT or
/// RETRY, CLAIM).
/// </summary>
public sealed class Desktopkeys : Behaviour
{
    public override void Update()
    {
        bool enter = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        bool back = Input.GetKeyDown(KeyCode.Escape) || Farshot.Game.Player.PlayerSettings.Pressed(Farshot.Game.Player.PlayAction.Pause);
        if (!enter && !back) return;
        if (LocalServices.HoldsKeys) return; // the key is the advert's
        if (Farshot.Game.Player.Settingspanel.TakesKeys) return; // the key is a binding's
        if (Farshot.Game.FrontEnd.KeyboardNavigator.OwnsEsc) return; // a pop-up over the mission closes first
        // Enter presses the main button of the page on top: the mission's keyboard navigator answers it.
        if (!back) return;
        var ui = UIcontrol.Obj;
        if (ui is null || !ui) return;
        Back(ui);
    }

    private void Back(UIcontrol ui)
    {
        if (ui.Levelcompleteset is { } page && page && page.GetComponent<Levelendpage>() is { } end && end.Back()) return;
        // The settings page goes first, back to the pause page under it.
        if (GetComponent<Settingsview>() is { IsOpen: true } settings)
        {
            settings.Close();
            return;
        }
        if (ui.Isresumepageopened)
        {
            // Declining the offer, as GIVE UP does: the mission is lost.
            ui.HideResumepage();
            ui.ShowLevelFail();
            return;
        }
        if (UIcontrol.lcactive) return;
        // The training's last page asks for a sensitivity: Esc keeps the one in use, as Enter does.
        if (!ui.pauseactive && ui.sensivitypage is { } sens && sens && sens.activeInHierarchy)
        {
            switch (UIcontrol.movesenstive)
            {
                case 1: ui.Lowsensivity(); break;
                case 3: ui.highsensivity(); break;
                default: ui.mediumsensivity(); break;
            }
            return;
        }
        // The training keeps pause locked: a pause would end its slow motion.
        if (!Farshot.Game.Player.TutorialHooks.Allows(Farshot.Game.Player.TutorialControl.Pause)) return;
        if (ui.pauseactive) ui.Hidepauseset();
        else if (ui.Allcontrols is { } c && c.activeInHierarchy) ui.Showpauseset();
    }
}

/// <summary>The mini-map frame: its camera draws only while the frame shows (it is hidden for the final bullet).</summary>
public sealed class Mapview : Behaviour
{
    public Camera? Mapcamera;
    /// <summary>The picture in the frame's hole that shows what the map camera draws.</summary>
    public RawImage? Mapimage;

    public override void OnEnable()
    {
        if (Mapcamera is not null) Mapcamera.enabled = true;
    }

    public override void OnDisable()
    {
        if (Mapcamera is not null) Mapcamera.enabled = false;
    }
}
