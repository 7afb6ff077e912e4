using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Enemies;

/// <summary>What one of the game's own foot soldiers is doing; the component switches on it every frame.</summary>
public enum AIplayerstate
{
    Idle = 0,
    Walk = 1,
    /// <summary>Only ever a start state set in the level.</summary>
    Run = 2,
    Shoot = 3,
    Dead = 4,
    /// <summary>Only ever a start state set in the level.</summary>
    ShootingIdle = 5,
    Hide = 6,
}

/// <summary>
/// One of the game's own foot soldiers: stands its post or patrols round where it started, takes alarm (from an
/// alert volume, a comrade, a hit, or a fallen comrade in front of it), then alternates between firing at the
/// player and running to its hide point to crouch, until it dies and falls as a ragdoll. Its fire is only shown:
/// nothing here hurts the player. Shots reach it by name: "CheckHealth" for a body hit, "CheckHeadShot" for a hit
/// on its head collider.
/// </summary>
public class AIplayercontrol : Behaviour
{
    public const float ReachDistance = 0.5f;
    public const float HideRunSpeed = 10f;
    public const float LookDistance = 5f;
    public const float AlarmRadius = 50f;
    public const int BodyHitDamage = 10;
    public const int HidePointSlots = 3;

    // ---- tuning ----------------------------------------------------------------------------------
    public AIplayerstate Currentstate = AIplayerstate.Idle;
    public float walkspeed = 2f;
    public float runspeed = 4f;
    /// <summary>False: the soldier stands its post; the walking and running steps do nothing.</summary>
    public bool Iswalkable;
    public int Healthvalue = 100;
    public float Idletime = 3f;
    public float Shoottime = 8f;
    [SerializeField] private float Shootidletime = 2f;
    [SerializeField] private float Hidetime = 3f;

    // ---- status ----------------------------------------------------------------------------------
    [SerializeField] private int Initialhealth;
    [SerializeField] private Vector3 initialpos;
    public bool IsDead;
    public bool IsAttacked;
    public bool Issit;
    public bool Shootnow;
    public bool Isshooting;
    [SerializeField] private int shootingtype = 1;
    [SerializeField] private float Idletimervalue, Shoottimervalue, Shootidletimervalue, Hidetimervalue;
    private playercontroller? Mainplayerobj;
    private RaycastHit hit;
    private Vector3 rot, Newdir;
    /// <summary>Euler angles given to the chest and head bones in every inverse-kinematics step.</summary>
    public Vector3 offset;

    // ---- references (level data) -----------------------------------------------------------------
    public NavMeshAgent? Currentagent;
    public Animator? Currentanim;
    public Rigidbody[] Allragdollobjects = [];
    public GameObject? Hidepointcontainer;
    public Transform?[] Hidepoints = new Transform?[HidePointSlots];
    public GameObject? Shootparticles;
    /// <summary>The eye: the look check casts along its forward axis.</summary>
    public GameObject? CheckAIplayerstatus;
    public GameObject? Gunobj;
    public GameObject? Normalpositionobj, Aimpositionobj;
    public GameObject? righhandpos, Lefthandpos;

    // One shared buffer: the gathering runs once per soldier, at its alarm, never two at a time.
    private static readonly Collider[] s_gathered = new Collider[256];
    [RuntimeOnly] private bool _warnedNoHidePoint;

    public int posture => shootingtype;
    public int initialHealth => Initialhealth;
    public Vector3 patrolCentre => initialpos;

    public override void Start()
    {
        Enableragdollstatus(true);
        Initialhealth = Healthvalue;
        initialpos = transform.position;
        if (playercontroller.Obj is { } player && player) Mainplayerobj = player;
        Hidepoints = new Transform?[HidePointSlots];
        if (Hidepointcontainer is not null)
        {
            var t = Hidepointcontainer.transform;
            if (t.childCount > HidePointSlots)
                Debug.LogWarning($"'{name}' has {t.childCount} hide points; only the first {HidePointSlots} are kept");
            for (int i = 0; i < t.childCount && i < HidePointSlots; i++) Hidepoints[i] = t.GetChild(i);
        }
        SetTrigger(RandomIdle());
        InvokeRepeating(nameof(CheckAIplayerstatusfunc), 1f, 1f);
        ChangeNormalposition();
    }

