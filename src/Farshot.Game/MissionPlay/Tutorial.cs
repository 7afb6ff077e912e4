using Farshot.Game.Player;

namespace Farshot.Game.MissionPlay;

/// <summary>
/// Mission 1's training: the game runs slowed down, every on-screen control starts locked and they are unlocked
/// one at a time, each step showing one instruction and waiting for the player to use the control it names
/// (look, move, fire, scope up, scope down, jump, crouch, stand). The controls' own operations call the hooks;
/// at the end every control is unlocked, the soldiers appear, the sensitivity page opens and time runs normally.
/// On the desktop the keys and mouse buttons press the on-screen controls while the training runs, so they obey
/// the same locks.
/// </summary>
public sealed class Tutorial : Behaviour, IMissionTutorial
{
    public const float SlowMotion = 0.3f;
    public const int FinalStep = 8;
    /// <summary>Degrees the view must turn, by any means, to count as looking around.</summary>
    public const float LookTurn = 3f;

    public static Tutorial? Obj;

    public Image? Pausebtn, Joystickbtn, Shootbtn, Zoombtn, Crouchbtn, Jumpbtn;
    public int count;
    /// <summary>Instruction texts by number; each holds a <see cref="Text"/> on itself or below.</summary>
    public GameObject?[] Alltutorialtexts = [];
    public bool Disablejoystick;

    [RuntimeOnly] private bool _fireKeyHeld, _fireReleasePending, _jumpKeyHeld, _jumpReleasePending;
    [RuntimeOnly] private float _jumpPressedAt;
    [RuntimeOnly] private Vector2 _lookStart;
    [RuntimeOnly] private bool _lookStartKnown;
    /// <summary>The scope is up because the scope button is held (the HOLD setting): letting go lowers it.</summary>
    [RuntimeOnly] private bool _scopeHeldUp;

    public override void Awake()
    {
        if (UIcontrol.Levelselected != 1)
        {
            gameObject.SetActive(false);
            return;
        }
        Obj = this;
        MissionLinks.Tutorial = this;
        TutorialHooks.Step = () => count;
        TutorialHooks.SetStep = step =>
        {
            if (count >= FinalStep) return;
            count = step;
            Enabletexts(step);
        };
        TutorialHooks.JoystickDisabled = () => Disablejoystick;
        TutorialHooks.ReloadDuringStepTwo = ShotTaken;
        TutorialHooks.EnableShootAfter = delay => Invoke(nameof(Enableshootnow), delay);
        TutorialHooks.Unlocked = IsUnlocked;
    }

    public override void OnDestroy()
    {
        if (!ReferenceEquals(Obj, this)) return;
        Obj = null;
        TutorialHooks.Clear();
        if (ReferenceEquals(MissionLinks.Tutorial, this)) MissionLinks.Tutorial = null;
    }

    public override void Start()
    {
        foreach (var b in Buttons()) Target(b, false);
        Show(Jumpbtn, false);
        Show(Crouchbtn, false);
        Enabletexts(0);
        Invoke(nameof(stopall), 1f);
    }

    // ---- operations of the steps --------------------------------------------------------------

    public void Enabletexts(int Num)
    {
        Disablealltexts();
        if (Num >= 0 && Num < Alltutorialtexts.Length && Alltutorialtexts[Num] is { } t && t)
        {
            var label = t.GetComponent<Text>() ?? t.GetComponentInChildren<Text>(true);
            if (label is not null) label.text = TutorialTexts.For(Num, ControlBindings.DesktopMode(), ControlBindings.Current(), PlayerSettings.ScopeToggle);
            t.SetActive(true);
        }
        if (Num == 3) Target(Zoombtn, true);
    }

    public void Disablealltexts()
    {
        for (int i = 0; i < Alltutorialtexts.Length; i++)
            if (Alltutorialtexts[i] is { } t && t) t.SetActive(false);
    }

    /// <summary>
    /// Step 1 → 2, three seconds after the stick was pressed. Every press schedules its own call, so a late one
    /// must not pull a player who has already moved on back to the firing step.
    /// </summary>
    public void Enableshootnow()
    {
        if (count > 2) return;
        Enabletexts(2);
        count = 2;
        Target(Shootbtn, true);
        Disablejoystick = true;
    }

    /// <summary>Step 4's instruction, two seconds after the scope went up.</summary>
    public void Enablezoomoutbutton()
    {
        if (count != 4) return;
        Enabletexts(4);
        count = 4;
        Target(Zoombtn, true);
    }

