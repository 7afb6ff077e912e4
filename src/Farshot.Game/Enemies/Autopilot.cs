using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Enemies;

/// <summary>
/// The player on autopilot, for tests and for developers' pictures: it plays the real player: it raises the scope, turns the player's aim camera
/// (through the camera's own yaw and pitch) until the carried rifle's fire point looks at the nearest living
/// enemy the camera can see (own soldiers' heads, tactical soldiers' chests, aircraft gunners among them, gunships' bodies), then holds the fire control
/// (<see cref="UIcontrol.Enableshoot"/>) until the rifle has fired one round. It carries sniper and assault rifles alike: an assault
/// rifle fires its next round as soon as its cadence allows and the aim is still on the target. The shot itself is the rifle's:
/// its ray, its damage, its head-shot count and its final-target mark.
/// A developer can ride along in a desktop run by setting the environment variable <see cref="EnvironmentVariable"/>
/// ("FARSHOT_AUTOPILOT") before starting a mission: "aim" only follows the nearest soldier (scope and trigger stay the player's), "scope" also
/// holds the scope up on it but never fires, "fire" also scopes and
/// shoots and keeps watching each kill for <see cref="DeveloperWatch"/> seconds so the fall can be seen.
/// </summary>
public sealed class Autopilot : Behaviour
{
    /// <summary>Seconds the aim rests on a new target before the trigger, as a player steadies the scope.</summary>
    public float settle = 0.2f;
    public bool scope = true;
    /// <summary>Off: the view follows the target but the trigger is never pulled.</summary>
    public bool fire = true;
    /// <summary>Only the aim is the autopilot's: the scope and the trigger stay with the player's own controls.</summary>
    public bool aimOnly;
    /// <summary>Seconds the view stays on a soldier just killed before the next target is chosen.</summary>
    public float watchKill;
    public int shots, aims;
    /// <summary>Aim at tactical soldiers' heads instead of their chests.</summary>
    public bool heads;
    /// <summary>
    /// Arriving craft (gunships, aircraft gunners) are taken first while in sight, as a player deals with the
    /// threat overhead: their distance counts at this share when the nearest target is chosen.
    /// </summary>
    public float craftDistanceShare = 0.25f;
    /// <summary>
    /// Seconds between searches for the nearest target while the one held is still up (0: every frame). The
    /// search walks the scene and casts a ray per soldier; a run that only studies the scoped view keeps its
    /// target for a while so its frames measure the game rather than the helper.
    /// </summary>
    public float repick;

    public const string EnvironmentVariable = "FARSHOT_AUTOPILOT";
    public const float DeveloperWatch = 3f;
    public const float StudyRepick = 0.5f;

    /// <summary>
    /// What a mode named in the environment variable does: "aim" follows the nearest soldier only, "scope" also
    /// holds the scope up on it and never fires (the scoped view a player studies), "fire" scopes and shoots.
    /// </summary>
    private static (bool Fire, bool AimOnly)? Mode(string mode) => mode switch
    {
        "aim" => (false, true),
        "scope" => (false, false),
        "fire" => (true, false),
        _ => null,
    };

