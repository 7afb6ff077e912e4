namespace Farshot.Platform;

/// <summary>
/// The soldier's decisions, one state at a time, switched on every frame: patrol, wander or search while nothing
/// is known; engage, take cover or advance once a target is. It moves the soldier through its navigation agent,
/// points the aim, and tells the gun when to fire and where a grenade should go. The other components do the
/// work: perception finds the target, the cover finder picks covers, the gun runs its firing cycle.
/// <para>Switched off, the soldier stops where it stands and holds fire; switched on again, it carries on.</para>
/// </summary>
public sealed class TacticalBrain : Behaviour
{
    // Made with the part (a reinforcement's copy is made ahead), so subscribing when it wakes makes nothing.
    private readonly Action<TacticalPerception, TacticalTarget> _onNoticed;
    private readonly TacticalHitHandler _onHurt;

    public TacticalBrain()
    {
        _onNoticed = OnNoticed;
        _onHurt = OnHurt;
    }

    public TacticalSoldierType soldierType = TacticalSoldierType.Aggressive;
    public IdleBehaviour idleBehaviour = IdleBehaviour.Wander;
    /// <summary>Patrol route; empty slots are skipped. The first slot is there for a spawner to fill.</summary>
    public Transform?[] patrolPoints = new Transform?[1];

    public float walkSpeed = 1.8f;
    public float runSpeed = 4.5f;
    public float patrolWaitTime = 2f;
    public float wanderRadius = 10f;
    public float searchRadius = 20f;
    /// <summary>Seconds of hunting for a lost target before going back to the calm behaviour.</summary>
    public float searchTime = 20f;
    /// <summary>Farthest the soldier shoots at; beyond it, it closes in.</summary>
    public float fireRange = 250f;
    /// <summary>Seconds of standing fire before it looks for a better place.</summary>
    public float engageTime = 5f;
    /// <summary>Seconds it fights from one cover before moving on.</summary>
    public float coverHoldTime = 6f;
    /// <summary>Seconds without sight of its target before it moves to find it again.</summary>
    public float lostSightTime = 2.5f;
    /// <summary>A tactical soldier hurt below this health makes for a hide point once, and stays out of the fight a while.</summary>
    public float hideHealth = 25f;
    public float hideTime = 8f;
    public float grenadeCheckInterval = 1.5f;
    /// <summary>Chance at each grenade check, with a target in throwing range, that a grenade goes.</summary>
    public float grenadeChance = 0.3f;
    public float arriveDistance = 0.7f;

    public TacticalState state { get; private set; } = TacticalState.Idle;
    public float stateTimer { get; private set; }
    /// <summary>At its cover point and fighting from it.</summary>
    public bool inCover { get; private set; }
    /// <summary>Sheltering at a hide point, out of the fight.</summary>
    public bool hiding { get; private set; }
    public Vector3 homePosition;

    public event Action<TacticalBrain, TacticalState, TacticalState>? StateChanged;

    private NavMeshAgent? _agent;
    private TacticalPerception? _perception;
    private TacticalGun? _gun;
    private TacticalAim? _aim;
    private TacticalCoverFinder? _cover;
    private TacticalHealth? _health;
    private TacticalSystem? _system;
    private int _patrolIndex = -1;
    private float _wait;
    private bool _legStarted;
    private float _repathTimer;
    private float _grenadeTimer;
    private float _coverTimer;
    private bool _hidden;
    private bool _wantsHide;
    private bool _homeSet;

    public NavMeshAgent? agent => _agent;
    public TacticalPerception? perception => _perception;
    public TacticalGun? gun => _gun;
    public TacticalHealth? soldierHealth => _health;

    public override void Awake()
    {
        _agent = GetComponent<NavMeshAgent>();
        _perception = GetComponent<TacticalPerception>();
        _gun = GetComponent<TacticalGun>();
        _aim = GetComponent<TacticalAim>();
        _cover = GetComponent<TacticalCoverFinder>();
        _health = GetComponent<TacticalHealth>();
        _system = TacticalSystem.Current;
        if (_agent is null) Debug.LogWarning($"Soldier '{name}' has no navigation agent; it fights where it stands");
        if (_perception is null) Debug.LogWarning($"Soldier '{name}' has no perception; it never finds a target");
        if (_perception is not null) _perception.Noticed += _onNoticed;
        if (_health is not null) _health.Hurt += _onHurt;
        if (!_homeSet)
        {
            _homeSet = true;
            homePosition = transform.position;
        }
    }

    public override void OnEnable()
    {
        if (_system is not null) TacticalSystem.Add(_system.soldiers, this);
        if (_agent is not null && !IsDead) _agent.isStopped = false;
    }

