#pragma warning disable CS8981 // the game's design names this component in lower case
using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Player;

/// <summary>
/// The player's body: health and death, the blood overlay and pain, walking and jumping from the movement
/// stick, footsteps and landings, the mini-map camera over the player, the selected weapon and its damage, and
/// the start of the final bullet when the mission's last enemy falls. Enemies reach it through <see cref="Obj"/>.
/// </summary>
public sealed class playercontroller : Behaviour
{
    /// <summary>Every hit costs this much, whatever the weapon that made it.</summary>
    public const float HitCost = 4f;
    public const float FullHealth = 100f;
    public const float LevelCompleteFallback = 6f;

    public static playercontroller? Obj;

    public float hitpoints = FullHealth;
    public bool IsDead;
    public bool Finalbulletnow;
    /// <summary>Entry g is weapon g's model in the hands (the last is the reload model); a rifle not yet wanted is none.</summary>
    public List<GameObject?> Allguns = new();
    /// <summary>
    /// Makes weapon g's model when it is first wanted and files it in <see cref="Allguns"/>. A mission carries one
    /// rifle, so the other 26 are not modelled on every entry (they were most of a mission's set-up garbage).
    /// </summary>
    public Func<int, GameObject?>? GunMaker;
    public int[] WeaponDamagevalues = [];
    public int Assignweapondamagevalue;
    public GameObject? mycamera;
    public GameObject? weaponRoot;
    public Virtualjoystick? _Joystickinput;
    /// <summary>The collision capsule, taken from this object at creation.</summary>
    public CharacterController? controller;
    public float speed = 4f;
    public float runspeed = 8f;
    public float dampTime = 2f;
    public float jumpHeight = 2f;
    public float jumpinterval = 1.5f;
    public float nextjump = 1.2f;
    public float gravity = 20f;
    public float nextstep = 0.5f;
    public float stepinterval;
    public bool isenabled = true;
    public bool mb_AutoMove;
    public float _walkspeed = 6f;
    public AudioClip[] footSounds = [];
    public AudioClip[] Jumpsounds = [];
    public AudioClip[] Hurtsounds = [];
    public AudioSource? myAudioSource;
    public AudioSource? Hurtsoundsource;
    public Vector3 forward, right, moveDirection;
    public float hor, ver;
    public GameObject? reference;
    public GameObject? MapCamera;
    public GameObject? Mapset;
    public GameObject? Finalset;
    public GameObject? Lookobj;
    public Animator? Playercamanim;
    public UIcontrol? _UIcontrolref;

