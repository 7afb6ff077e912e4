#pragma warning disable CS8981 // the game's design names these fields in lower case
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Player;

/// <summary>
/// The rapid-fire assault rifle: the sniper rifle's settings, aiming and companions, but its cadence and its
/// reload are paced by the integer "AnimCount" of its own animator (0 idle, 1 firing, 2 reloading, 3 inserting
/// the new magazine) and fixed delays: a shot at most every 0.1 s, a reload that blocks aiming for 1.35 s and
/// firing for 1.75 s. No scope overlay: aiming looks over the rifle's own sights. The HUD reaches the assault
/// rifle created last through <see cref="myScript"/>.
/// </summary>
public sealed class GenericShooter_Assault : RifleSettings
{
    public const string AnimCountName = "AnimCount";
    public const int Idle = 0, Firing = 1, Reloading = 2, Inserting = 3;
    public const float ShotGap = 0.1f;
    public const float ReloadBlocksAim = 1.35f;
    public const float MagazineHidden = 1.5f;
    public const float InsertAfter = 0.75f;
    public const float InsertLasts = 1f;

    public static GenericShooter_Assault? myScript;


    [RuntimeOnly] private Animator? _anim;
    [RuntimeOnly] private int _animCount;
    [RuntimeOnly] private weaponSway? _sway;
    [RuntimeOnly] private readonly List<Renderer> _handRenderers = new();
    [RuntimeOnly] private bool _shown = true;

    /// <summary>The animator's "AnimCount" (kept here too, so a rifle without an animator still paces itself).</summary>
    public int AnimCount
    {
        get => _animCount;
        private set
        {
            _animCount = value;
            if (_anim is not null && _anim) _anim.SetInteger(AnimCountName, value);
        }
    }

    public override void Awake()
    {
        myScript = this;
        _anim = GetComponent<Animator>();
        _sway = GetComponent<weaponSway>();
        if (Hands is not null && Hands) Hands.GetComponentsInChildren(true, _handRenderers);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(myScript, this)) myScript = null;
    }

    public override void Start()
    {
        if (nextField == 0f) nextField = normalFOV;
        if (weaponnextfield == 0f) weaponnextfield = weaponnormalFOV;
        AnimCount = Idle;
        onstart();
        if (muzzle is not null && muzzle) muzzle.SetActive(false);
        MakeSpareShells();
    }

    /// <summary>Arms the rifle: back to idle with the ready sound, or the interrupted reload taken up again.</summary>
    public override void onstart()
    {
        if (myAudioSource is not null && myAudioSource) myAudioSource.Stop();
        if (fireAudioSource is not null && fireAudioSource) fireAudioSource.Stop();
        retract = false;
        weaponRoot?.GetComponent<Animator>()?.SetBool("twohanded", twohanded);
        var ray = rayfirer?.GetComponent<raycastfire>();
        if (ray is not null) ray.projectilecount = projectilecount;
        AnimCount = Idle;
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
        canfire = true;
    }

    public override void Update()
    {
        if (Ignorenow) return;
        float dt = Time.deltaTime;
        if (myAudioSource is not null && myAudioSource) audioTime = myAudioSource.time;

        if (Cam is not null && Cam)
        {
            Cam.fieldOfView = Mathf.Lerp(Cam.fieldOfView, nextField, 5f * dt);
            CameraControllesAssaults._targetFieldOfView = Cam.fieldOfView;
        }
        if (weaponcamera is not null && weaponcamera)
            weaponcamera.fieldOfView = Mathf.Lerp(weaponcamera.fieldOfView, weaponnextfield, 5f * dt);

        if (retract)
        {
            canfire = false;
            transform.localPosition = Vector3.MoveTowards(transform.localPosition, retractPos, 5f * dt);
        }

        bool keys = !TutorialHooks.Running;
        bool aiming = ((keys && Input.GetKey(KeyCode.Z)) || UIcontrol.Enablezoom) && canaim;
        if (_sway is not null) _sway.doaim = aiming;
        transform.localPosition = Vector3.MoveTowards(transform.localPosition, aiming ? aimposition : normalposition, (aiming ? 2f * speed : speed) * dt);
        if (aiming == _shown) StartCoroutine(CamSwitching(!aiming));
        _shown = !aiming;
        nextField = aiming ? Mathf.Min(aimFOV, normalFOV) : normalFOV;
        weaponnextfield = aiming ? weaponaimFOV : weaponnormalFOV;

        ReloadWhenEmpty();

        if (((keys && Input.GetKey(KeyCode.F)) || UIcontrol.Enableshoot) && canfire && !isreloading) fire();
        if (Is_Fire && Is_ReadyShoot) fire();
    }

    /// <summary>One shot, unless the last shot, a reload or the magazine's insertion still runs.</summary>
    public void fire()
    {
        if (AnimCount != Idle) return;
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
        AnimCount = Firing;
        currentammo--;
        EjectShellAfter(shellejectdelay);
        if (currentammo <= 0)
        {
            Is_Fire = false;
            reload();
        }
        else Invoke(nameof(AnimExit), ShotGap);
    }

    /// <summary>A magazine change: aiming and firing blocked, the magazine hidden, what the reserve allows moved in.</summary>
    public override void reload()
    {
        LockForReload(ReloadBlocksAim);
        HideClipShellFor(MagazineHidden);
        if (myAudioSource is not null && myAudioSource && reloadSound is not null)
        {
            myAudioSource.clip = reloadSound;
            myAudioSource.loop = false;
            myAudioSource.volume = 1f;
            myAudioSource.time = audioTime < reloadSound.length ? audioTime : 0f;
            myAudioSource.Play();
        }
        AnimCount = Reloading;
        Invoke(nameof(ReloadClip), InsertAfter);
        if (ammoToReload > ammo) ammoToReload = ammo;
        ammo -= ammoToReload;
        currentammo = ammoToReload;
        if (TutorialHooks.CurrentStep == 2) TutorialHooks.ReloadDuringStepTwo?.Invoke();
    }

    public void AnimExit() => AnimCount = Idle;

    public void ReloadClip()
    {
        AnimCount = Inserting;
        Invoke(nameof(AnimExit), InsertLasts);
    }

    // ---- routines ---------------------------------------------------------------------------

    /// <summary>Shows (true) or hides (false) the rifle and hands after the switch delay; there is no overlay to show.</summary>
    public IEnumerator CamSwitching(bool Is_CamState)
    {
        yield return new WaitForSeconds(genericShooter.ScopeSwitchDelay);
        for (int i = 0; i < GunMesh.Length; i++)
        {
            var r = GunMesh[i] is { } g && g ? g.GetComponent<MeshRenderer>() : null;
            if (r is not null) r.enabled = Is_CamState;
        }
        for (int i = 0; i < _handRenderers.Count; i++)
            if (_handRenderers[i]) _handRenderers[i].enabled = Is_CamState;
        // With the rifle out of the way and no scope picture, the crosshair is what the player aims by.
        if (!Is_CamState && UIcontrol.Obj is { } hud && hud && hud.Crosshair is { } cross && cross) cross.enabled = true;
    }
}
