using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Enemies;

/// <summary>What a gunship (and an aircraft, which only ever patrols) is doing.</summary>
public enum Chopperstatus
{
    Patrol = 0,
    Shoot = 1,
    Dead = 2,
    Refillmode = 3,
}

/// <summary>
/// An armed gunship. It cruises between its patrol points and is harmless until the player first hits it; from then
/// on it closes in, turns its guns on the player and fires timed bursts of ray shots (tracers are pooled rifle
/// bullets) with reload pauses, until it is shot down: smoke at 15 health, fire at 7, and at 0 an explosion and a
/// wreck that falls under gravity and stays. Its kill counts like a soldier's.
/// </summary>
public class Choppergun : Behaviour
{
    public const float Damage = 20f;
    public const float ShotRange = 1000f;
    public const float PatrolSpeed = 2f;
    public const float PointChangeSeconds = 10f;
    public const int SmokeAt = 15;
    public const int FireAt = 7;
    /// <summary>Where the gunship holds station while it fights, from the player.</summary>
    public static readonly Vector3 CloseInOffset = new(50f, 50f, 50f);

    public int Health = 25;
    public int Reducehealth = 2;
    public float Shootiterationtime = 0.5f;
    public float Shoottimer;
    public float Reloadtime;

    public Chopperstatus _state = Chopperstatus.Patrol;
    public bool Isdead;
    public bool Isshooting;
    public float Checkshoottimer;
    public float checkreloadtime;

    public GameObject? Movepointscontainer;
    public Transform[] _Allpoints = [];
    public GameObject? _Shootdirectonobj;
    public GameObject? _Lookset1, _Lookset2;
    public GameObject?[] _Guneffects = [];
    public GameObject?[] _Shootparticles = [];
    public GameObject? _smokeobj, _Fireobj, _Explosionobj;
    public GameObject? _mapobj;
    public Animator? _Thisanimator;
    public AudioSource? _Thisaudio;
    public AudioClip?[] _clips = [];
    public AudioSource? Gunfiresource;

    [RuntimeOnly] public Rigidbody? _Thisrigidbody;
    [RuntimeOnly] public GameObject? _playerobj;
    [RuntimeOnly] public playercontroller? _Playercontrollerref;
    [RuntimeOnly] public Poolmanager? _Poolmanagerref;

    /// <summary>Shots fired by this gunship, for tests and figures.</summary>
    [RuntimeOnly] public int shotsFired;

    [RuntimeOnly] private Transform? Movepos;
    [RuntimeOnly] private int Layermaskval;
    [RuntimeOnly] private RaycastHit hit;
    [RuntimeOnly] private int randomvalue;
    [RuntimeOnly] private Vector3 pos, Newdir, Currentrot, _looksetpos, targetpos, currentpos;
    [RuntimeOnly] private int _tracersLeft;
    [RuntimeOnly] private float _tracerClock;

    public override void Start()
    {
        if (playercontroller.Obj is { } player && player)
        {
            _playerobj = player.gameObject;
            _Playercontrollerref = player;
        }
        _Allpoints = TakePoints(Movepointscontainer);
        // The player stands on the default layer, which the gun's mask of every other layer would leave out; the
        // guns must be able to reach the player, so the player's own layer joins the mask.
        Layermaskval = -2;
        if (_playerobj is not null) Layermaskval |= 1 << _playerobj.layer;
        CancelInvoke(nameof(Shootraycastnow));
        Changepoint();
        _state = Chopperstatus.Patrol;
        InvokeRepeating(nameof(Changepoint), 1f, PointChangeSeconds);
        _Thisrigidbody = GetComponent<Rigidbody>();
        _smokeobj?.SetActive(false);
        _Fireobj?.SetActive(false);
        _Explosionobj?.SetActive(false);
        Shootparticlestatus(false);
        SetUpEngineSound(_Thisaudio);
        Playsound(0);
        _Lookset1?.SetActive(false);
        _Lookset2?.SetActive(false);
        if (Poolmanager.Obj is { } pool && pool) _Poolmanagerref = pool;
    }

