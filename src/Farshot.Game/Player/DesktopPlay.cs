using Farshot.Game.MissionPlay;

namespace Farshot.Game.Player;

/// <summary>
/// Desktop play in a mission: while the player is in play (no page open, alive, no final bullet) the cursor is
/// captured and the mouse turns the view; the bound fire button shoots, the scope button raises the scope
/// (held or toggled, as set), the wheel and the zoom keys step the scope's zoom, the reload key reloads a part
/// -empty clip, the breath key steadies the view for a few seconds. On every page the cursor is given back and
/// the left button clicks again. The touch buttons are hidden while this mode is on; the stick, crouch and jump
/// stay on their keys. With the mode off the touch controls work as before.
/// </summary>
public sealed class DesktopPlay : Behaviour
{
    /// <summary>How long one breath can be held, and how long an empty breath takes to come back.</summary>
    public const float BreathSeconds = 4f, BreathRecoverySeconds = 3f;
    /// <summary>Zoom step of the wheel and keys, in degrees of the scope's field of view (the HUD's own step).</summary>
    public const float ZoomStep = 3f;

    /// <summary>Mouse movement turns the view this frame.</summary>
    public static bool Looking { get; private set; }
    /// <summary>The breath is held: the view's idle drift stands still.</summary>
    public static bool BreathHeld { get; private set; }
    /// <summary>Breath left, 1 full to 0 spent.</summary>
    public static float Breath { get; private set; } = 1f;

    /// <summary>The mouse's sensitivity for the HUD's LOW, MEDIUM and HIGH; LOW is the default, as LOW is the touch default.</summary>
    public static float MouseSensitivityFor(int choice) => choice switch
    {
        2 => 0.14f,
        3 => 0.2f,
        _ => PlayerSettings.DefaultMouseSensitivity,
    };

    public UIcontrol? Ui;
    /// <summary>The on-screen buttons that desktop play replaces (fire, scope, crouch, jump, stick, pause).</summary>
    public GameObject[] TouchControls = [];

    [RuntimeOnly] private bool _fireArmed, _firing, _scopeArmed, _breathSpent, _touchHidden, _touchApplied, _wasLooking;
    [RuntimeOnly] private int _fireLatch, _sensitivity;
    [RuntimeOnly] private float _narrowest = -1f;
    [RuntimeOnly] private int _clipSize = -1;
    [RuntimeOnly] private genericShooter? _rifle;
    [RuntimeOnly] private GenericShooter_Assault? _assault;
    [RuntimeOnly] private readonly KeyCode[] _bound = new KeyCode[5];

    public override void Start()
    {
        Looking = false;
        BreathHeld = false;
        Breath = 1f;
        ApplyTouchVisibility(PlayerSettings.DesktopPlay);
        ApplyMovementBindings();
    }

    public override void OnDisable() => Release();

    public override void OnDestroy() => Release();

    private void Release()
    {
        if (_firing) UIcontrol.Enableshoot = false;
        _firing = false;
        Looking = false;
        BreathHeld = false;
        Input.cursorLocked = false;
        Input.simulateTouchWithMouse = true;
    }

    /// <summary>In play, as a desktop player sees it: the mission runs and nothing covers it.</summary>
    public bool InPlay()
    {
        var ui = Ui is not null && Ui ? Ui : UIcontrol.Obj;
        if (ui is null || !ui || Time.timeScale == 0f) return false;
        if (ui.pauseactive || ui.Isresumepageopened || UIcontrol.lcactive) return false;
        if (ui.Allcontrols is not { } controls || !controls.activeInHierarchy) return false;
        if (Open(ui.Levelcompleteset) || Open(ui.Gunclaimpage) || Open(ui.sensivitypage) || Open(ui.Loadingset) || Open(ui.Pauseset)) return false;
        var player = playercontroller.Obj;
        return player is null || !player || (!player.IsDead && !player.Finalbulletnow);
    }

    private static bool Open(GameObject? page) => page is not null && page && page.activeInHierarchy;