    /// <summary>Adds the autopilot to the game scene when the developer's environment variable asks for it.</summary>
    public static Autopilot? FromEnvironment()
    {
        var mode = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(mode)) return null;
        if (Mode(mode) is not var (fire, aimOnly))
        {
            Debug.LogWarning($"{EnvironmentVariable}='{mode}' is not 'aim', 'scope' or 'fire'; no autopilot");
            return null;
        }
        var a = new GameObject("Autopilot").AddComponent<Autopilot>();
        a.fire = fire;
        a.aimOnly = aimOnly;
        a.watchKill = DeveloperWatch;
        if (!fire && !aimOnly) a.repick = StudyRepick;
        Debug.Log($"Autopilot on ({mode})");
        return a;
    }

    private float _watching;

    private Transform? _target;
    private Transform? _aimPart;
    private Vector3 _aimOffset;
    private float _sincePick = float.MaxValue;
    private Animation? _clips;
    private float _steady;
    private int _rounds = -1;

    public override void LateUpdate()
    {
        var body = playercontroller.Obj;
        var aim = CameraControllesAssaults.myScript;
        if (body is null || !body || aim is null || !aim || !Rifle(out var rifle)) return;
        if (body.IsDead || body.Finalbulletnow || UIcontrol.lcactive)
        {
            if (!aimOnly) UIcontrol.Enableshoot = false;
            return;
        }
        if (!aimOnly) UIcontrol.Enablezoom = scope;
        // The assault rifle's last round starts the magazine change in the same shot: the count jumps up.
        if (_rounds >= 0 && (rifle.Rounds < _rounds || (rifle.Assault is not null && _rounds == 1 && rifle.Rounds != 1))) shots++;
        _rounds = rifle.Rounds;
        if (!aimOnly) UIcontrol.Enableshoot = false;
        if (_watching > 0f)
        {
            // The view rests where the kill was.
            _watching -= Time.deltaTime;
            return;
        }
        if (watchKill > 0f && _target is not null && _target && IsDown(_target))
        {
            _watching = watchKill;
            _target = null;
            return;
        }
        var eye = aim.transform.position;
        _sincePick += Time.deltaTime;
        Transform target;
        Vector3 at;
        if (repick > 0f && _sincePick < repick && _target is not null && _target && _target.gameObject.activeInHierarchy
            && !IsDown(_target) && _aimPart is not null && _aimPart)
        {
            target = _target;
            at = _aimPart.position + _aimOffset;
        }
        else
        {
            if (!Pick(eye, heads, craftDistanceShare, out target, out var part, out var offset)) return;
            _sincePick = 0f;
            _aimPart = part;
            _aimOffset = offset;
            at = part.position + offset;
        }
        if (!ReferenceEquals(target, _target))
        {
            _target = target;
            _steady = settle;
            aims++;
        }
        var muzzle = rifle.FirePoint;
        Turn(aim, muzzle, at);
        _steady -= Time.deltaTime;
        // Trigger discipline: only while the rifle is ready (no clip or shot playing, not reloading) and its own
        // ray would strike the target; the rifle fires on the next frame's step.
        if (!fire || _steady > 0f || !rifle.Ready(ref _clips)) return;
        if (!Physics.Raycast(muzzle.position, muzzle.forward, out var hit, raycastfire.Range) || !hit.transform.IsChildOf(_target)) return;
        UIcontrol.Enableshoot = true;
    }

    /// <summary>The rifle in hand, sniper or assault, as far as the autopilot needs to know it.</summary>
    private readonly struct Carried(genericShooter? sniper, GenericShooter_Assault? assault)
    {
        public readonly genericShooter? Sniper = sniper;
        public readonly GenericShooter_Assault? Assault = assault;
        public int Rounds => Sniper is not null ? Sniper.currentammo : Assault!.currentammo;
        public Transform FirePoint => (Sniper is not null ? Sniper.rayfirer : Assault!.rayfirer)!.transform;

        public bool Ready(ref Animation? clips)
        {
            if (Assault is not null)
                return !Assault.isreloading && Assault.canfire && Assault.AnimCount == GenericShooter_Assault.Idle;
            var s = Sniper!;
            return !s.isreloading && s.canfire && (clips ??= s.GetComponent<Animation>()) is not { isPlaying: true };
        }
    }

    private static bool Rifle(out Carried rifle)
    {
        rifle = default;
        if (genericShooter.myScript is { } s && s && s.rayfirer is not null)
        {
            rifle = new Carried(s, null);
            return true;
        }
        if (GenericShooter_Assault.myScript is { } a && a && a.rayfirer is not null)
        {
            rifle = new Carried(null, a);
            return true;
        }
        return false;
    }

    /// <summary>Points the camera so the fire point's forward axis (which may sit off the camera's) meets <paramref name="at"/>.</summary>
    private static void Turn(CameraControllesAssaults aim, Transform fire, Vector3 at)
    {
        var want = Vector3.Normalize(at - fire.position);
        var cam = aim.transform;
        var camWant = Vector3.Transform(want, Quaternion.FromToRotation(fire.forward, cam.forward));
        var parentYaw = cam.parent is { } p ? p.eulerAngles.Y : 0f;
        float yaw = MathF.Atan2(camWant.X, camWant.Z) * Mathf.Rad2Deg - parentYaw;
        float pitch = MathF.Asin(Math.Clamp(camWant.Y, -1f, 1f)) * Mathf.Rad2Deg;
        aim.rotationX = yaw;
        aim.rotationY = pitch;
        aim.FinalRotWithLerp = new Vector3(yaw, pitch, 0f);
        cam.localEulerAngles = new Vector3(aim.extraXVal - pitch, yaw + aim.extraYVal, 0f);
    }

    private static bool IsDown(Transform soldier) =>
        soldier.GetComponent<AIplayercontrol>() is { IsDead: true } || soldier.GetComponent<TacticalHealth>() is { isDead: true }
        || soldier.GetComponent<Choppergun>() is { Isdead: true };

    // Kept between frames so a run with the autopilot measures the game's own allocations, not the helper's.
    private static readonly List<AIplayercontrol> s_own = new();
    private static readonly List<TacticalHealth> s_tactical = new();
    private static readonly List<Choppergun> s_gunships = new();
    private static readonly string s_chestPath = HumanoidRig.PathOf(HumanBodyBones.Chest) + "/Chest";
    private static readonly string s_headPath = HumanoidRig.PathOf(HumanBodyBones.Head) + "/" + TacticalSoldier.HeadHitBoxName;

    private static bool Pick(Vector3 eye, bool heads, float craftShare, out Transform target, out Transform part, out Vector3 offset)
    {
        target = null!;
        part = null!;
        offset = default;
        float best = float.MaxValue;
        Object.FindObjectsOfType(s_own);
        foreach (var own in s_own)
        {
            if (own.IsDead || !own.isActiveAndEnabled) continue;
            var head = own.Currentanim?.GetBoneTransform(HumanBodyBones.Head);
            if (head is null) continue;
            Consider(eye, head, new Vector3(0f, 0.08f, 0f), own.transform, 1f, ref best, ref target, ref part, ref offset);
        }
        Object.FindObjectsOfType(s_tactical);
        foreach (var health in s_tactical)
        {
            if (health.isDead || !health.isActiveAndEnabled) continue;
            var bone = health.transform.Find(heads ? s_headPath : s_chestPath);
            var (from, lift) = bone is not null ? (bone, new Vector3(0f, 0.08f, 0f)) : (health.transform, new Vector3(0f, 1.4f, 0f));
            // An aircraft's gunner rides a craft: the soldier's object is a child of it.
            float share = health.transform.parent is { } p && p.GetComponent<Aifly>() is not null ? craftShare : 1f;
            Consider(eye, from, lift, health.transform, share, ref best, ref target, ref part, ref offset);
        }
        // Gunships are shot anywhere on their colliders; aircraft gunners are tactical soldiers and found above.
        Object.FindObjectsOfType(s_gunships);
        foreach (var gunship in s_gunships)
        {
            if (gunship.Isdead || !gunship.isActiveAndEnabled) continue;
            Consider(eye, gunship.transform, Vector3.Zero, gunship.transform, craftShare, ref best, ref target, ref part, ref offset);
        }
        return best < float.MaxValue;
    }

    private static void Consider(Vector3 eye, Transform from, Vector3 lift, Transform soldier, float share, ref float best, ref Transform target,
        ref Transform part, ref Vector3 offset)
    {
        var at = from.position + lift;
        float d = Vector3.Distance(eye, at);
        if (d * share >= best) return;
        if (!Physics.Raycast(eye, (at - eye) / d, out var hit, raycastfire.Range) || !hit.transform.IsChildOf(soldier)) return;
        best = d * share;
        target = soldier;
        part = from;
        offset = lift;
    }
}
