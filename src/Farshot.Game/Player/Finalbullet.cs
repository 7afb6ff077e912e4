using Farshot.Game.FrontEnd;
using Farshot.Game.MissionPlay;

namespace Farshot.Game.Player;

/// <summary>
/// The last kill, replayed: a bullet leaves the player and accelerates toward the final target, spinning,
/// under its own close-up camera that slowly widens; on the strike the camera turns to the body, a hit effect
/// and an impact sound mark it, and the level-complete page follows. Lives on the player's final-bullet rig,
/// which is switched on at the last kill and faces the target.
/// </summary>
public sealed class Finalbullet : Behaviour
{
    public const float StartDelay = 0.15f;
    public const float RayLength = 0.5f;
    public const float StrikePush = 50f;
    public const float LevelCompleteDelay = 2f;
    public const float CloseUpFieldOfView = 15f;
    public const float SpinPerStep = 50f;

    /// <summary>Where the final target stood when it was hit; the latest killing hit writes it.</summary>
    public static Vector3 Finalcharacterpos;

    /// <summary>The flying bullet's body; it moves along this component's forward axis.</summary>
    public Rigidbody? Bulletobj;
    public GameObject? Bullettransform;
    public Camera? Maincamera, Weaponcamera;
    public Camera? Followcamera;
    public GameObject[] Allweapons = [];
    /// <summary>Models weapon <c>i</c> under an empty copy's place the first time the close-up shows it.</summary>
    [RuntimeOnly] public Action<int, Transform>? ModelWeaponCopy;
    public Animator[] Allanimators = [];
    /// <summary>0 the shot, 1 the impact.</summary>
    public AudioClip[] Clips = [];
    public AudioSource? Source;
    public float speed = 0.5f;
    public float distance;
    public bool Movenow;
    public bool Lookcharacternow;
    public GameObject? Characterobj;
    /// <summary>The strike.</summary>
    public RaycastHit hit;

    public override void OnEnable()
    {
        // The rig is switched on wherever the player stands; the bullet flies along its forward axis.
        var toTarget = Finalcharacterpos - transform.position;
        if (toTarget.LengthSquared() > 1e-6f) transform.rotation = Quaternion.LookRotation(toTarget);
        if (Maincamera is not null && Maincamera)
        {
            _mainMask = Maincamera.cullingMask;
            Maincamera.cullingMask = 0;
        }
        if (Weaponcamera is not null && Weaponcamera)
        {
            _weaponMask = Weaponcamera.cullingMask;
            Weaponcamera.cullingMask = 0;
        }
        Debug.Log("Final Bullet...");
        for (int i = 0; i < Allweapons.Length; i++)
            if (Allweapons[i] is { } w && w) w.SetActive(false);
        int g = WeaponIndex.Resolve(Upgradepage.Gunindexvalue, Allweapons.Length, "the final bullet's weapon copies");
        if (g >= 0 && Allweapons[g] is { } shown && shown)
        {
            if (shown.transform.childCount == 0) ModelWeaponCopy?.Invoke(g, shown.transform);
            shown.SetActive(true);
        }
        if (Allanimators.Length > 0 && Allanimators[0] is { } first && first) first.transform.localScale = Vector3.Zero;
        if (Followcamera is not null && Followcamera) Followcamera.fieldOfView = CloseUpFieldOfView;
        if (Bulletobj is not null && Bulletobj)
        {
            Bulletobj.useGravity = false;
            Bulletobj.isKinematic = false;
        }
        Invoke(nameof(Enablemovenow), StartDelay);
        if (playercontroller.Obj is { } player && player) distance = Vector3.Distance(player.transform.position, Finalcharacterpos);
        // The sound source sits on a child of this rig, and children wake after their parent: while this runs it
        // is not live yet and would refuse the clip. The shot sounds this same frame, once it is.
        _shotPending = true;
        PlayPendingShot();
    }

    [RuntimeOnly] private bool _shotPending;

    private void PlayPendingShot()
    {
        if (!_shotPending || (Source is not null && Source && !Source.isActiveAndEnabled)) return;
        _shotPending = false;
        PlayClip(0);
    }

    [RuntimeOnly] private int _mainMask = LayerMask.AllLayers, _weaponMask;

    public void Enablemovenow()
    {
        if (PlayerSettings.SkipFinalBullet)
        {
            StrikeAtOnce();
            return;
        }
        // From here the flight is the rig's own: a player still moving (landing from a jump, walking) must not
        // carry the bullet and its camera along.
        if (transform.parent is not null) transform.SetParent(null, true);
        // The killing hit writes the target position after the kill has switched this rig on, so only now is it
        // the final target's: face its body (the position marks its feet) and measure the flight from here.
        _targetPart = NearestBodyPart(Finalcharacterpos, BulletPosition(), out _);
        var toBody = (_targetPart is not null ? _targetPart.bounds.center : Finalcharacterpos + new Vector3(0f, BodySearchHeight, 0f)) - transform.position;
        if (toBody.LengthSquared() > 1e-6f) transform.rotation = Quaternion.LookRotation(toBody);
        if (playercontroller.Obj is { } player && player) distance = Vector3.Distance(player.transform.position, Finalcharacterpos);
        Movenow = true;
    }

