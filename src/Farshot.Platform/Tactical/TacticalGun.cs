namespace Farshot.Platform;

/// <summary>
/// The soldier's weapon: fires bursts with a pause between them while <see cref="wantsToFire"/> is set, spreads
/// each shot in a cone, reloads when the magazine is empty, and throws grenades in an arc. It decides when a
/// shot leaves and which way; what the shot does (a ray, a visible bullet, a muzzle flash) is the game's, in its
/// <see cref="Fired"/> handler. Grenade and blast objects come from the game as well.
/// </summary>
public sealed class TacticalGun : Behaviour
{
    /// <summary>Where shots leave; it is turned to face each shot's direction before <see cref="Fired"/> runs.</summary>
    public Transform? bulletSpawn;
    /// <summary>Kind of visible bullet, for the game's shot handler: 0 rifle, 1 shotgun, 2 smg, 3 sniper.</summary>
    public int bulletKind;
    /// <summary>Tag of the soldiers' own hit boxes, which the game's shot handler lets its ray pass.</summary>
    public string friendlyFireTag = "HitBox";
    /// <summary>The game's record of this soldier, for its handlers.</summary>
    public object? owner;

    public int burstMin = 3;
    public int burstMax = 5;
    public float timeBetweenShots = 0.12f;
    public float timeBetweenBursts = 1.2f;
    /// <summary>Random extra on each pause between bursts, up to this many seconds.</summary>
    public float burstPauseJitter = 0.4f;
    public int magazineSize = 30;
    public float reloadTime = 2.2f;
    /// <summary>Half-angle of the cone shots scatter in, degrees.</summary>
    public float spread = 2.5f;
    /// <summary>Seconds from deciding to fire to the first shot (the soldier brings the gun up).</summary>
    public float reactionTime = 0.35f;

    public int grenades = 2;
    public float grenadeMinDistance = 8f;
    public float grenadeMaxDistance = 30f;
    public float grenadeCooldown = 10f;
    /// <summary>Ground speed of a thrown grenade; the flight time follows from the distance.</summary>
    public float grenadeSpeed = 12f;
    /// <summary>Seconds from landing to the blast.</summary>
    public float grenadeFuse = 1.5f;
    /// <summary>Seconds from the throw order to the grenade leaving the hand (the arm swings first).</summary>
    public float grenadeReleaseDelay = 0.5f;
    public Transform? throwPoint;

    /// <summary>Supplies the grenade to throw (the game's pool); null throws nothing.</summary>
    public TacticalObjectSupplier? grenadeSupplier;
    /// <summary>Supplies the blast shown where a grenade goes off (the game's pool); optional.</summary>
    public TacticalObjectSupplier? blastSupplier;

    /// <summary>Every shot, after the bullet spawn point has been turned to the shot's direction.</summary>
    public event TacticalShotHandler? Fired { add => _fired.Add(value); remove => _fired.Remove(value); }
    public event Action<TacticalGun>? ReloadStarted { add => _reloadStarted.Add(value); remove => _reloadStarted.Remove(value); }
    // A soldier's sounds, animation and game code all listen to its shots and reloads, from the moment it wakes.
    private readonly Handlers<TacticalShotHandler> _fired = new();
    private readonly Handlers<Action<TacticalGun>> _reloadStarted = new();
    public event Action<TacticalGun>? ReloadFinished;
    /// <summary>A grenade left the hand: the object and its launch velocity.</summary>
    public event Action<TacticalGun, GameObject, Vector3>? GrenadeThrown;
    /// <summary>A grenade went off at this point (after any blast object was placed).</summary>
    public event Action<TacticalGun, Vector3>? GrenadeExploded;

    /// <summary>Set by the brain each frame: a target is in sight, in range and lined up.</summary>
    public bool wantsToFire;
    /// <summary>Where shots go before spread.</summary>
    public Vector3 aimPoint;

    public int ammo { get; private set; } = -1;
    public bool isReloading { get; private set; }
    public int shotsFired { get; private set; }
    public int grenadesThrown { get; private set; }
    public bool isThrowing => _throwTimer > 0f;

    private float _timer;
    private float _reloadTimer;
    private int _shotsInBurst;
    private int _burstLength;
    private bool _firing;
    private float _grenadeReadyAt = float.NegativeInfinity;
    private float _throwTimer;
    private Vector3 _throwTarget;

    // The magazine fills at the first frame, after a spawner has tuned the gun.
    public override void Start()
    {
        if (ammo < 0) ammo = Math.Max(1, magazineSize);
        _burstLength = NextBurstLength();
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (_throwTimer > 0f)
        {
            _throwTimer -= dt;
            if (_throwTimer <= 0f) ReleaseGrenade();
        }
        if (isReloading)
        {
            _reloadTimer += dt;
            if (_reloadTimer < reloadTime) return;
            isReloading = false;
            ammo = Math.Max(1, magazineSize);
            _shotsInBurst = 0;
            _burstLength = NextBurstLength();
            ReloadFinished?.Invoke(this);
            // The gun comes back up with the fresh magazine after a short beat, not at once.
            _timer = reactionTime;
        }
        if (!wantsToFire || _throwTimer > 0f)
        {
            if (_firing)
            {
                // Losing the target ends the burst; the next one waits its reaction time.
                _firing = false;
                _shotsInBurst = 0;
                _burstLength = NextBurstLength();
            }
            // A pause between bursts goes on running while the soldier has nothing to shoot at.
            _timer = MathF.Max(0f, _timer - dt);
            return;
        }
        if (!_firing)
        {
            _firing = true;
            _timer = MathF.Max(_timer, reactionTime);
        }
        _timer -= dt;
        // A fast gun on a slow frame fires more than one shot in it.
        int guard = 0;
        while (_timer <= 0f && !isReloading && guard++ < 64)
        {
            FireOne();
            if (ammo <= 0)
            {
                StartReload();
                break;
            }
            if (_shotsInBurst >= _burstLength)
            {
                _shotsInBurst = 0;
                _burstLength = NextBurstLength();
                _timer += MathF.Max(0f, timeBetweenBursts) + (burstPauseJitter > 0f ? Random.Range(0f, burstPauseJitter) : 0f);
            }
            else _timer += MathF.Max(0.01f, timeBetweenShots);
        }
    }