    public override void Update()
    {
        // The mission starts at the stored touch sensitivity, and a choice on the HUD's own buttons is kept.
        bool mode = PlayerSettings.DesktopPlay;
        if (_sensitivity == 0) UIcontrol.movesenstive = _sensitivity = PlayerSettings.TouchSensitivity;
        else if (UIcontrol.movesenstive != _sensitivity && UIcontrol.movesenstive is >= 1 and <= 3)
        {
            // The HUD's LOW / MEDIUM / HIGH (the pause page, mission 1's choice) must steer the mouse too, or a
            // desktop player's press changes nothing; the settings page's touch entry writes the stored touch
            // value first and leaves the mouse alone.
            if (mode && PlayerSettings.TouchSensitivity != UIcontrol.movesenstive)
                PlayerSettings.MouseSensitivity = MouseSensitivityFor(UIcontrol.movesenstive);
            PlayerSettings.TouchSensitivity = _sensitivity = UIcontrol.movesenstive;
        }
        ApplyTouchVisibility(mode);
        ApplyMovementBindings();
        bool play = mode && InPlay();
        // The frame the cursor is caught, a button still held from clicking a page must not fire or scope.
        if (play && !_wasLooking)
        {
            _fireArmed = false;
            _scopeArmed = false;
        }
        _wasLooking = play;
        Looking = play;
        Input.cursorLocked = play;
        // A captured cursor is no pointer: its buttons are the rifle's, not a finger on the HUD.
        Input.simulateTouchWithMouse = !play;
        _rifle = genericShooter.myScript is { } r && r && r.isActiveAndEnabled ? r : null;
        if (_rifle is not null)
        {
            if (_narrowest < 0f) _narrowest = _rifle.aimFOV;
            if (_clipSize < 0) _clipSize = Math.Max(_rifle.currentammo, _rifle.ammoToReload);
        }
        _assault = _rifle is null && GenericShooter_Assault.myScript is { } a && a && a.isActiveAndEnabled ? a : null;
        if (_assault is not null && _clipSize < 0) _clipSize = Math.Max(_assault.currentammo, _assault.ammoToReload);
        var ui = Ui is not null && Ui ? Ui : UIcontrol.Obj;
        ReadPad();
        // Start on the pad pauses and resumes, as Esc does.
        if (_pad && Input.GetGamepadButtonDown(GamepadButton.Start) && ui is not null)
        {
            if (ui.pauseactive) ui.Hidepauseset();
            else if (play) ui.Showpauseset();
        }
        if (!play || ui is null)
        {
            StopFiring(ui);
            BreathHeld = false;
            RecoverBreath(Time.deltaTime);
            return;
        }
        if (TutorialHooks.Running)
        {
            // The training presses the on-screen controls itself when their keys are pressed, under its locks;
            // reading the same keys here as well would fire or scope twice, past a lock.
            StopFiring(ui);
            Tutorial();
            return;
        }
        Fire(ui);
        Scope(ui);
        Zoom(ui);
        if (PlayerSettings.Pressed(PlayAction.Reload) || PadDown(GamepadButton.X)) Reload();
        if (PlayerSettings.Pressed(PlayAction.Crouch) || PadDown(GamepadButton.B)) ui.CheckCrouchStatus();
        Jump(ui);
        Breathe(Time.deltaTime);
        Tutorial();
    }

    /// <summary>Mouse travel, in counts, that counts as the first training step's drag of the view.</summary>
    public const float TutorialLookCounts = 40f;
    [RuntimeOnly] private float _lookTravel;

    /// <summary>
    /// The mission-1 training waits for a drag of the view and then a touch of the movement stick; in desktop
    /// play a look around with the mouse (or the stick) and a press of a walking key stand in for them.
    /// </summary>
    private void Tutorial()
    {
        int step = TutorialHooks.CurrentStep;
        if (step == 0)
        {
            var m = Input.mouseMotion;
            _lookTravel += MathF.Abs(m.X) + MathF.Abs(m.Y);
            if (_pad) _lookTravel += (MathF.Abs(Input.GetGamepadAxis(GamepadAxis.RightX)) + MathF.Abs(Input.GetGamepadAxis(GamepadAxis.RightY))) * 60f * Time.unscaledDeltaTime;
            if (_lookTravel > TutorialLookCounts)
            {
                _lookTravel = 0f;
                TutorialHooks.SetStep?.Invoke(1);
            }
        }
        else if (step == 1 && (PlayerSettings.Pressed(PlayAction.Forward) || PlayerSettings.Pressed(PlayAction.Back)
                 || PlayerSettings.Pressed(PlayAction.Left) || PlayerSettings.Pressed(PlayAction.Right)))
        {
            TutorialHooks.EnableShootAfter?.Invoke(3f);
        }
    }

