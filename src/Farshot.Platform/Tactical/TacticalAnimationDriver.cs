namespace Farshot.Platform;

/// <summary>
/// Feeds the soldier's animator from what the soldier does: its speed, crouching in cover, aiming, and a trigger
/// for every shot, reload, throw and flinch; the death animation when it falls that way. Parameters the
/// animator's graph does not have are left alone, so any graph works. <see cref="CreateController"/> builds a
/// ready graph from the stock clips with these names.
/// </summary>
public sealed class TacticalAnimationDriver : Behaviour
{
    // Made with the part (a reinforcement's copy is made ahead), so subscribing when it wakes makes nothing.
    private readonly TacticalShotHandler _onFired;
    private readonly Action<TacticalGun> _onReload;
    private readonly Action<TacticalGun> _onThrow;
    private readonly TacticalHitHandler _onHurt;

    public TacticalAnimationDriver()
    {
        _onFired = OnFired;
        _onReload = OnReload;
        _onThrow = OnThrow;
        _onHurt = OnHurt;
    }

    public Animator? animator;
    public string speedParameter = "Speed";
    public string crouchParameter = "Crouch";
    public string aimParameter = "Aim";
    public string fireTrigger = "Fire";
    public string reloadTrigger = "Reload";
    public string throwTrigger = "Throw";
    public string hitTrigger = "Hit";
    public string deathTrigger = "Die";
    /// <summary>Crossfaded to at death when the graph has no <see cref="deathTrigger"/>.</summary>
    public string deathState = "Death";

    private int _speed, _crouch, _aim, _fire, _reload, _throw, _hit, _die;
    private AnimatorController? _bound;
    private NavMeshAgent? _agent;
    private TacticalBrain? _brain;
    private TacticalGun? _gun;
    private TacticalHealth? _health;
    private TacticalAim? _aimer;

    public override void Awake()
    {
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        _agent = GetComponent<NavMeshAgent>();
        _brain = GetComponent<TacticalBrain>();
        _gun = GetComponent<TacticalGun>();
        _health = GetComponent<TacticalHealth>();
        _aimer = GetComponent<TacticalAim>();
        if (_gun is not null)
        {
            _gun.Fired += _onFired;
            _gun.ReloadStarted += _onReload;
            _gun.ThrowStarted += _onThrow;
        }
        if (_health is not null) _health.Hurt += _onHurt;
    }

    public override void OnDestroy()
    {
        if (_gun is not null)
        {
            _gun.Fired -= _onFired;
            _gun.ReloadStarted -= _onReload;
            _gun.ThrowStarted -= _onThrow;
        }
        if (_health is not null) _health.Hurt -= _onHurt;
    }

    /// <summary>Looks the parameter names up once per graph; 0 marks one the graph lacks.</summary>
    private bool Bind()
    {
        var a = animator;
        var c = a?.runtimeAnimatorController;
        if (c is null) return false;
        if (ReferenceEquals(c, _bound)) return true;
        _bound = c;
        _speed = Find(c, speedParameter);
        _crouch = Find(c, crouchParameter);
        _aim = Find(c, aimParameter);
        _fire = Find(c, fireTrigger);
        _reload = Find(c, reloadTrigger);
        _throw = Find(c, throwTrigger);
        _hit = Find(c, hitTrigger);
        _die = Find(c, deathTrigger);
        return true;
    }

