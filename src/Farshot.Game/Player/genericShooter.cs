using Farshot.Game.MissionPlay;

namespace Farshot.Game.Player;

/// <summary>
/// One first-person sniper rifle: arming with its ready clip, easing both cameras between hip and scope,
/// the scope overlay, one shot per fire clip, clip and reserve counts, reloading with clip and sound (resumed
/// where it stopped if interrupted) and spent cases. Every shot goes to the fire point by the name "fire".
/// The HUD reaches the rifle created last through <see cref="myScript"/>.
/// </summary>
public sealed class genericShooter : Behaviour
{
    public const int MaxShells = 10;
    /// <summary>How long after the aim state changes the rifle and hands vanish and the scope overlay shows.</summary>
    public const float ScopeSwitchDelay = 0.05f;
    public static readonly Vector3 ShellForce = new(20f, 80f, 0f);
    public static readonly Vector3 ShellTorque = new(35f, 45f, 0f);

    public static genericShooter? myScript;

    // ---- scene settings ---------------------------------------------------------------------
    public Vector3 normalposition;
    public Vector3 aimposition;
    public Vector3 retractPos;
    public float speed;
    public float normalFOV = 65f;
    public float aimFOV = 45f;
    public float weaponnormalFOV = 32f;
    public float weaponaimFOV = 20f;
    public Camera? Cam;
    public Camera? weaponcamera;
    public GameObject? weaponRoot;
    public bool twohanded;
    public GameObject? rayfirer;
    public int projectilecount = 1;
    public AudioSource? myAudioSource;
    public AudioSource? fireAudioSource;
    public AudioClip? emptySound, fireSound, readySound, reloadSound;
    public AnimationClip? fireAnim, reloadAnim, readyAnim;
    public float fireAnimSpeed = 1.1f;
    public int ammo = 200;
    public int currentammo = 20;
    public int ammoToReload = 20;
    public GameObject? muzzle;
    public GameObject? clipShell;
    public GameObject? shell;
    public GameObject? shellPos;
    public float shellejectdelay;
    public GameObject? Hands;
    public GameObject[] GunMesh = [];
    public float DelayForShoot;
    public bool Ignorenow;

    // ---- runtime ----------------------------------------------------------------------------
    public float nextField;
    public float weaponnextfield;
    public bool canaim = true;
    public bool canfire = true;
    public bool canreload = true;
    public bool isreloading;
    public bool retract;
    public float frame;
    public float audioTime;
    public bool Is_Fire;
    public bool Is_ReadyShoot;
    public List<GameObject> Bulletshells = new(MaxShells);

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
    }

    /// <summary>Arms the rifle: ready clip and sound, or the interrupted reload taken up again.</summary>
    public void onstart()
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
        bool aiming = (Input.GetKey(KeyCode.Z) || UIcontrol.Enablezoom) && canaim;
        if (_sway is not null) _sway.doaim = aiming;
        transform.localPosition = Vector3.MoveTowards(transform.localPosition, aiming ? aimposition : normalposition, speed * dt);
        QueueSwitch(!aiming);
        // The zoom buttons may widen the scope step by step; it never opens wider than the hip view.
        nextField = aiming ? Mathf.Min(aimFOV, normalFOV) : normalFOV;
        weaponnextfield = aiming ? weaponaimFOV : weaponnormalFOV;

        if (currentammo <= 0)
        {
            if (ammo <= 0)
            {
                canfire = false;
                canreload = false;
                if (Input.GetButtonDown("Fire1"))
                {
                    if (myAudioSource is not null && myAudioSource && emptySound is not null) myAudioSource.PlayOneShot(emptySound);
                }
                else canreload = true;
            }
            else reload();
        }

        if ((Input.GetKey(KeyCode.F) || UIcontrol.Enableshoot) && canfire && !isreloading) fire();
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
        StartCoroutine(ejectshell(shellejectdelay));
        if (currentammo <= 0)
        {
            Is_Fire = false;
            reload();
        }
    }

    /// <summary>Starts a reload (or resumes one from where its clip stopped), moving what the reserve allows once per reload.</summary>
    public void reload()
    {
        if ((_clips is not null && _clips.isPlaying) || !canreload) return;
        // A reload still marked as running was cut off by the rifle being put away: its cartridges went into the
        // clip when it began, so taking it up again only plays out the rest of its clip and sound.
        bool resuming = isreloading;
        float length = reloadAnim?.length ?? 0f;
        float s = length * frame;
        StartCoroutine(setreload(length - s));
        StartCoroutine(deactivateShell(length * 0.5f - s));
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

    /// <summary>For the fire control: hold to fire, as fast as the ready flag allows.</summary>
    public void CheckFire(bool Is_FireInput)
    {
        if (canfire && !isreloading) Is_Fire = Is_FireInput;
    }

    public void OnShoot() => Is_ReadyShoot = true;

    public void doRetract() => retract = true;

    public void doNormal()
    {
        retract = false;
        onstart();
    }

    // ---- routines ---------------------------------------------------------------------------

    /// <summary>Shows the rifle and hands (true) or the scope overlay (false) after the switch delay.</summary>
    public IEnumerator CamSwitching(bool Is_CamState)
    {
        yield return new WaitForSeconds(ScopeSwitchDelay);
        ApplySwitch(Is_CamState);
    }

    public IEnumerator ejectshell(float waitTime)
    {
        if (waitTime > 0f) yield return new WaitForSeconds(waitTime);
        EjectShellNow();
    }

    public IEnumerator setreload(float waitTime)
    {
        isreloading = true;
        canaim = false;
        yield return new WaitForSeconds(waitTime);
        isreloading = false;
        canaim = true;
    }

    public IEnumerator deactivateShell(float waitTime)
    {
        if (clipShell is not null && clipShell) clipShell.SetActive(false);
        yield return new WaitForSeconds(waitTime);
        if (clipShell is not null && clipShell) clipShell.SetActive(true);
    }

    // ---- internals --------------------------------------------------------------------------

    /// <summary>The eleventh case reuses the first one that has hidden itself; with all ten still out, none.</summary>
    internal void EjectShellNow()
    {
        if (shell is null || !shell || shellPos is null || !shellPos) return;
        var at = shellPos.transform;
        if (Bulletshells.Count < MaxShells)
        {
            var fresh = Instantiate(shell, at.position, at.rotation);
            // The template waits hidden on the rifle; its copies are the cases that fly.
            if (!fresh.activeSelf) fresh.SetActive(true);
            Bulletshells.Add(fresh);
            PushShell(fresh, false);
            return;
        }
        for (int i = 0; i < Bulletshells.Count; i++)
        {
            var s = Bulletshells[i];
            if (s is null || !s || s.activeSelf) continue;
            s.SetActive(true);
            s.transform.SetPositionAndRotation(at.position, at.rotation);
            PushShell(s, true);
            return;
        }
    }

    /// <summary>Throws a case out of the port, in the case's own axes; a reused one first loses what it was still doing.</summary>
    private static void PushShell(GameObject s, bool reused)
    {
        var body = s.GetComponent<Rigidbody>();
        if (body is null) return;
        if (reused)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        body.AddRelativeForce(ShellForce);
        body.AddRelativeTorque(ShellTorque);
    }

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