    public override void OnDisable()
    {
        if (_system is not null) TacticalSystem.Remove(_system.soldiers, this);
        if (_agent is not null) _agent.isStopped = true;
        if (_gun is not null) _gun.wantsToFire = false;
    }

    public override void OnDestroy()
    {
        if (_perception is not null) _perception.Noticed -= _onNoticed;
        if (_health is not null) _health.Hurt -= _onHurt;
    }

    private bool IsDead => _health is not null && _health.isDead;

    private float DistanceToTarget => _perception?.DistanceToTarget ?? float.PositiveInfinity;

    public override void Update()
    {
        if (IsDead)
        {
            if (state != TacticalState.Dead) OnDeath();
            return;
        }
        float dt = Time.deltaTime;
        stateTimer += dt;
        _grenadeTimer += dt;
        switch (state)
        {
            case TacticalState.Idle:
                if (!React()) SetState(CalmState());
                break;
            case TacticalState.Patrol:
                if (!React()) PatrolStep();
                break;
            case TacticalState.Wander:
                if (!React()) WanderStep(wanderRadius, walkSpeed);
                break;
            case TacticalState.Follow:
                if (!React()) FollowStep(dt);
                break;
            case TacticalState.Search:
                SearchStep();
                break;
            case TacticalState.Engage:
                EngageStep();
                break;
            case TacticalState.TakeCover:
                CoverStep(dt);
                break;
            case TacticalState.Advance:
                AdvanceStep(dt);
                break;
        }
        UpdateWeapon();
    }

    // ---- calm states --------------------------------------------------------------------------

    private TacticalState CalmState()
    {
        if (GetComponent<SquadFollower>() is { HasLiveLeader: true }) return TacticalState.Follow;
        return idleBehaviour switch
        {
            IdleBehaviour.Patrol when HasPatrolPoint() => TacticalState.Patrol,
            IdleBehaviour.Search => TacticalState.Search,
            _ => TacticalState.Wander,
        };
    }

    private bool HasPatrolPoint()
    {
        foreach (var p in patrolPoints)
            if (p is not null) return true;
        return false;
    }

    /// <summary>Turns to the fight once a target is known; false while there is none.</summary>
    private bool React()
    {
        var p = _perception;
        if (p is null || !p.hasTarget) return false;
        if (!p.canSeeTarget)
        {
            SetState(TacticalState.Search);
            return true;
        }
        if (soldierType == TacticalSoldierType.Tactical && TryTakeCover()) return true;
        SetState(TacticalState.Engage);
        return true;
    }

    private void PatrolStep()
    {
        if (Waiting()) return;
        if (!_legStarted)
        {
            var next = NextPatrolPoint();
            if (next is null)
            {
                SetState(TacticalState.Wander);
                return;
            }
            _legStarted = true;
            MoveTo(next.position, walkSpeed);
            return;
        }
        if (Arrived()) EndLeg();
    }

    /// <summary>Counts down a pause at the end of a leg; true while it lasts.</summary>
    private bool Waiting()
    {
        if (_wait <= 0f) return false;
        _wait -= Time.deltaTime;
        if (_wait > 0f) return true;
        _wait = 0f;
        _legStarted = false;
        return false;
    }

    private void EndLeg()
    {
        StopMoving();
        _wait = MathF.Max(0f, patrolWaitTime);
        if (_wait <= 0f) _legStarted = false;
    }

    private Transform? NextPatrolPoint()
    {
        int n = patrolPoints.Length;
        for (int k = 1; k <= n; k++)
        {
            int i = (_patrolIndex + k) % n;
            if (i < 0) i += n;
            var p = patrolPoints[i];
            if (p is null) continue;
            _patrolIndex = i;
            return p;
        }
        return null;
    }

    /// <summary>Walks to random points round the home position (or round <paramref name="around"/>), pausing at each.</summary>
    private void WanderStep(float radius, float speed, Vector3? around = null)
    {
        if (Waiting()) return;
        if (_legStarted)
        {
            if (Arrived()) EndLeg();
            return;
        }
        var c = around ?? homePosition;
        var r = Random.insideUnitCircle * radius;
        var point = new Vector3(c.X + r.X, c.Y, c.Z + r.Y);
        if (NavMesh.SamplePosition(point, out var hit, radius + 2f)) point = hit.position;
        _legStarted = true;
        MoveTo(point, speed);
    }