    /// <summary>A trigger counts as pulled past half way.</summary>
    public const float TriggerPull = 0.5f;

    [RuntimeOnly] private bool _pad, _rt, _rtDown, _lt, _ltDown, _ltUp, _padJump;

    private void ReadPad()
    {
        _pad = Input.gamepadConnected;
        bool rt = _pad && Input.GetGamepadAxis(GamepadAxis.RightTrigger) > TriggerPull;
        bool lt = _pad && Input.GetGamepadAxis(GamepadAxis.LeftTrigger) > TriggerPull;
        _rtDown = rt && !_rt;
        _ltDown = lt && !_lt;
        _ltUp = !lt && _lt;
        _rt = rt;
        _lt = lt;
    }

    private bool PadDown(GamepadButton b) => _pad && Input.GetGamepadButtonDown(b);

    /// <summary>A on the pad jumps while held, like the jump button (the keyboard's jump goes through "Jump").</summary>
    private void Jump(UIcontrol ui)
    {
        bool held = _pad && Input.GetGamepadButton(GamepadButton.A);
        if (held && !_padJump) ui.CheckJumpfunc();
        else if (!held && _padJump) ui.DisableJumpe();
        _padJump = held;
    }

    private void Fire(UIcontrol ui)
    {
        bool pressed = PlayerSettings.Pressed(PlayAction.Fire) || _rtDown;
        if (pressed)
        {
            _fireArmed = true;
            // A click shorter than a frame still shoots: the flag stays up over the next frame too, so the
            // rifle sees it whichever of the two runs first.
            _fireLatch = 2;
        }
        bool held = PlayerSettings.Held(PlayAction.Fire) || _rt;
        if (!held && !pressed) _fireArmed = false;
        bool want = (_fireArmed && held) || _fireLatch > 0;
        if (_fireLatch > 0) _fireLatch--;
        if (want && !_firing)
        {
            _firing = true;
            ui.Shootnow();
        }
        else if (!want && _firing)
        {
            _firing = false;
            ui.Stopshootnow();
        }
    }

    private void StopFiring(UIcontrol? ui)
    {
        _fireLatch = 0;
        _fireArmed = false;
        if (!_firing) return;
        _firing = false;
        if (ui is not null) ui.Stopshootnow();
        else UIcontrol.Enableshoot = false;
    }

    private void Scope(UIcontrol ui)
    {
        bool pressed = PlayerSettings.Pressed(PlayAction.Scope) || _ltDown, released = PlayerSettings.Released(PlayAction.Scope) || _ltUp;
        bool held = PlayerSettings.Held(PlayAction.Scope) || _lt;
        if (PlayerSettings.ScopeToggle)
        {
            if (pressed) ui.CheckZoomstatus();
            return;
        }
        if (pressed)
        {
            _scopeArmed = true;
            if (!UIcontrol.Enablezoom) ui.CheckZoomstatus();
        }
        // Let go (even inside the same frame as the press): the scope comes down, but only the scope this
        // button raised.
        if ((released || (!held && !pressed)) && _scopeArmed)
        {
            _scopeArmed = false;
            if (UIcontrol.Enablezoom) ui.CheckZoomstatus();
        }
    }