    /// <summary>
    /// The player chose to skip the bullet's flight: the world view stays as it was, and the strike (push, the
    /// held death, the impact and the level-complete request) happens at once on the target's nearest body part.
    /// </summary>
    private void StrikeAtOnce()
    {
        if (transform.parent is not null) transform.SetParent(null, true);
        if (Followcamera is not null && Followcamera) Followcamera.enabled = false;
        if (Maincamera is not null && Maincamera) Maincamera.cullingMask = _mainMask;
        if (Weaponcamera is not null && Weaponcamera) Weaponcamera.cullingMask = _weaponMask;
        if (Bullettransform is not null && Bullettransform) Bullettransform.SetActive(false);
        var part = NearestBodyPart(Finalcharacterpos, null, out _);
        if (part is null)
        {
            Struck(gameObject, Finalcharacterpos);
            return;
        }
        var body = part.attachedRigidbody is { } rb && rb ? rb.gameObject : part.gameObject;
        var toBody = part.bounds.center - transform.position;
        if (body.GetComponent<HitBox>() is { } box)
        {
            box.Push(toBody.LengthSquared() > 1e-6f ? Vector3.Normalize(toBody) * StrikePush : Vector3.Zero);
            box.health?.DeathCheck();
        }
        Struck(body, part.bounds.center);
    }

    /// <summary>How far above the target's feet the bullet looks for its body.</summary>
    public const float BodySearchHeight = 1f;
    public const float BodySearchRadius = 1.5f;
    private static readonly Collider[] s_near = new Collider[64];

    /// <summary>
    /// Where the bullet flies: the body part (a hit box, a head or an enemy-layer part) nearest to a point a metre
    /// above the target's feet that the bullet can reach in a straight line from <paramref name="from"/>; a soldier
    /// crouched behind a low wall is struck where the killing shot could see him, not through the wall. With no
    /// part in sight, the nearest part; with no body there, the point itself.
    /// </summary>
    internal static Vector3 AimPoint(Vector3 feet, Vector3? from = null) =>
        NearestBodyPart(feet, from, out _) is { } part ? part.bounds.center : feet + new Vector3(0f, BodySearchHeight, 0f);

    /// <summary>Whether some part of the body standing at <paramref name="feet"/> can be hit in a straight line from <paramref name="eye"/>.</summary>
    internal static bool BodyInSight(Vector3 feet, Vector3 eye)
    {
        NearestBodyPart(feet, eye, out bool seen);
        return seen;
    }

    // The part the bullet left for: it keeps flying at it, so a body that slumps, or a living soldier that walks
    // on while the developer's bullet is in the air, is still the one struck.
    [RuntimeOnly] private Collider? _targetPart;