    public override void OnDisable()
    {
        wantsToFire = false;
        _firing = false;
        _shotsInBurst = 0;
    }

    /// <summary>Starts a reload now (a soldier topping up in cover); nothing when full or already reloading.</summary>
    public void StartReload()
    {
        if (isReloading || ammo >= Math.Max(1, magazineSize)) return;
        isReloading = true;
        _reloadTimer = 0f;
        _firing = false;
        _shotsInBurst = 0;
        _reloadStarted.Raise(this);
    }

    private int NextBurstLength()
    {
        int lo = Math.Max(1, burstMin), hi = Math.Max(lo, burstMax);
        return lo == hi ? lo : Random.Range(lo, hi + 1);
    }

    private void FireOne()
    {
        var spawn = bulletSpawn;
        Vector3 origin = spawn is not null ? spawn.position : transform.position + new Vector3(0f, 1.4f, 0f);
        Vector3 dir = aimPoint - origin;
        if (dir.LengthSquared() < 1e-8f) dir = transform.forward;
        dir = Vector3.Normalize(dir);
        var rotation = Quaternion.LookRotation(dir);
        if (spread > 0f)
        {
            // Uniform over the cone's disc: yaw and pitch offsets within the half-angle.
            var d = Random.insideUnitCircle * spread;
            rotation = rotation * Quaternion.Euler(d.Y, d.X, 0f);
            dir = Vector3.Transform(Vector3.UnitZ, rotation);
        }
        if (spawn is not null) spawn.rotation = rotation;
        ammo--;
        _shotsInBurst++;
        shotsFired++;
        var shot = new TacticalShot(origin, dir, rotation, _shotsInBurst, ammo);
        int n = _fired.BeginRaise();
        try
        {
            for (int i = 0; i < n; i++) _fired[i]?.Invoke(this, in shot);
        }
        catch (Exception e)
        {
            // The game's handler failing must not jam the gun.
            Debug.LogException(e, $"shot handler of '{name}'");
        }
        finally
        {
            _fired.EndRaise();
        }
    }

    // ---- grenades -----------------------------------------------------------------------------

    /// <summary>Whether a grenade could be thrown at a point this far away now.</summary>
    public bool CanThrowGrenadeAt(float distance) =>
        isActiveAndEnabled && grenades > 0 && !isReloading && _throwTimer <= 0f && grenadeSupplier is not null &&
        Time.time >= _grenadeReadyAt && distance >= grenadeMinDistance && distance <= grenadeMaxDistance;

    /// <summary>Starts a throw at <paramref name="target"/>; the grenade leaves after the release delay.</summary>
    public bool ThrowGrenade(Vector3 target)
    {
        var from = throwPoint is not null ? throwPoint.position : transform.position + new Vector3(0f, 1.6f, 0f);
        if (!CanThrowGrenadeAt(Vector3.Distance(from, target))) return false;
        grenades--;
        _grenadeReadyAt = Time.time + grenadeCooldown;
        _throwTarget = target;
        _throwTimer = MathF.Max(1e-4f, grenadeReleaseDelay);
        ThrowStarted?.Invoke(this);
        return true;
    }

    /// <summary>A throw began (the arm swings; the animation driver listens).</summary>
    public event Action<TacticalGun>? ThrowStarted;

    private void ReleaseGrenade()
    {
        _throwTimer = 0f;
        GameObject? g;
        try
        {
            g = grenadeSupplier?.Invoke(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"grenade supplier of '{name}'");
            return;
        }
        if (g is null) return;
        var from = throwPoint is not null ? throwPoint.position : transform.position + new Vector3(0f, 1.6f, 0f);
        float flight = TacticalArc.FlightTime(from, _throwTarget, grenadeSpeed);
        var velocity = TacticalArc.LaunchVelocity(from, _throwTarget, flight, TacticalArc.Gravity);
        var grenade = g.GetComponent<TacticalGrenade>() ?? g.AddComponent<TacticalGrenade>();
        g.transform.position = from;
        if (!g.activeSelf) g.SetActive(true);
        grenade.Launch(this, from, velocity, flight, grenadeFuse);
        grenadesThrown++;
        GrenadeThrown?.Invoke(this, g, velocity);
    }

    internal void GrenadeWentOff(Vector3 at)
    {
        GameObject? blast = null;
        try
        {
            blast = blastSupplier?.Invoke(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"blast supplier of '{name}'");
        }
        if (blast is not null)
        {
            blast.transform.position = at;
            // Re-enabling is what starts a pooled blast's own work, so a blast still showing is restarted.
            if (blast.activeSelf) blast.SetActive(false);
            blast.SetActive(true);
        }
        GrenadeExploded?.Invoke(this, at);
    }
}
