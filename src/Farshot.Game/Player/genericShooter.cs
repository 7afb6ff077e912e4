using Farshot.Game.MissionPlay;

namespace Farshot.Game.Player;

/// <summary>
/// One first-person sniper rifle: arming with its ready clip, easing both cameras between hip and scope,
/// the scope overlay, one shot per fire clip, clip and reserve counts, reloading with clip and sound (resumed
/// where it stopped if interrupted) and spent cases. Every shot goes to the fire point by the name "fire".
/// The HUD reaches the rifle created last through <see cref="myScript"/>.
/// </summary>
public sealed class genericShooter : RifleSettings
{
    /// <summary>How long after the aim state changes the rifle and hands vanish and the scope overlay shows.</summary>
    public const float ScopeSwitchDelay = 0.05f;

    public static genericShooter? myScript;

    // ---- scene settings ---------------------------------------------------------------------
    public AnimationClip? fireAnim, reloadAnim, readyAnim;
    public float fireAnimSpeed = 1.1f;

    // ---- runtime ----------------------------------------------------------------------------
    public float frame;

    [RuntimeOnly] private Animation? _clips;
    [RuntimeOnly] private weaponSway? _sway;
    [RuntimeOnly] private readonly List<Renderer> _handRenderers = new();
    // Aim states waiting out the switch delay, oldest first: the newest one due wins, as it would with one
    // delayed switch per frame, without a routine per frame.
    [RuntimeOnly] private readonly (double Due, bool State)[] _switches = new (double, bool)[64];
    [RuntimeOnly] private int _switchHead, _switchCount;