    // The body part nearest the middle of the body; with an eye given, the nearest one that eye can see (a wall
    // before a crouched soldier must not take the bullet), else the nearest of all.
    private static Collider? NearestBodyPart(Vector3 feet, Vector3? from, out bool seen)
    {
        var probe = feet + new Vector3(0f, BodySearchHeight, 0f);
        int n = Physics.OverlapSphereNonAlloc(probe, BodySearchRadius, s_near);
        Collider? best = null, bestSeen = null;
        float bestD = float.MaxValue, bestSeenD = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var c = s_near[i];
            s_near[i] = null!;
            if (c.isTrigger || !(c.CompareTag(HitBox.Tag) || c.CompareTag(raycastfire.HeadTag) || c.gameObject.layer == raycastfire.EnemyLayer)) continue;
            var at = c.bounds.center;
            float d = Vector3.DistanceSquared(at, probe);
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
            if (from is not { } eye || d >= bestSeenD) continue;
            var to = at - eye;
            float length = to.Length();
            if (length < 1e-3f || !Physics.Raycast(eye, to / length, out var sight, length + 0.5f) || sight.collider != c) continue;
            bestSeenD = d;
            bestSeen = c;
        }
        seen = bestSeen is not null;
        return bestSeen ?? best;
    }

    public override void FixedUpdate()
    {
        if (!Movenow) return;
        // Steered by its velocity alone: the rig's turn would swing the bullet, a child far down its axis, sideways.
        var heading = transform.forward;
        if (!Lookcharacternow && _targetPart is not null && _targetPart && _targetPart.enabled && _targetPart.gameObject.activeInHierarchy)
        {
            var toPart = _targetPart.bounds.center - BulletPosition();
            if (toPart.LengthSquared() > 1e-4f) heading = Vector3.Normalize(toPart);
        }
        if (Bulletobj is not null && Bulletobj && !Bulletobj.isKinematic) Bulletobj.velocity = heading * speed;
        float stepTravel = speed * Time.fixedDeltaTime;
        speed = PlayerMath.NextFinalBulletSpeed(speed, distance);
        if (Followcamera is not null && Followcamera) Followcamera.fieldOfView = PlayerMath.WidenFollowCamera(Followcamera.fieldOfView);
        if (Bullettransform is not null && Bullettransform) Bullettransform.transform.Rotate(0f, 0f, SpinPerStep);
        // The ray leaves from the bullet itself (the rig stays where the player stood) and reaches at least as far
        // as the bullet flies in one step, so a fast bullet cannot pass through a thin body between two probes.
        var from = BulletPosition();
        if (Lookcharacternow) return;
        if (_targetPart is not null && _targetPart && _targetPart.enabled && _targetPart.gameObject.activeInHierarchy)
        {
            // The killing shot already went home: nothing that moves into the line since (a truck, the soldier's
            // own step behind a wall) takes the strike away from the body the bullet flies at.
            var centre = _targetPart.bounds.center;
            if (Vector3.Distance(from, centre) > MathF.Max(RayLength, stepTravel) + _targetPart.bounds.extents.Length()) return;
            var part = _targetPart.attachedRigidbody is { } rb && rb ? rb.gameObject : _targetPart.gameObject;
            if (part.GetComponent<HitBox>() is { } partBox)
            {
                partBox.Push(heading * StrikePush);
                partBox.health?.DeathCheck();
            }
            Struck(part, centre);
            return;
        }
        if (!Probe(from, heading, MathF.Max(RayLength, stepTravel), out hit)) return;
        var body = hit.transform.gameObject;
        if (body.GetComponent<HitBox>() is { } box)
        {
            box.Push(heading * StrikePush);
            box.health?.DeathCheck();
        }
        Struck(body, hit.point);
    }

    private static readonly RaycastHit[] s_hits = new RaycastHit[16];

    // The nearest thing ahead that is not a passing vehicle: the killing shot already went home, so a truck that
    // drives into the line while the camera follows the bullet must not take the strike away from the soldier.
    private static bool Probe(Vector3 from, Vector3 direction, float length, out RaycastHit nearest)
    {
        int n = Physics.RaycastNonAlloc(from, direction, s_hits, length);
        nearest = default;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var h = s_hits[i];
            s_hits[i] = default;
            if (h.distance >= best || h.collider.GetComponentInParent<Farshot.Game.Enemies.Vehicledriver>() is not null) continue;
            best = h.distance;
            nearest = h;
        }
        return best < float.MaxValue;
    }

    /// <summary>What happens once at the strike, whatever was struck.</summary>
    internal void Struck(GameObject body, Vector3 point)
    {
        if (Bulletobj is not null && Bulletobj) Bulletobj.isKinematic = true;
        Debug.Log($"Final bullet struck '{body.name}'");
        Lookcharacternow = true;
        Characterobj = body;
        if (Bullettransform is not null && Bullettransform) Bullettransform.SetActive(false);
        // A moment of slow motion as it strikes, then the clock comes back by itself; a player who skips the
        // bullet's flight skips its slow motion too.
        if (Time.timeScale == 1f && !PlayerSettings.SkipFinalBullet)
        {
            Time.timeScale = StrikeTimeScale;
            Invoke(nameof(EndStrikeSlowMotion), StrikeSlowSeconds * StrikeTimeScale);
        }
        if (Poolmanager.Obj is { } pool && pool)
        {
            if (pool.GetHiteffectobj() is { } effect) effect.transform.position = point;
            PlayClip(1);
        }
        if (UIcontrol.Obj is { } ui && ui) Invoke(nameof(RequestLevelComplete), LevelCompleteDelay);
    }

    /// <summary>How slowly the clock runs at the strike, and for how many seconds of real time.</summary>
    public const float StrikeTimeScale = 0.25f, StrikeSlowSeconds = 0.6f;

    /// <summary>Back to full speed, unless something else (a pause, the level-end page) has set the clock since.</summary>
    public void EndStrikeSlowMotion()
    {
        if (Time.timeScale == StrikeTimeScale) Time.timeScale = 1f;
    }

    /// <summary>The page opens once per mission: the player body's own request may have come first.</summary>
    public void RequestLevelComplete()
    {
        if (!UIcontrol.lcactive && UIcontrol.Obj is { } ui && ui) ui.ShowLevelComplete();
    }

    public override void LateUpdate()
    {
        if (_shotPending) PlayPendingShot();
        if (Followcamera is null || !Followcamera) return;
        var target = Lookcharacternow && Characterobj is not null && Characterobj ? Characterobj.transform.position : BulletPosition();
        Followcamera.transform.LookAt(target);
    }

    private void PlayClip(int index)
    {
        if (Source is null || !Source || index >= Clips.Length || Clips[index] is null) return;
        Source.loop = false;
        Source.PlayOneShot(Clips[index]);
    }

    private Vector3 BulletPosition() => Bulletobj is not null && Bulletobj ? Bulletobj.transform.position : transform.position;
}