    private void Zoom(UIcontrol ui)
    {
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel > 0f || PlayerSettings.Pressed(PlayAction.ZoomIn) || Input.GetKeyDown(KeyCode.KeypadPlus) || PadDown(GamepadButton.RightBumper)) ZoomIn();
        if (wheel < 0f || PlayerSettings.Pressed(PlayAction.ZoomOut) || Input.GetKeyDown(KeyCode.KeypadMinus) || PadDown(GamepadButton.LeftBumper)) ui.zoomindecrease();
    }

    /// <summary>Narrows the scope one step, never past the mission's own zoom for this rifle.</summary>
    public void ZoomIn()
    {
        if (_rifle is null) return;
        if (_narrowest < 0f) _narrowest = _rifle.aimFOV;
        _rifle.aimFOV = MathF.Max(_rifle.aimFOV - ZoomStep, _narrowest);
    }

    /// <summary>
    /// A reload asked for by key: only with room in the clip, cartridges in reserve and the rifle idle (the
    /// rifle itself refuses while a clip plays). It moves just what fills the clip, so no cartridge is lost.
    /// </summary>
    public void Reload()
    {
        if (_assault is { } assault)
        {
            ReloadAssault(assault);
            return;
        }
        var rifle = _rifle;
        if (rifle is null || rifle.isreloading || !rifle.canreload || rifle.ammo <= 0 || _clipSize <= 0 || rifle.currentammo >= _clipSize) return;
        int keep = rifle.ammoToReload;
        rifle.ammoToReload = Math.Min(_clipSize - rifle.currentammo, rifle.ammo);
        rifle.reload();
        rifle.ammoToReload = keep;
    }

    /// <summary>
    /// The assault rifle's magazine change fills the magazine from the reserve; the rounds still in the old
    /// magazine go back to the reserve first, so a change with rounds left loses none of them.
    /// </summary>
    private void ReloadAssault(GenericShooter_Assault rifle)
    {
        if (rifle.isreloading || rifle.AnimCount != GenericShooter_Assault.Idle || rifle.ammo <= 0 || _clipSize <= 0 || rifle.currentammo >= _clipSize) return;
        int keep = rifle.ammoToReload;
        rifle.ammo += rifle.currentammo;
        rifle.currentammo = 0;
        rifle.ammoToReload = Math.Min(_clipSize, rifle.ammo);
        rifle.reload();
        rifle.ammoToReload = keep;
    }

    private void Breathe(float dt)
    {
        bool want = (PlayerSettings.Held(PlayAction.HoldBreath) || (_pad && Input.GetGamepadButton(GamepadButton.LeftStick))) && !_breathSpent;
        if (want)
        {
            Breath = MathF.Max(0f, Breath - dt / BreathSeconds);
            // Held to the end: the player has to catch his breath before the next one.
            if (Breath <= 0f) _breathSpent = true;
            BreathHeld = Breath > 0f;
            return;
        }
        BreathHeld = false;
        RecoverBreath(dt);
    }

    private void RecoverBreath(float dt)
    {
        Breath = MathF.Min(1f, Breath + dt / BreathRecoverySeconds);
        if (Breath >= 1f) _breathSpent = false;
    }

    private void ApplyTouchVisibility(bool desktop)
    {
        if (_touchApplied && _touchHidden == desktop) return;
        _touchApplied = true;
        _touchHidden = desktop;
        foreach (var go in TouchControls)
        {
            if (go is null || !go) continue;
            var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
            // Out of sight and out of the pointer's way; the buttons' operations still answer when called.
            group.alpha = desktop ? 0f : 1f;
            group.blocksRaycasts = !desktop;
        }
    }

    /// <summary>Walking and jumping follow the bound keys (the arrows keep walking too).</summary>
    private void ApplyMovementBindings()
    {
        KeyCode f = PlayerSettings.Binding(PlayAction.Forward), b = PlayerSettings.Binding(PlayAction.Back),
            l = PlayerSettings.Binding(PlayAction.Left), rt = PlayerSettings.Binding(PlayAction.Right),
            j = PlayerSettings.Binding(PlayAction.Jump);
        if (_bound[0] == f && _bound[1] == b && _bound[2] == l && _bound[3] == rt && _bound[4] == j) return;
        _bound[4] = j;
        _bound[0] = f;
        _bound[1] = b;
        _bound[2] = l;
        _bound[3] = rt;
        var input = Input.System;
        if (input.FindAxis("Vertical") is { } v)
        {
            v.positive = [f, KeyCode.UpArrow];
            v.negative = [b, KeyCode.DownArrow];
        }
        if (input.FindAxis("Horizontal") is { } h)
        {
            h.positive = [rt, KeyCode.RightArrow];
            h.negative = [l, KeyCode.LeftArrow];
        }
        input.SetButton("Jump", j);
    }
}