    public override void Awake()
    {
        myScript = this;
        _clips = GetComponent<Animation>();
        _sway = GetComponent<weaponSway>();
        if (Hands is not null && Hands) Hands.GetComponentsInChildren(true, _handRenderers);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(myScript, this)) myScript = null;
    }

    public override void Start()
    {
        // Targets start at the hip view: from 0 the cameras would swoop toward a pinhole on the first frame.
        if (nextField == 0f) nextField = normalFOV;
        if (weaponnextfield == 0f) weaponnextfield = weaponnormalFOV;
        _clips?.Stop();
        onstart();
        if (muzzle is not null && muzzle) muzzle.SetActive(false);
        MakeSpareShells();
    }

    /// <summary>Arms the rifle: ready clip and sound, or the interrupted reload taken up again.</summary>
    public override void onstart()
    {
        if (myAudioSource is not null && myAudioSource) myAudioSource.Stop();
        if (fireAudioSource is not null && fireAudioSource) fireAudioSource.Stop();
        retract = false;
        weaponRoot?.GetComponent<Animator>()?.SetBool("twohanded", twohanded);
        var ray = rayfirer?.GetComponent<raycastfire>();
        if (ray is not null) ray.projectilecount = projectilecount;
        _clips?.Stop();
        if (isreloading)
        {
            reload();
            return;
        }
        if (clipShell is not null && clipShell) clipShell.SetActive(true);
        if (myAudioSource is not null && myAudioSource && readySound is not null)
        {
            myAudioSource.time = 0f;
            myAudioSource.clip = readySound;
            myAudioSource.loop = false;
            myAudioSource.volume = 1f;
            myAudioSource.Play();
        }
        if (readyAnim is not null) _clips?.Play(readyAnim.name);
        canfire = true;
    }

    public override void Update()
    {
        if (Ignorenow) return;
        float dt = Time.deltaTime;
        if (myAudioSource is not null && myAudioSource) audioTime = myAudioSource.time;
        if (reloadAnim is not null && _clips?[reloadAnim.name] is { } rs) frame = rs.normalizedTime;

        if (Cam is not null && Cam)
        {
            Cam.fieldOfView = Mathf.Lerp(Cam.fieldOfView, nextField, 5f * dt);
            CameraControllesAssaults._targetFieldOfView = Cam.fieldOfView;
        }
        if (weaponcamera is not null && weaponcamera)
            weaponcamera.fieldOfView = Mathf.Lerp(weaponcamera.fieldOfView, weaponnextfield, 2f * dt);

        if (retract)
        {
            canfire = false;
            transform.localPosition = Vector3.MoveTowards(transform.localPosition, retractPos, 5f * dt);
        }

        ApplyDueSwitches();
        // While the training runs the keys only press its on-screen controls, so they obey its locks.
        bool keys = !TutorialHooks.Running;
        bool aiming = ((keys && Input.GetKey(KeyCode.Z)) || UIcontrol.Enablezoom) && canaim;
        if (_sway is not null) _sway.doaim = aiming;
        transform.localPosition = Vector3.MoveTowards(transform.localPosition, aiming ? aimposition : normalposition, speed * dt);
        QueueSwitch(!aiming);
        // The zoom buttons may widen the scope step by step; it never opens wider than the hip view.
        nextField = aiming ? Mathf.Min(aimFOV, normalFOV) : normalFOV;
        weaponnextfield = aiming ? weaponaimFOV : weaponnormalFOV;

        ReloadWhenEmpty();

        if (((keys && Input.GetKey(KeyCode.F)) || UIcontrol.Enableshoot) && canfire && !isreloading) fire();
        if (Is_Fire && Is_ReadyShoot) fire();
    }

    /// <summary>One shot, unless a clip (fire, ready or reload) is still playing: that is the rifle's cadence.</summary>
    public void fire()
    {
        if (_clips is not null && _clips.isPlaying) return;
        Is_ReadyShoot = false;
        Invoke(nameof(OnShoot), DelayForShoot);
        if (muzzle is not null && muzzle && !muzzle.activeSelf) muzzle.SetActive(true);
        if (rayfirer is not null && rayfirer) rayfirer.SendMessage("fire");
        if (fireAudioSource is not null && fireAudioSource && fireSound is not null)
        {
            fireAudioSource.clip = fireSound;
            fireAudioSource.pitch = 0.98f + 0.1f * Random.value;
            fireAudioSource.Play();
        }
        if (fireAnim is not null && _clips is not null)
        {
            if (_clips[fireAnim.name] is { } fs) fs.speed = fireAnimSpeed;
            _clips.Play(fireAnim.name);
        }
        currentammo--;
        EjectShellAfter(shellejectdelay);
        if (currentammo <= 0)
        {
            Is_Fire = false;
            reload();
        }
    }

    /// <summary>Starts a reload (or resumes one from where its clip stopped), moving what the reserve allows once per reload.</summary>
    public override void reload()
    {
        if ((_clips is not null && _clips.isPlaying) || !canreload) return;
        // A reload still marked as running was cut off by the rifle being put away: its cartridges went into the
        // clip when it began, so taking it up again only plays out the rest of its clip and sound.
        bool resuming = isreloading;
        float length = reloadAnim?.length ?? 0f;
        float s = length * frame;
        LockForReload(length - s);
        HideClipShellFor(length * 0.5f - s);
        if (myAudioSource is not null && myAudioSource && reloadSound is not null)
        {
            myAudioSource.clip = reloadSound;
            myAudioSource.loop = false;
            myAudioSource.volume = 1f;
            // A position left over from another sound is no place to start this one.
            myAudioSource.time = audioTime < reloadSound.length ? audioTime : 0f;
            myAudioSource.Play();
        }
        if (reloadAnim is not null && _clips is not null)
        {
            if (_clips[reloadAnim.name] is { } rs) rs.time = s;
            _clips.Play(reloadAnim.name);
        }
        if (!resuming)
        {
            if (ammoToReload > ammo) ammoToReload = ammo;
            ammo -= ammoToReload;
            currentammo += ammoToReload;
        }
        if (UIcontrol.Obj is { } hud && hud && hud.Sniperscope is { } scope && scope) scope.enabled = false;
        if (TutorialHooks.CurrentStep == 2) TutorialHooks.ReloadDuringStepTwo?.Invoke();
    }

    // ---- routines ---------------------------------------------------------------------------

    /// <summary>Shows the rifle and hands (true) or the scope overlay (false) after the switch delay.</summary>
    public IEnumerator CamSwitching(bool Is_CamState)
    {
        yield return new WaitForSeconds(ScopeSwitchDelay);
        ApplySwitch(Is_CamState);
    }

    // ---- internals --------------------------------------------------------------------------

    private void QueueSwitch(bool state)
    {
        if (_switchCount == _switches.Length)
        {
            // More frames inside the delay than slots (a very fast frame rate): apply the oldest early.
            ApplySwitch(_switches[_switchHead].State);
            _switchHead = (_switchHead + 1) % _switches.Length;
            _switchCount--;
        }
        _switches[(_switchHead + _switchCount) % _switches.Length] = (Time.timeAsDouble + ScopeSwitchDelay, state);
        _switchCount++;
    }

    private void ApplyDueSwitches()
    {
        double now = Time.timeAsDouble;
        while (_switchCount > 0 && _switches[_switchHead].Due <= now)
        {
            ApplySwitch(_switches[_switchHead].State);
            _switchHead = (_switchHead + 1) % _switches.Length;
            _switchCount--;
        }
    }

    private void ApplySwitch(bool showRifle)
    {
        for (int i = 0; i < GunMesh.Length; i++)
        {
            var r = GunMesh[i] is { } g && g ? g.GetComponent<MeshRenderer>() : null;
            if (r is not null) r.enabled = showRifle;
        }
        for (int i = 0; i < _handRenderers.Count; i++)
            if (_handRenderers[i]) _handRenderers[i].enabled = showRifle;
        if (UIcontrol.Obj is { } hud && hud && hud.Sniperscope is { } scope && scope) scope.enabled = !showRifle;
    }
}