    public override void Update()
    {
        if (IsDead) return;
        switch (Currentstate)
        {
            case AIplayerstate.Idle: Idlemode(); break;
            case AIplayerstate.Walk: Walkmode(); break;
            case AIplayerstate.Run: Runmode(); break;
            case AIplayerstate.Shoot: Shootmode(); break;
            case AIplayerstate.ShootingIdle: ShootingIdlestate(); break;
            case AIplayerstate.Hide: Hidemode(); break;
        }
        if (Input.GetKeyDown(KeyCode.Space))
        {
            Currentstate = AIplayerstate.Shoot;
            Shootparticles?.SetActive(true);
        }
    }

    // ---- states ----------------------------------------------------------------------------------

    public void Idlemode()
    {
        Idletimervalue += Time.deltaTime;
        SetTrigger("Idle1");
        if (Idletimervalue >= Idletime)
        {
            Idletimervalue = 0f;
            Currentstate = AIplayerstate.Walk;
            Getrandompoint();
        }
    }

    public void Getrandompoint()
    {
        Currentstate = AIplayerstate.Walk;
        int r = Random.Range(20, 30);
        var point = initialpos + Random.insideUnitSphere * r;
        Currentagent?.SetDestination(point);
    }

    public bool CheckDestinationreach() => Currentagent is null || Currentagent.remainingDistance <= ReachDistance;

    public void Walkmode()
    {
        if (!Iswalkable) return;
        SetSpeed(walkspeed);
        SetTrigger("Walk");
        if (CheckDestinationreach())
        {
            SetSpeed(0f);
            Currentstate = AIplayerstate.Idle;
            SetTrigger(RandomIdle());
        }
    }

    public void Runmode()
    {
        if (!Iswalkable) return;
        Currentagent?.Resume();
        SetSpeed(runspeed);
        SetTrigger("Run");
        if (CheckDestinationreach()) Currentstate = AIplayerstate.Idle;
    }

    public void Shootmode()
    {
        Shoottimervalue += Time.deltaTime;
        SetTrigger(shootingtype == 2 ? "Shoot2" : "Shoot1");
        Shootnow = true;
        if (Mainplayerobj is not null && Mainplayerobj)
        {
            rot = Mainplayerobj.transform.position - transform.position;
            if (rot.LengthSquared() > 1e-8f)
            {
                Newdir = Quaternion.LookRotation(rot, Vector3.up).eulerAngles;
                var current = transform.rotation;
                var next = Quaternion.LerpClamped(current, Quaternion.Euler(Newdir), Time.deltaTime * 25f);
                // Once he faces the player, turning by nothing would move his whole rig and ragdoll every frame.
                if (!Quaternion.SameTurn(current, next)) transform.rotation = next;
            }
        }
        Enableshootingmode();
        if (Shoottimervalue >= Shoottime)
        {
            Shootnow = false;
            Debug.Log("Shooting stopped...");
            Shoottimervalue = 0f;
            Currentstate = AIplayerstate.Hide;
            Disableshootingmode();
            ChangeNormalposition();
        }
    }

    public void ShootingIdlestate()
    {
        Shootidletimervalue += Time.deltaTime;
        if (Shootidletimervalue >= Shootidletime)
        {
            Shootidletimervalue = 0f;
            Currentstate = AIplayerstate.Shoot;
            Enableshootingmode();
        }
        if (shootingtype == 1) SetTrigger("ShootingIdle1");
    }