    public override void Awake()
    {
        reference = new GameObject("PlayerYaw");
        controller = GetComponent<CharacterController>();
        Obj = this;
        int g = WeaponIndex.Resolve(Upgradepage.Gunindexvalue, Allguns.Count, "the player's weapon list");
        if (g >= 0 && Gun(g) is { } gun && gun) gun.SetActive(true);
        int d = WeaponIndex.Resolve(Upgradepage.Gunindexvalue, WeaponDamagevalues.Length, "WeaponDamagevalues");
        if (d >= 0) Assignweapondamagevalue = WeaponDamagevalues[d];
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Obj, this)) Obj = null;
    }

    /// <summary>Weapon g's model, made now if it was never wanted before; none outside the list.</summary>
    public GameObject? Gun(int g)
    {
        if (g < 0 || g >= Allguns.Count) return null;
        if (Allguns[g] is null && GunMaker is { } make) Allguns[g] = make(g);
        return Allguns[g];
    }

    public override void Start()
    {
        _UIcontrolref = UIcontrol.Obj is { } hud && hud ? hud : null;
        // The map camera and marker follow in world space; left under the player they would roll with it.
        if (MapCamera is not null && MapCamera) MapCamera.transform.SetParent(null, true);
        if (Mapset is not null && Mapset) Mapset.transform.SetParent(null, true);
        hitpoints = FullHealth;
        _UIcontrolref?.zoomincrease();
    }

    public override void LateUpdate()
    {
        float yaw = mycamera is not null && mycamera ? mycamera.transform.eulerAngles.Y : 0f;
        var look = Quaternion.Euler(90f, yaw, 0f);
        var p = transform.position;
        if (MapCamera is not null && MapCamera) MapCamera.transform.SetPositionAndRotation(new Vector3(p.X, 100f, p.Z), look);
        if (Mapset is not null && Mapset) Mapset.transform.SetPositionAndRotation(p, look);
    }

    /// <summary>
    /// Walking and jumping, one physics step: the stick (or W/A/S/D) walks relative to where the camera looks, at a
    /// walk while shooting, scoped or crouched and at a run otherwise; a jump waits until 1.5 s after the last
    /// landing. The capsule takes part in collisions only while it moves.
    /// </summary>
    public override void FixedUpdate()
    {
        float dt = Time.deltaTime, now = Time.time;
        float yaw = mycamera is not null && mycamera ? mycamera.transform.eulerAngles.Y : 0f;
        var facing = Quaternion.Euler(0f, yaw, 0f);
        if (reference is not null && reference) reference.transform.rotation = facing;
        forward = Vector3.Transform(Vector3.UnitZ, facing);
        right = new Vector3(forward.Z, 0f, -forward.X);
        hor = _Joystickinput is not null && _Joystickinput ? _Joystickinput.Horizontal() : Input.GetAxis("Horizontal");
        ver = _Joystickinput is not null && _Joystickinput ? _Joystickinput.Vertical() : Input.GetAxis("Vertical");
        var wanted = hor * right + ver * forward;
        var arms = ArmsAnimator();
        var cc = controller is not null && controller ? controller : null;

        if (isenabled)
        {
            if (cc is not null) cc.enabled = true;
            var v = cc?.velocity ?? Vector3.Zero;
            float m = new Vector2(v.X, v.Z).Length();
            bool grounded = cc?.isGrounded ?? false;
            arms?.SetBool("grounded", grounded);
            stepinterval = m > 0f ? 3f / m : float.PositiveInfinity;
            if (raycastfire.IsShooting || UIcontrol.Enablezoom || UIcontrol.CheckCrouch)
            {
                arms?.SetFloat("speed", 0f, dampTime, 1f);
                speed = WalkSpeed;
            }
            else
            {
                arms?.SetFloat("speed", m, dampTime, 0.2f);
                speed = runspeed;
            }

            if (grounded)
            {
                if (((!TutorialHooks.Running && Input.GetButton("Jump")) || UIcontrol.CheckJump) && now > nextjump)
                {
                    nextjump = now + jumpinterval;
                    moveDirection.Y = jumpHeight;
                    arms?.SetBool("jump", true);
                    _jumping = true;
                }
                else if (_jumping)
                {
                    // First grounded step after a jump: the landing.
                    if (Hurtsoundsource is not null && Hurtsoundsource && Jumpsounds.Length > 0 && Jumpsounds[0] is { } land) Hurtsoundsource.PlayOneShot(land);
                    arms?.SetBool("jump", false);
                    _jumping = false;
                }
                if (m >= 0.25f && myAudioSource is not null && myAudioSource && !myAudioSource.isPlaying && now > nextstep) PlayFootstep();
            }
            else
            {
                moveDirection.Y -= gravity * dt;
                nextjump = now + jumpinterval;
            }

            moveDirection.X = wanted.X * speed;
            moveDirection.Z = wanted.Z * speed;
            if (cc is not null && cc.enabled) cc.Move(moveDirection * dt);
        }

        if (!mb_AutoMove)
        {
            if (cc is not null) cc.enabled = false;
            return;
        }
        if (cc is not null) cc.enabled = true;
        // The walk's animation pace has its own top, whatever the run speed is set to.
        if (_walkspeed < AutoWalkTopPace) _walkspeed += 4.5f * dt;
        arms?.SetFloat("speed", _walkspeed, dampTime, 0.4f);
        if (_walkspeed >= 0.5f && myAudioSource is not null && myAudioSource && !myAudioSource.isPlaying && now > nextstep)
        {
            stepinterval = 3f / _walkspeed;
            PlayFootstep();
        }
    }

    /// <summary>Where the automatic walk's animation pace stops climbing.</summary>
    public const float AutoWalkTopPace = 8f;

    /// <summary>The walking pace while shooting, scoped or crouched.</summary>
    public const float WalkSpeed = 4f;

    private Animator? ArmsAnimator()
    {
        if (weaponRoot is null || !weaponRoot) return null;
        if (!ReferenceEquals(_armsOf, weaponRoot))
        {
            _armsOf = weaponRoot;
            _arms = weaponRoot.GetComponent<Animator>();
        }
        return _arms is not null && _arms ? _arms : null;
    }

    [RuntimeOnly] private GameObject? _armsOf;
    [RuntimeOnly] private Animator? _arms;
    // The arms' "jump" flag, kept here too so a rig without an animator still hears its landings.
    [RuntimeOnly] private bool _jumping;

    /// <summary>One enemy hit: always 4 points, whatever <paramref name="damage"/> says; none once dead or in the final bullet.</summary>
    public void DamagePlayer(float damage)
    {
        if (IsDead || Finalbulletnow) return;
        hitpoints -= HitCost;
        var hud = UIcontrol.Obj is { } ui && ui ? ui : null;
        if (hitpoints <= 0f)
        {
            IsDead = true;
            Debug.Log("Dead now...");
            hud?.ShowResuemPage();
        }
        if (hud?.Healthvalue is { } bar && bar) bar.fillAmount = hitpoints / FullHealth;
        if (hud?.Hiteffect is { } blood && blood)
        {
            blood.sprite = BloodFor(hitpoints, hud);
            blood.gameObject.SetActive(true);
        }
        if (Hurtsoundsource is not null && Hurtsoundsource && !Hurtsoundsource.isPlaying && Hurtsounds.Length > 0)
        {
            Hurtsoundsource.clip = Hurtsounds[Random.Range(0, Hurtsounds.Length)];
            Hurtsoundsource.Play();
        }
    }

    internal static Sprite? BloodFor(float hitpoints, UIcontrol hud) =>
        hitpoints > 60f ? hud.Bloodlevel1 : hitpoints > 30f ? hud.Bloodlevel2 : hud.Bloodlevel3;

    /// <summary>The mission's last enemy fell: hand over to the final-bullet rig and hide the controls.</summary>
    public void Enablefinalbulletnow()
    {
        if (Finalbulletnow) return;
        if (mycamera is not null && mycamera && mycamera.GetComponent<CameraControllesAssaults>() is { } aim) aim.enabled = false;
        if (CameraControllesAssaults.myScript is { } registered) registered.Ignorenow = true;
        if (UIcontrol.Obj is { } hud && hud)
        {
            if (hud.Allcontrols is { } controls && controls) controls.transform.localScale = Vector3.Zero;
            if (hud.Mapset is { } map && map) map.SetActive(false);
        }
        Finalbulletnow = true;
        if (Finalset is not null && Finalset) Finalset.SetActive(true);
        Invoke(nameof(calllc), LevelCompleteFallback);
    }

    /// <summary>The level-complete page, in case the final bullet never struck.</summary>
    public void calllc()
    {
        if (!UIcontrol.lcactive && UIcontrol.Obj is { } ui && ui) ui.ShowLevelComplete();
    }

    /// <summary>A footstep at a slightly varied pitch; the next may sound <see cref="stepinterval"/> later.</summary>
    public void PlayFootstep()
    {
        nextstep = Time.time + stepinterval;
        if (myAudioSource is null || !myAudioSource || footSounds.Length == 0) return;
        myAudioSource.clip = footSounds[Random.Range(0, footSounds.Length)];
        myAudioSource.pitch = 0.98f + 0.1f * Random.value;
        myAudioSource.Play();
    }
}