    public void EnableCrouchbutton()
    {
        Show(Crouchbtn, true);
        Target(Crouchbtn, true);
    }

    public void stopall() => Time.timeScale = SlowMotion;

    /// <summary>The end of the training: every control answers, the soldiers come, the player picks a sensitivity.</summary>
    public void Enabelallbuttons()
    {
        foreach (var b in Buttons()) Target(b, true);
        Show(Jumpbtn, true);
        Show(Crouchbtn, true);
        Disablejoystick = false;
        CancelInvoke(nameof(stopall));
        if (Levelshandler.Obj is { } levels && levels && levels.Level1players is { } squad && squad) squad.SetActive(true);
        if (UIcontrol.Obj is { } ui && ui)
        {
            ui.tutorialpage?.SetActive(false);
            ui.sensivitypage?.SetActive(true);
        }
        Time.timeScale = 1f;
        // From here on the controls behave as in any mission: the keys go straight to them again.
        TutorialHooks.Clear();
    }

    // ---- hooks the mission controller calls after each control's own effect ---------------------

    public void ShootReleased() => ShotTaken();

    public void ZoomChanged(bool raised)
    {
        if (raised && count == 3)
        {
            count = 4;
            Target(Zoombtn, false);
            Disablealltexts();
            Invoke(nameof(Enablezoomoutbutton), 2f);
        }
        else if (!raised && count == 4)
        {
            count = 5;
            Target(Zoombtn, false);
            Show(Jumpbtn, true);
            Target(Jumpbtn, true);
            Enabletexts(7);
        }
    }

    public void JumpPressed()
    {
        if (count != 5) return;
        Target(Crouchbtn, true);
        Show(Crouchbtn, true);
        count = 6;
        Enabletexts(5);
    }

    public void CrouchChanged(bool crouched)
    {
        if (crouched && count == 6)
        {
            count = 7;
            Enabletexts(6);
        }
        else if (!crouched && count == 7)
        {
            count = 8;
            Enabletexts(8);
            Target(Crouchbtn, false);
            Show(Jumpbtn, true);
            Target(Jumpbtn, true);
            Enabelallbuttons();
        }
    }

    private void ShotTaken()
    {
        if (count != 2) return;
        count = 3;
        Target(Shootbtn, false);
        Enabletexts(3);
    }

    // ---- the desktop controls while the training runs ------------------------------------------

    /// <summary>
    /// The scope key obeys the player's scope setting here too. TOGGLE: each press raises or lowers it. HOLD:
    /// the press raises it and letting go lowers it; a let-go while the lowering step is still locked lowers
    /// the scope as soon as that step opens.
    /// </summary>
    private void Scope(UIcontrol ui, ControlBinding scope)
    {
        if (PlayerSettings.ScopeToggle)
        {
            if (scope.Down() && IsUnlocked(TutorialControl.Zoom)) ui.CheckZoomstatus();
            return;
        }
        if (scope.Down() && !UIcontrol.Enablezoom && IsUnlocked(TutorialControl.Zoom))
        {
            ui.CheckZoomstatus();
            _scopeHeldUp = UIcontrol.Enablezoom;
        }
        if (_scopeHeldUp && !scope.Held() && IsUnlocked(TutorialControl.Zoom))
        {
            _scopeHeldUp = false;
            if (UIcontrol.Enablezoom) ui.CheckZoomstatus();
        }
    }

    public override void Update()
    {
        if (count >= FinalStep) return;
        LookTest();
        if (!ControlBindings.DesktopMode()) return;
        var ui = UIcontrol.Obj;
        if (ui is null || !ui || ui.pauseactive) return;
        var keys = ControlBindings.Current();

        if (count == 1 && keys.Move.Down() && IsUnlockedStick()) TutorialHooks.EnableShootAfter?.Invoke(3f);
        // A release is passed on a frame late, so a click quicker than a frame still reaches the rifle.
        if (_fireReleasePending)
        {
            _fireKeyHeld = _fireReleasePending = false;
            ui.Stopshootnow();
        }
        if (keys.Fire.Down() && IsUnlocked(TutorialControl.Shoot))
        {
            _fireKeyHeld = true;
            ui.Shootnow();
        }
        if (_fireKeyHeld && keys.Fire.Up()) _fireReleasePending = true;
        Scope(ui, keys.Scope);
        if (keys.Jump.Down() && IsUnlocked(TutorialControl.Jump))
        {
            _jumpKeyHeld = true;
            _jumpPressedAt = Time.fixedTime;
            ui.CheckJumpfunc();
        }
        if (_jumpKeyHeld && keys.Jump.Up()) _jumpReleasePending = true;
        // The jump is taken in a physics step: in slow motion a quick tap can fall between two of them, so the
        // press is held until one has run.
        if (_jumpReleasePending && Time.fixedTime > _jumpPressedAt)
        {
            _jumpKeyHeld = _jumpReleasePending = false;
            ui.DisableJumpe();
        }
        if (keys.Crouch.Down() && IsUnlocked(TutorialControl.Crouch)) ui.CheckCrouchStatus();
    }