    public void Hidemode()
    {
        Shootnow = false;
        var point = Hidepoints.Length > 0 ? Hidepoints[0] : null;
        if (point is null && !_warnedNoHidePoint)
        {
            _warnedNoHidePoint = true;
            Debug.LogWarning($"'{name}' has no hide point; it crouches where it stands");
        }
        if (point is not null && Currentagent is not null && Currentagent.isActiveAndEnabled)
        {
            // Setting the same destination again keeps the planned path, so this costs nothing while it holds.
            var at = point.position;
            if (!Currentagent.hasPath || Vector3.DistanceSquared(Currentagent.destination, at) > 1e-4f) Currentagent.SetDestination(at);
        }
        bool reached = point is null || CheckDestinationreach();
        if (!reached)
        {
            SetTrigger("Run");
            SetSpeed(HideRunSpeed);
            return;
        }
        Debug.Log("Hide now...");
        SetSpeed(0f);
        if (!Issit) SetTrigger("Standtosit");
        Hidetimervalue += Time.deltaTime;
        if (Hidetimervalue >= Hidetime)
        {
            Hidetimervalue = 0f;
            Currentstate = AIplayerstate.Shoot;
            ChangeAimposition();
        }
    }

    // ---- the look check and alarms --------------------------------------------------------------

    /// <summary>Once a second until alarmed: a fallen comrade lying within 5 in front of the eye raises the alarm.</summary>
    public void CheckAIplayerstatusfunc()
    {
        if (IsAttacked) return;
        var eye = CheckAIplayerstatus is not null ? CheckAIplayerstatus.transform : transform;
        if (!Physics.Raycast(eye.position, eye.forward, out hit, LookDistance, Physics.DefaultRaycastLayers)) return;
        if (hit.collider.gameObject.layer != Layers.Enemy) return;
        var other = hit.collider.transform.root.GetComponent<AIplayercontrol>();
        if (other is null || !other.IsDead) return;
        Alertplayernow();
        CancelInvoke(nameof(CheckAIplayerstatusfunc));
    }

    public void Alertplayernow()
    {
        if (IsAttacked) return;
        IsAttacked = true;
        shootingtype = 1;
        Currentstate = AIplayerstate.Shoot;
        SetSpeed(0f);
        int n = Physics.OverlapSphereNonAlloc(transform.position, AlarmRadius, s_gathered);
        for (int i = 0; i < n; i++)
        {
            var c = s_gathered[i];
            s_gathered[i] = null!;
            if (c is null || c.gameObject.layer != Layers.Enemy) continue;
            // Clear the rest first: the call below may gather again into the same buffer.
            for (int k = i + 1; k < n; k++) s_gathered[k] = null!;
            c.transform.root.gameObject.SendMessage(nameof(Alertplayernow));
            return;
        }
    }

    // ---- hits and death -------------------------------------------------------------------------

    public void CheckHealth()
    {
        if (IsDead) return;
        Healthvalue -= BodyHitDamage;
        if (Healthvalue <= 0) Death();
        if (shootingtype == 2 || Currentstate == AIplayerstate.Hide) SetTrigger("Sithit");
        else if (shootingtype == 1) SetTrigger("Standhit");
        if (!IsAttacked)
        {
            IsAttacked = true;
            shootingtype = 2;
            SetTrigger("Sit");
            Currentstate = AIplayerstate.Shoot;
            SetSpeed(0f);
            ChangeAimposition();
        }
    }

    public void CheckHeadShot()
    {
        if (IsDead) return;
        Healthvalue -= Initialhealth;
        if (Healthvalue <= 0) Death();
        if (!IsAttacked)
        {
            IsAttacked = true;
            shootingtype = 1;
            Currentstate = AIplayerstate.Shoot;
            SetSpeed(0f);
        }
    }