    private static int Find(AnimatorController c, string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        int h = Animator.StringToHash(name);
        // By index: a loop over the read-only view would box its enumerator for each name.
        var ps = c.parameterList;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].nameHash == h) return h;
        return 0;
    }

    public override void Update()
    {
        var a = animator;
        if (a is null || !a.isActiveAndEnabled || !Bind()) return;
        if (_speed != 0)
        {
            var v = _agent?.velocity ?? Vector3.Zero;
            a.SetFloat(_speed, MathF.Sqrt(v.X * v.X + v.Z * v.Z));
        }
        if (_crouch != 0) a.SetBool(_crouch, _brain is not null && _brain.inCover && (_brain.hiding || (_brain.gun?.isReloading ?? false) || !(_brain.perception?.canSeeTarget ?? false)));
        if (_aim != 0) a.SetBool(_aim, _aimer is not null && _aimer.hasAimPoint);
    }

    private void Trigger(int id)
    {
        var a = animator;
        if (id == 0 || a is null || !isActiveAndEnabled || !a.isActiveAndEnabled || !Bind()) return;
        a.SetTrigger(id);
    }

    private void OnFired(TacticalGun g, in TacticalShot s) => Trigger(_fire);
    private void OnReload(TacticalGun g) => Trigger(_reload);
    private void OnThrow(TacticalGun g) => Trigger(_throw);
    private void OnHurt(TacticalHealth h, in TacticalHit hit)
    {
        if (h.health > 0f) Trigger(_hit);
    }

    /// <summary>Plays the fall. The animator is switched back on for it if a pause had switched it off.</summary>
    public void PlayDeath()
    {
        var a = animator;
        if (a is null) return;
        if (!a.enabled) a.enabled = true;
        if (!Bind()) return;
        if (_die != 0) a.SetTrigger(_die);
        else if (!string.IsNullOrEmpty(deathState)) a.CrossFadeInFixedTime(deathState, 0.15f);
    }

    /// <summary>
    /// A graph for a soldier on the humanoid rig, from the stock clips: idle, walk and run by speed, aim, crouch,
    /// a recoil per shot, a flinch per hit, and the fall, under the parameter names this driver uses by default.
    /// </summary>
    public static AnimatorController CreateController(string name = "TacticalSoldier")
    {
        var c = new AnimatorController(name);
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        c.AddParameter("Crouch", AnimatorControllerParameterType.Bool);
        c.AddParameter("Aim", AnimatorControllerParameterType.Bool);
        foreach (var t in new[] { "Fire", "Reload", "Throw", "Hit", "Die" }) c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle", StockClips.Idle());
        var walk = c.AddState("Walk", StockClips.Walk());
        var run = c.AddState("Run", StockClips.Run());
        var aim = c.AddState("Aim", StockClips.Aim());
        var crouch = c.AddState("Crouch", StockClips.Crouch());
        var fire = c.AddState("Fire", StockClips.FireRecoil());
        var hit = c.AddState("Hit", StockClips.HitReaction());
        var death = c.AddState("Death", StockClips.Death());

        c.AddAnyStateTransition(death).When("Die").duration = 0.1f;
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.Greater, 0.2f, "Speed").duration = 0.2f;
        aim.AddTransition(walk).AddCondition(AnimatorConditionMode.Greater, 0.2f, "Speed").duration = 0.2f;
        crouch.AddTransition(walk).AddCondition(AnimatorConditionMode.Greater, 0.2f, "Speed").duration = 0.2f;
        walk.AddTransition(run).AddCondition(AnimatorConditionMode.Greater, 3f, "Speed").duration = 0.2f;
        run.AddTransition(walk).AddCondition(AnimatorConditionMode.Less, 2.8f, "Speed").duration = 0.2f;
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 0.15f, "Speed").duration = 0.2f;
        idle.AddTransition(aim).When("Aim").duration = 0.15f;
        aim.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, 0f, "Aim").duration = 0.15f;
        idle.AddTransition(crouch).When("Crouch").duration = 0.2f;
        aim.AddTransition(crouch).When("Crouch").duration = 0.2f;
        crouch.AddTransition(aim).AddCondition(AnimatorConditionMode.IfNot, 0f, "Crouch").duration = 0.2f;
        aim.AddTransition(fire).When("Fire").duration = 0.02f;
        var again = fire.AddTransition(fire).When("Fire");
        again.duration = 0f;
        again.canTransitionToSelf = true;
        fire.AddExitTransition(aim, 1f, 0.05f);
        idle.AddTransition(hit).When("Hit").duration = 0.05f;
        aim.AddTransition(hit).When("Hit").duration = 0.05f;
        walk.AddTransition(hit).When("Hit").duration = 0.05f;
        hit.AddExitTransition(idle, 1f, 0.1f);
        return c;
    }
}
