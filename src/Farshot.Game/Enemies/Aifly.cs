/*
 * Flies a craft by its transform until its gunner dies, then hands it to physics. Start registers
 * the craft in EnemyArrivals, where AIproperties.OnDied finds it and calls checkdead. From there
 * the ending runs on named Invoke timers: checkdead queues blast, which queues cancelrigi and
 * Disbaleeffects. Isdead separates the two phases, since Update moves nothing once it is set.
 */
namespace Farshot.Game.Enemies;

/// <summary>
/// An enemy aircraft cruising between its patrol points with a gunner on board (a tactical soldier named
/// "AIFlyPlayer"). The airframe takes no damage; the gunner's death stops it, 0.5 s later it explodes and falls, and
/// 4 s after the blast the wreck is held where it lies.
/// </summary>
public class Aifly : Behaviour, IAircraft
{
    public const float BlastDelay = 0.5f;
    public const float FreezeAfter = 4f;
    public const float EffectsFor = 5f;

    public static Aifly? mee;

    public Chopperstatus _state = Chopperstatus.Patrol;
    public GameObject? Movepointscontainer;
    public Transform[] _Allpoints = [];
    public GameObject? _Explosionobj, _FireObj;
    public Animator? _Thisanimator;
    public AudioSource? _Thisaudio;
    public AudioClip?[] _clips = [];

    [RuntimeOnly] public Rigidbody? _Thisrigidbody;
    [RuntimeOnly] public bool Isdead;
    /// <summary>Blasts so far, for tests: one per aircraft however many gunners fall.</summary>
    [RuntimeOnly] public int blasts;

    [RuntimeOnly] private Transform? Movepos;
    [RuntimeOnly] private Vector3 pos, Newdir;

    public override void Start()
    {
        mee = this;
        EnemyArrivals.Aircraft = this;
        _Explosionobj?.SetActive(false);
        _FireObj?.SetActive(false);
        // Must precede Changepoint, which draws from this array. The container is unparented here;
        // points still riding on the craft would move ahead of it.
        _Allpoints = Choppergun.TakePoints(Movepointscontainer);
        Changepoint();
        _state = Chopperstatus.Patrol;
        InvokeRepeating(nameof(Changepoint), 1f, 10f);
        _Thisrigidbody = GetComponent<Rigidbody>();
        Choppergun.SetUpEngineSound(_Thisaudio);
        Playsound(0);
    }

    public override void OnDestroy()
    {
        // Clears only its own registration, so destroying an older craft leaves a newer one
        // reachable.
        if (ReferenceEquals(mee, this)) mee = null;
        if (ReferenceEquals(EnemyArrivals.Aircraft, this)) EnemyArrivals.Aircraft = null;
    }

    public void Changepoint()
    {
        // With no points Movepos stays null and Update leaves the craft in place.
        if (_Allpoints.Length == 0) return;
        Movepos = _Allpoints[Random.Range(0, _Allpoints.Length)];
    }

    public void Playsound(int clipIndex) => Choppergun.PlayClip(_Thisaudio, _clips, clipIndex);

    public override void Update()
    {
        if (Isdead) return;
        _state = Chopperstatus.Patrol;
        if (Movepos is not null) Movetopos(Movepos, 2f);
    }

    public void Movetopos(Transform target, float speed)
    {
        var t = transform;
        t.position = Vector3.MoveTowards(t.position, target.position, speed * Time.deltaTime);
        pos = target.position - t.position;
        // Within 0.001 units of the point there is no usable direction, so the rotation is kept.
        if (pos.LengthSquared() < 1e-6f) return;
        var look = Quaternion.LookRotation(pos);
        Newdir = look.eulerAngles;
        // A 0.02 s frame closes only 0.003 of the remaining turn, so the craft drifts towards a
        // new point well before facing it.
        t.rotation = Quaternion.Lerp(t.rotation, look, Time.deltaTime * 0.15f);
    }

    public void checkdead()
    {
        Invoke(nameof(blast), BlastDelay);
        Isdead = true;
    }

    public void blast()
    {
        // A body added here lets gravity take the craft; one already present was stored by Start.
        if (GetComponent<Rigidbody>() is null) _Thisrigidbody = gameObject.AddComponent<Rigidbody>();
        _Explosionobj?.SetActive(true);
        _FireObj?.SetActive(true);
        Invoke(nameof(Disbaleeffects), EffectsFor);
        if (_Thisanimator is not null && _Thisanimator) _Thisanimator.SetTrigger("Fallnow");
        // Two gunners dying within BlastDelay queue two blasts; the first to run drops the other.
        CancelInvoke(nameof(blast));
        Invoke(nameof(cancelrigi), FreezeAfter);
        blasts++;
    }

    public void cancelrigi()
    {
        var body = _Thisrigidbody ?? GetComponent<Rigidbody>();
        if (body is not null) body.isKinematic = true;
    }

    public void Disbaleeffects()
    {
        _Explosionobj?.SetActive(false);
        _FireObj?.SetActive(false);
    }
}