    private void FollowStep(float dt)
    {
        _repathTimer -= dt;
        if (_repathTimer > 0f) return;
        _repathTimer = 0.5f;
        var f = GetComponent<SquadFollower>();
        if (f is null || !f.HasLiveLeader)
        {
            SetState(CalmState());
            return;
        }
        var spot = f.FormationSpot();
        float d = Vector3.Distance(transform.position, spot);
        if (d <= f.slack)
        {
            StopMoving();
            return;
        }
        MoveTo(spot, d > 8f ? runSpeed : walkSpeed);
    }

    // ---- fighting states ----------------------------------------------------------------------

    private void SearchStep()
    {
        var p = _perception;
        if (p is not null && p.canSeeTarget)
        {
            React();
            return;
        }
        bool hunting = p is not null && p.hasTarget;
        if (!hunting && idleBehaviour != IdleBehaviour.Search && stateTimer > searchTime)
        {
            SetState(CalmState());
            return;
        }
        if (hunting && !_legStarted)
        {
            // First the place it was last known to be, at a run.
            _legStarted = true;
            MoveTo(p!.lastKnownPosition, runSpeed);
            return;
        }
        WanderStep(searchRadius, hunting ? runSpeed : walkSpeed, hunting ? p!.lastKnownPosition : null);
    }

    private void EngageStep()
    {
        var p = _perception!;
        if (!p.hasTarget)
        {
            SetState(TacticalState.Search);
            return;
        }
        StopMoving();
        if (TryHide()) return;
        if (!p.canSeeTarget)
        {
            if (p.timeSinceSeen > lostSightTime && !TryTakeCover()) SetState(TacticalState.Advance);
            return;
        }
        if (DistanceToTarget > fireRange)
        {
            if (!TryTakeCover()) SetState(TacticalState.Advance);
            return;
        }
        if (stateTimer > engageTime)
        {
            stateTimer = 0f;
            TryTakeCover();
        }
    }

    private void CoverStep(float dt)
    {
        var p = _perception!;
        var cover = _cover?.currentCover;
        if (cover is null)
        {
            SetState(p.hasTarget ? TacticalState.Engage : TacticalState.Search);
            return;
        }
        if (!inCover)
        {
            if (!Arrived())
            {
                MoveTo(cover.position, runSpeed);
                return;
            }
            inCover = true;
            _coverTimer = 0f;
            StopMoving();
            return;
        }
        _coverTimer += dt;
        if (hiding)
        {
            if (_coverTimer < hideTime) return;
            hiding = false;
            SetState(p.hasTarget ? TacticalState.Engage : TacticalState.Search);
            return;
        }
        if (!p.hasTarget)
        {
            SetState(TacticalState.Search);
            return;
        }
        if (TryHide()) return;
        var gun = _gun;
        // Out of sight behind cover is the time to top up the magazine.
        if (gun is not null && !p.canSeeTarget && !gun.isReloading && gun.ammo < gun.magazineSize / 2) gun.StartReload();
        bool lost = !p.canSeeTarget && p.timeSinceSeen > lostSightTime * 2f;
        if (_coverTimer < coverHoldTime && !lost && DistanceToTarget <= fireRange) return;
        _coverTimer = 0f;
        var finder = _cover!;
        finder.Release();
        var next = finder.FindCover(p.lastKnownPosition);
        if (next is not null && finder.Claim(next))
        {
            inCover = false;
            MoveTo(next.position, runSpeed);
            return;
        }
        if (lost || DistanceToTarget > fireRange)
        {
            SetState(TacticalState.Advance);
            return;
        }
        // Nowhere better to go: stay put.
        finder.Claim(cover);
    }

    private void AdvanceStep(float dt)
    {
        var p = _perception!;
        if (!p.hasTarget)
        {
            SetState(TacticalState.Search);
            return;
        }
        float d = DistanceToTarget;
        var settings = _cover?.settings;
        if (p.canSeeTarget && (d <= fireRange * 0.9f || (settings is not null && d <= settings.minDistanceFromEnemy)))
        {
            SetState(TacticalState.Engage);
            return;
        }
        _repathTimer -= dt;
        if (_repathTimer > 0f && _legStarted) return;
        _repathTimer = 1f;
        if (_legStarted && TryTakeCover()) return;
        _legStarted = true;
        MoveTo(p.target is not null && p.canSeeTarget ? p.target.transform.position : p.lastKnownPosition, runSpeed);
    }

    private bool TryTakeCover()
    {
        var finder = _cover;
        var p = _perception;
        if (finder is null || p is null || !finder.isActiveAndEnabled) return false;
        var c = finder.FindCover(p.lastKnownPosition);
        if (c is null || !finder.Claim(c)) return false;
        SetState(TacticalState.TakeCover);
        MoveTo(c.position, runSpeed);
        return true;
    }