    /// <summary>Step 0 also passes when the view has turned a few degrees by the mouse or any other look control.</summary>
    private void LookTest()
    {
        if (count != 0 || CameraControllesAssaults.myScript is not { } aim || !aim) return;
        var now = new Vector2(aim.rotationX, aim.rotationY);
        if (!_lookStartKnown)
        {
            _lookStart = now;
            _lookStartKnown = true;
            return;
        }
        if ((now - _lookStart).Length() > LookTurn) TutorialHooks.SetStep?.Invoke(1);
    }

    // ---- locks ---------------------------------------------------------------------------------

    private bool IsUnlocked(TutorialControl control) => ImageOf(control) is { } img && img && img.raycastTarget && img.enabled;

    /// <summary>The stick's own touch area stays live throughout; only the lock flag holds it.</summary>
    private bool IsUnlockedStick() => !Disablejoystick;

    private Image? ImageOf(TutorialControl control) => control switch
    {
        TutorialControl.Pause => Pausebtn,
        TutorialControl.Joystick => Joystickbtn,
        TutorialControl.Shoot => Shootbtn,
        TutorialControl.Zoom => Zoombtn,
        TutorialControl.Crouch => Crouchbtn,
        TutorialControl.Jump => Jumpbtn,
        _ => null,
    };

    private Image?[] Buttons() => [Pausebtn, Joystickbtn, Shootbtn, Zoombtn, Crouchbtn, Jumpbtn];

    private static void Target(Image? img, bool on)
    {
        if (img is not null && img) img.raycastTarget = on;
    }

    /// <summary>A control shows with its label, or neither.</summary>
    private static void Show(Image? img, bool on)
    {
        if (img is null || !img) return;
        img.enabled = on;
        var t = img.transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).GetComponent<Text>() is { } label) label.enabled = on;
    }
}

/// <summary>The training's instructions, naming the controls the player actually has.</summary>
public static class TutorialTexts
{
    public const int Count = 9;

    public static string For(int step, bool desktop, DesktopControls keys) => For(step, desktop, keys, scopeToggle: true);

    /// <summary>The text for <paramref name="step"/>; with the scope on HOLD the desktop scope steps say hold and let go.</summary>
    public static string For(int step, bool desktop, DesktopControls keys, bool scopeToggle) =>
        !desktop ? Touch(step)
        : scopeToggle ? Desktop(step, keys)
        : step switch
        {
            3 => $"Hold {keys.Scope.Label} to raise the scope",
            4 => $"Let go of {keys.Scope.Label} to lower the scope",
            _ => Desktop(step, keys),
        };

    private static string Touch(int step) => step switch
    {
        0 => "Drag anywhere on the screen to look around",
        1 => "Use the stick at the bottom left to move",
        2 => "Press FIRE to shoot",
        3 => "Press SCOPE to raise the scope",
        4 => "Press SCOPE again to lower the scope",
        5 => "Press CROUCH to crouch",
        6 => "Press CROUCH again to stand up",
        7 => "Press JUMP to jump",
        8 => "Training complete",
        _ => "",
    };

    private static string Desktop(int step, DesktopControls k) => step switch
    {
        0 => $"Move the {k.Look.Label} to look around",
        1 => $"Press {k.Move.Label} to move",
        2 => $"Press {k.Fire.Label} to shoot",
        3 => $"Press {k.Scope.Label} to raise the scope",
        4 => $"Press {k.Scope.Label} again to lower the scope",
        5 => $"Press {k.Crouch.Label} to crouch",
        6 => $"Press {k.Crouch.Label} again to stand up",
        7 => $"Press {k.Jump.Label} to jump",
        8 => "Training complete",
        _ => "",
    };
}