    /// <summary>The patrol points in container order; the container leaves its owner so the points stay put in the world.</summary>
    internal static Transform[] TakePoints(GameObject? container)
    {
        if (container is null)
        {
            Debug.LogError("An air patrol has no patrol points container; it holds its place");
            return [];
        }
        var c = container.transform;
        c.SetParent(null, true);
        var points = new Transform[c.childCount];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = c.GetChild(i);
            if (points[i].GetComponent<Renderer>() is { } r) r.enabled = false;
        }
        if (points.Length == 0) Debug.LogError($"The air patrol points container '{container.name}' is empty; the craft holds its place");
        return points;
    }

    /// <summary>Rotor or engine: heard only near the craft, with no pitch shift as it passes.</summary>
    internal static void SetUpEngineSound(AudioSource? source)
    {
        if (source is null) return;
        source.spatialBlend = 1f;
        source.dopplerLevel = 0f;
        source.minDistance = 15f;
        source.maxDistance = 20f;
        source.playOnAwake = false;
    }

    public void Changepoint()
    {
        if (_Allpoints.Length == 0) return;
        Movepos = _Allpoints[Random.Range(0, _Allpoints.Length)];
    }

    public void Playsound(int clipIndex) => PlayClip(_Thisaudio, _clips, clipIndex);

    internal static void PlayClip(AudioSource? source, AudioClip?[] clips, int clipIndex)
    {
        if (source is null || clipIndex < 0 || clipIndex >= clips.Length) return;
        source.clip = clips[clipIndex];
        source.loop = clipIndex == 0;
        source.Play();
    }

    public override void Update()
    {
        // A run of tracers that has started finishes even if the gunship falls meanwhile.
        StepTracers();
        if (Isdead) return;
        if (Input.GetKeyDown(KeyCode.S) && DeveloperKeys.Enabled)
        {
            _state = Chopperstatus.Shoot;
            Isshooting = true;
            Shootnow();
            return;
        }
        switch (_state)
        {
            case Chopperstatus.Patrol:
                if (Movepos is not null) Movetopos(Movepos, PatrolSpeed);
                break;
            case Chopperstatus.Shoot:
                Shootnow();
                break;
            case Chopperstatus.Refillmode:
                Refillingstate();
                break;
        }
    }

    public void Movetopos(Transform target, float speed)
    {
        var t = transform;
        t.position = Vector3.MoveTowards(t.position, target.position, speed * Time.deltaTime);
        if (Isshooting) return;
        pos = target.position - t.position;
        if (pos.LengthSquared() < 1e-6f) return;
        var look = Quaternion.LookRotation(pos);
        Newdir = look.eulerAngles;
        t.rotation = Quaternion.Lerp(t.rotation, look, Time.deltaTime * 0.15f);
    }

    public void Shootnow()
    {
        _state = Chopperstatus.Shoot;
        if (Checkshoottimer <= 0f)
        {
            CancelInvoke(nameof(Shootraycastnow));
            Shootraycastnow();
            Shootparticlestatus(true);
        }
        Checkshoottimer += Time.deltaTime;
        if (Checkshoottimer >= Shoottimer)
        {
            Checkshoottimer = 0f;
            _state = Chopperstatus.Refillmode;
            CancelInvoke(nameof(Shootraycastnow));
            Gunfiresource?.Stop();
        }
        if (!Isshooting || _playerobj is null || !_playerobj) return;
        var t = transform;
        targetpos = _playerobj.transform.position;
        currentpos = targetpos + CloseInOffset;
        t.position = Vector3.Lerp(t.position, currentpos, Time.deltaTime * 0.5f);
        Currentrot = t.eulerAngles;
        pos = targetpos - t.position;
        float yaw = MathF.Atan2(pos.X, pos.Z) * Mathf.Rad2Deg;
        t.rotation = Quaternion.Lerp(t.rotation, Quaternion.Euler(Currentrot.X, yaw, Currentrot.Z), Time.deltaTime * 5f);
        Aim(_Lookset1);
        Aim(_Lookset2);
    }

    private void Aim(GameObject? mount)
    {
        if (mount is null || _playerobj is null) return;
        var m = mount.transform;
        _looksetpos = targetpos - m.position;
        if (_looksetpos.LengthSquared() < 1e-6f) return;
        m.rotation = Quaternion.Lerp(m.rotation, Quaternion.LookRotation(_looksetpos), Time.deltaTime * 15f);
    }

    public void Shootraycastnow()
    {
        if (Isdead) return;
        var player = _Playercontrollerref;
        if (player is not null && player && player.IsDead)
        {
            Isshooting = false;
            _state = Chopperstatus.Patrol;
            _Lookset1?.SetActive(false);
            _Lookset2?.SetActive(false);
            Gunfiresource?.Stop();
            return;
        }
        if (_Shootdirectonobj is not null && _playerobj is not null && _playerobj)
        {
            var origin = _Shootdirectonobj.transform;
            var at = _playerobj.transform.position + PlayerAimHeight;
            origin.LookAt(at);
            shotsFired++;
            if (Physics.Raycast(origin.position, origin.forward, out hit, ShotRange, Layermaskval)
                && (hit.collider.CompareTag("Player") || hit.transform.CompareTag("Player")))
                player?.DamagePlayer(Damage);
        }
        Invoke(nameof(Shootraycastnow), Shootiterationtime);
        Enablebulleteffects();
        if (Gunfiresource is not null) Gunfiresource.Play();
    }

    /// <summary>The guns aim at the body's middle, not its feet.</summary>
    private static readonly Vector3 PlayerAimHeight = new(0f, 1.1f, 0f);

    public void Refillingstate()
    {
        _state = Chopperstatus.Refillmode;
        if (checkreloadtime <= 0f) Shootparticlestatus(false);
        checkreloadtime += Time.deltaTime;
        if (checkreloadtime > Reloadtime)
        {
            checkreloadtime = 0f;
            _state = Chopperstatus.Shoot;
        }
    }

    public void Shootparticlestatus(bool on)
    {
        foreach (var p in _Shootparticles) p?.SetActive(on);
    }

    public const int TracersPerShot = 10;
    public const float TracerGap = 0.1f;

    /// <summary>
    /// The tracer run of one shot: ten pooled bullets, one every 0.1 s, the first 0.1 s from now; a new shot
    /// restarts the run. Kept as a countdown stepped each frame rather than a routine, so a burst allocates nothing.
    /// </summary>
    private void Enablebulleteffects()
    {
        _tracersLeft = TracersPerShot;
        _tracerClock = TracerGap;
    }

    private void StepTracers()
    {
        if (_tracersLeft <= 0) return;
        _tracerClock -= Time.deltaTime;
        while (_tracersLeft > 0 && _tracerClock <= 0f)
        {
            _tracerClock += TracerGap;
            _tracersLeft--;
            var bullet = _Poolmanagerref is not null && _Poolmanagerref ? _Poolmanagerref.Getriflebulletobj() : null;
            if (bullet is null || _Guneffects.Length == 0) continue;
            randomvalue = Random.Range(0, _Guneffects.Length);
            if (_Guneffects[randomvalue] is not { } point) continue;
            bullet.transform.SetPositionAndRotation(point.transform.position, point.transform.rotation);
            point.SetActive(true);
        }
    }

    public void CheckHealth()
    {
        if (Health >= 0)
        {
            Health -= Reducehealth;
            if (!Isshooting)
            {
                Isshooting = true;
                _state = Chopperstatus.Shoot;
                _Lookset1?.SetActive(true);
                _Lookset2?.SetActive(true);
            }
            if (Health == FireAt) _Fireobj?.SetActive(true);
            if (Health == SmokeAt) _smokeobj?.SetActive(true);
            if (Health > 0) return;
        }
        if (Isdead) return;
        Isdead = true;
        _state = Chopperstatus.Dead;
        Playsound(1);
        if (GetComponent<Rigidbody>() is null) _Thisrigidbody = gameObject.AddComponent<Rigidbody>();
        _Shootdirectonobj?.SetActive(false);
        _Explosionobj?.SetActive(true);
        _mapobj?.SetActive(false);
        _Lookset1?.SetActive(false);
        _Lookset2?.SetActive(false);
        Invoke(nameof(Disbaleeffects), 5f);
        if (_Thisanimator is not null && _Thisanimator) _Thisanimator.SetTrigger("Fallnow");
        Gunfiresource?.Stop();
        CancelInvoke(nameof(Shootraycastnow));
        Shootparticlestatus(false);

        int count = ++UIcontrol.Noofenemieskilled;
        Debug.Log(KillLine.For(count, UIcontrol.Leveltarget));
        if (count != UIcontrol.Leveltarget)
        {
            AIplayeractive.Activate(count);
            return;
        }
        // A gunship kill starts no final bullet, and nothing else would ever meet the target again: the mission
        // is won here.
        Debug.Log("Gunship down on the last kill; level complete without the final bullet");
        if (!UIcontrol.lcactive && UIcontrol.Obj is { } ui && ui) ui.ShowLevelComplete();
    }

    public void Disbaleeffects()
    {
        _smokeobj?.SetActive(false);
        _Fireobj?.SetActive(false);
        _Explosionobj?.SetActive(false);
    }
}