    private bool TryHide()
    {
        if (!_wantsHide || _hidden || soldierType != TacticalSoldierType.Tactical) return false;
        _wantsHide = false;
        var finder = _cover;
        var p = _perception;
        if (finder is null || p is null) return false;
        var c = finder.FindHidePoint(p.lastKnownPosition);
        if (c is null || !finder.Claim(c)) return false;
        _hidden = true;
        SetState(TacticalState.TakeCover);
        hiding = true;
        MoveTo(c.position, runSpeed);
        return true;
    }

    private void UpdateWeapon()
    {
        var gun = _gun;
        var p = _perception;
        var aim = _aim;
        if (p is null) return;
        bool inSight = p.target is not null && p.canSeeTarget && !hiding && DistanceToTarget <= fireRange;
        bool fighting = state is TacticalState.Engage or TacticalState.TakeCover or TacticalState.Advance;
        if (inSight || (fighting && p.hasTarget && !hiding && (state != TacticalState.TakeCover || inCover)))
            aim?.SetAimPoint(p.targetAimPoint);
        else aim?.ClearAimPoint();
        if (gun is null) return;
        bool moving = _agent is not null && _agent.velocity.LengthSquared() > 0.09f;
        bool mayFire = state switch
        {
            TacticalState.Engage => true,
            TacticalState.TakeCover => inCover || soldierType == TacticalSoldierType.Aggressive,
            TacticalState.Advance or TacticalState.Search => soldierType == TacticalSoldierType.Aggressive,
            _ => false,
        };
        if (moving && soldierType == TacticalSoldierType.Tactical) mayFire = false;
        bool lined = aim is null || !aim.isActiveAndEnabled ? true : aim.isOnTarget;
        gun.aimPoint = p.targetAimPoint;
        gun.wantsToFire = inSight && mayFire && lined && !gun.isThrowing;

        if (_grenadeTimer < grenadeCheckInterval) return;
        _grenadeTimer = 0f;
        if (!p.hasTarget || p.target is null || hiding || (state != TacticalState.Engage && !inCover)) return;
        var at = p.canSeeTarget ? p.target.transform.position : p.lastKnownPosition;
        if (!gun.CanThrowGrenadeAt(Vector3.Distance(transform.position, at))) return;
        if (Random.value < grenadeChance) gun.ThrowGrenade(at);
    }

    // ---- helpers ------------------------------------------------------------------------------

    private void SetState(TacticalState s)
    {
        if (s == state) return;
        var old = state;
        if (old == TacticalState.TakeCover && s != TacticalState.TakeCover) _cover?.Release();
        state = s;
        stateTimer = 0f;
        inCover = false;
        hiding = false;
        _wait = 0f;
        _legStarted = false;
        _repathTimer = 0f;
        StateChanged?.Invoke(this, old, s);
    }

    private bool Arrived()
    {
        var a = _agent;
        if (a is null) return true;
        return !a.hasPath || a.remainingDistance <= arriveDistance;
    }

    private void MoveTo(Vector3 point, float speed)
    {
        var a = _agent;
        if (a is null || !a.isActiveAndEnabled) return;
        a.speed = speed;
        if (a.isStopped) a.isStopped = false;
        a.SetDestination(point);
    }

    private void StopMoving()
    {
        var a = _agent;
        if (a is null || !a.hasPath) return;
        a.ResetPath();
    }

    private void OnNoticed(TacticalPerception p, TacticalTarget t)
    {
        // Squads are often put together after the soldiers exist, so they are looked up when needed.
        if (GetComponent<SquadLeader>() is { } lead) lead.Share(t);
        else if (GetComponent<SquadFollower>()?.leader is { } l) l.Share(t);
    }

    private void OnHurt(TacticalHealth h, in TacticalHit hit)
    {
        if (_perception is { hasTarget: false } p) p.AlertToNearest();
        if (!h.isDead && h.health < hideHealth && !_hidden) _wantsHide = true;
    }

    /// <summary>The soldier is down: it stops, lets go of its cover and holds fire for good.</summary>
    internal void OnDeath()
    {
        var old = state;
        if (old != TacticalState.Dead)
        {
            state = TacticalState.Dead;
            stateTimer = 0f;
            StateChanged?.Invoke(this, old, TacticalState.Dead);
        }
        inCover = false;
        hiding = false;
        _cover?.Release();
        _aim?.ClearAimPoint();
        if (_gun is not null) _gun.wantsToFire = false;
        if (_agent is not null)
        {
            _agent.ResetPath();
            _agent.isStopped = true;
        }
    }
}