    private void Death()
    {
        IsDead = true;
        Currentstate = AIplayerstate.Dead;
        if (Currentanim is not null) Currentanim.enabled = false;
        if (Currentagent is not null) Currentagent.enabled = false;
        Disableshootingmode();
        UIcontrol.Noofenemieskilled += 1;
        Services.MissionRecord.Kill(transform.position);
        if (UIcontrol.Leveltarget == UIcontrol.Noofenemieskilled)
        {
            if (Mainplayerobj is not null && Mainplayerobj) Mainplayerobj.Enablefinalbulletnow();
            Finalbullet.Finalcharacterpos = transform.position;
            return;
        }
        Deadactionnow();
    }

    public void Deadactionnow()
    {
        Enableragdollstatus(false);
        var away = Mainplayerobj is not null && Mainplayerobj ? Mainplayerobj.transform.forward : transform.forward * -1f;
        for (int i = 0; i < Allragdollobjects.Length; i++)
        {
            var body = Allragdollobjects[i];
            if (body is null) continue;
            body.AddForce(away * body.mass * Random.Range(200, 300), ForceMode.Force);
        }
    }

    /// <summary>True holds every ragdoll body to the animation; false lets the body fall.</summary>
    public void Enableragdollstatus(bool status)
    {
        for (int i = 0; i < Allragdollobjects.Length; i++)
            if (Allragdollobjects[i] is { } body) body.isKinematic = status;
    }

    // ---- fire and gun poses ---------------------------------------------------------------------

    public void Enableshootingmode()
    {
        Isshooting = true;
        Shootparticles?.SetActive(true);
    }

    public void Disableshootingmode()
    {
        Isshooting = false;
        Shootparticles?.SetActive(false);
    }

    public void ChangeNormalposition()
    {
        Pose(Normalpositionobj);
        offset = Vector3.Zero;
    }

    public void ChangeAimposition()
    {
        Pose(Aimpositionobj);
        offset.X = 30f;
        offset.Y = 0f;
    }

    private void Pose(GameObject? pose)
    {
        if (Gunobj is null || pose is null) return;
        Gunobj.transform.SetPositionAndRotation(pose.transform.position, pose.transform.rotation);
    }

    // ---- animation events -------------------------------------------------------------------------

    public void Enableshootnow() => Shootnow = true;
    public void DisableShootnow() => Shootnow = false;
    public void Enablesitnow() => Issit = true;
    public void Deadmode() { }

    /// <summary>The animation system's inverse-kinematics pass: hands on the gun's grips, the gun on the player, chest and head turned.</summary>
    public void OnAnimatorIK(int layerIndex)
    {
        if (IsDead || Currentanim is null) return;
        var a = Currentanim;
        Grip(a, AvatarIKGoal.LeftHand, Lefthandpos);
        Grip(a, AvatarIKGoal.RightHand, righhandpos);
        if (Shootnow && Mainplayerobj is not null && Mainplayerobj)
        {
            if (Gunobj is not null && Mainplayerobj.Lookobj is { } look && look) Gunobj.transform.LookAt(look.transform);
            offset.Z = Mainplayerobj.transform.position.Y - transform.position.Y;
            Debug.Log("Exists in this...");
        }
        var bend = Quaternion.Euler(offset.X, offset.Y, offset.Z);
        a.SetBoneLocalRotation(HumanBodyBones.Chest, bend);
        a.SetBoneLocalRotation(HumanBodyBones.Head, bend);
    }

    private static void Grip(Animator a, AvatarIKGoal goal, GameObject? grip)
    {
        if (grip is null) return;
        a.SetIKPositionWeight(goal, 15f);
        a.SetIKRotationWeight(goal, 5f);
        a.SetIKPosition(goal, grip.transform.position);
        a.SetIKRotation(goal, grip.transform.rotation);
    }

    // ---- helpers ----------------------------------------------------------------------------------

    private static string RandomIdle() => Random.Range(1, 3) == 1 ? "Idle1" : "Idle2";

    private void SetTrigger(string trigger)
    {
        if (Currentanim is not null) Currentanim.SetTrigger(trigger);
    }

    private void SetSpeed(float speed)
    {
        if (Currentagent is not null) Currentagent.speed = speed;
    }
}
