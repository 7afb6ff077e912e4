using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Enemies;

/// <summary>Kind of visible bullet a tactical soldier fires.</summary>
public enum Bullettype
{
    Rifle = 0,
    Smg = 1,
    Sniper = 2,
    Shotgun = 3,
}

public enum Granadetype
{
    Granade1 = 0,
    Granade2 = 1,
}

/// <summary>
/// The game's record of one tactical soldier: which bullets and grenades it uses, the switch that stops and
/// restarts it with the mission, its map icon, its place in the mission's list, and the game's side of the
/// soldier: what its shots and grenades do, how far it notices the player in the late levels, and what its death
/// does to the mission (kill count, reinforcements, arrivals, HUD, the final bullet).
/// </summary>
public class AIproperties : Behaviour, IMissionAgent
{
    public const float ShotRange = 1000f;
    public const float ShotDamage = 0.4f;
    /// <summary>From this level on soldiers notice the player from far across the map.</summary>
    public const int FarSightFromLevel = 10;
    public const float FarNoticeDistance = 480f;
    public const string AircraftGunnerName = "AIFlyPlayer";

    public Bullettype _Currentbullettype = Bullettype.Rifle;
    public Granadetype _currentgranade = Granadetype.Granade1;
    public Animator? AIanim;
    public GameObject? Guneffects;

    [RuntimeOnly] public TacticalBrain? brain;
    [RuntimeOnly] public TacticalAim? aim;
    [RuntimeOnly] public TacticalSounds? sounds;
    [RuntimeOnly] public TacticalCoverFinder? coverFinder;
    [RuntimeOnly] public TacticalGun? gun;
    [RuntimeOnly] public TacticalAnimationDriver? animationDriver;
    [RuntimeOnly] public TacticalPerception? perception;
    [RuntimeOnly] public TacticalHealth? health;

    // Made with the part (a reinforcement's copy is made ahead), so wiring the gun when it wakes makes nothing.
    private readonly TacticalShotHandler _onFired;
    private readonly TacticalDeathHandler _onDied;
    private readonly TacticalObjectSupplier _supplyGrenade;

    public AIproperties()
    {
        _onFired = OnFired;
        _onDied = OnDied;
        _supplyGrenade = SupplyGrenade;
    }
    [RuntimeOnly] private Poolmanager? _pool;

    /// <summary>The gun's own numbering of the bullet kinds: 0 rifle, 1 shotgun, 2 smg, 3 sniper.</summary>
    public static int GunBulletKind(Bullettype t) => t switch
    {
        Bullettype.Shotgun => 1,
        Bullettype.Smg => 2,
        Bullettype.Sniper => 3,
        _ => 0,
    };

    public override void Awake()
    {
        brain = GetComponent<TacticalBrain>();
        aim = GetComponent<TacticalAim>();
        sounds = GetComponent<TacticalSounds>();
        coverFinder = GetComponent<TacticalCoverFinder>();
        gun = GetComponent<TacticalGun>();
        animationDriver = GetComponent<TacticalAnimationDriver>();
        perception = GetComponent<TacticalPerception>();
        health = GetComponent<TacticalHealth>();
        if (gun is not null)
        {
            gun.bulletKind = GunBulletKind(_Currentbullettype);
            gun.owner = this;
            gun.Fired += _onFired;
            gun.grenadeSupplier = _supplyGrenade;
            gun.blastSupplier = SupplyBlast;
        }
        if (health is not null) health.Died += _onDied;
    }

    public override void OnDestroy()
    {
        if (gun is not null) gun.Fired -= _onFired;
        if (health is not null) health.Died -= _onDied;
    }

    public override void Start()
    {
        if (UIcontrol.Obj is { } c && c) c.AllAIagents.Add(this);
        if (gun is not null)
        {
            gun.friendlyFireTag = HitBox.Tag;
            _pool = Poolmanager.Obj;
        }
        if (perception is not null && UIcontrol.Levelselected >= FarSightFromLevel) perception.noticeDistance = FarNoticeDistance;
        EnemyPlayerTarget.Ensure();
    }

    // ---- switching the soldier off and on ---------------------------------------------------------

    public void Disableallcomponents()
    {
        SetComponents(false);
        Guneffects?.SetActive(false);
    }

    public void Enableallcomponents() => SetComponents(true);

    private void SetComponents(bool on)
    {
        Set(brain, on);
        Set(aim, on);
        Set(sounds, on);
        Set(coverFinder, on);
        Set(gun, on);
        Set(animationDriver, on);
        Set(perception, on);
        Set(AIanim ?? GetComponent<Animator>(), on);
    }

    private static void Set(Behaviour? b, bool on)
    {
        if (b is not null && b) b.enabled = on;
    }

    public void Disablemapicon()
    {
        if (GetComponent<CheckMapobject>() is { } map)
        {
            map.Iconobj?.SetActive(false);
            map.enemysymbol?.SetActive(false);
            map.DontChecknow = true;
        }
        Guneffects?.SetActive(false);
        if (UIcontrol.Obj is { } c && c) RemoveAgent(c.AllAIagents);
    }

    // By reference, as the list holds it: a list's own Remove compares through the interface's default comparer,
    // which is made at its first use, the mission's first kill (88 bytes mid-fight).
    private void RemoveAgent(List<IMissionAgent> agents)
    {
        for (int i = 0; i < agents.Count; i++)
        {
            if (!ReferenceEquals(agents[i], this)) continue;
            agents.RemoveAt(i);
            return;
        }
    }

    // ---- shots and grenades -----------------------------------------------------------------------

    private void OnFired(TacticalGun g, in TacticalShot shot)
    {
        var spawn = g.bulletSpawn is not null ? g.bulletSpawn : g.transform;
        var origin = spawn.position;
        var forward = spawn.forward;
        if (NearestHit(origin, forward, g.friendlyFireTag, out var hit) && hit.collider.CompareTag("Player"))
        {
            var body = hit.collider.GetComponentInParent<playercontroller>();
            if (body is not null && body) body.DamagePlayer(ShotDamage);
        }
        var pool = _pool is not null && _pool ? _pool : _pool = Poolmanager.Obj;
        if (pool is null || !pool) return;
        var bullet = g.bulletKind switch
        {
            1 => pool.GetShotgunbulletobj(),
            2 => pool.GetSmgbulletobj(),
            3 => pool.GetSniperbulletobj(),
            _ => pool.Getriflebulletobj(),
        };
        bullet?.transform.SetPositionAndRotation(origin, shot.rotation);
        var flash = pool.GetMuzzleeffectobj();
        flash?.transform.SetPositionAndRotation(origin, shot.rotation);
    }

    /// <summary>The nearest thing the shot strikes, passing through the soldiers' own hit boxes.</summary>
    private static bool NearestHit(Vector3 origin, Vector3 direction, string passTag, out RaycastHit nearest) =>
        Physics.RaycastSolid(origin, direction, out nearest, ShotRange, passTag);

    private GameObject? SupplyGrenade(TacticalGun g)
    {
        var pool = Poolmanager.Obj;
        if (pool is null || !pool) return null;
        return _currentgranade == Granadetype.Granade2 ? pool.GetGrande2obj() : pool.GetGrande1obj();
    }

    private static GameObject? SupplyBlast(TacticalGun g)
    {
        var pool = Poolmanager.Obj;
        return pool is null || !pool ? null : pool.GetExplosion1obj();
    }

    // ---- death ------------------------------------------------------------------------------------

    private void OnDied(TacticalHealth h, in TacticalHit lastHit)
    {
        int count = ++UIcontrol.Noofenemieskilled;
        Services.MissionRecord.Kill(transform.position);
        Debug.Log(KillLine.For(count, UIcontrol.Leveltarget));
        if (count != UIcontrol.Leveltarget) AIplayeractive.Activate(count);
        if (lastHit.fromPlayerShot && count == UIcontrol.Leveltarget)
        {
            Disableallcomponents();
            UIcontrol.Enablezoom = false;
            if (playercontroller.Obj is { } player && player) player.Enablefinalbulletnow();
            h.HoldDeath();
            return;
        }
        h.PerformDeath();
        if (name == AircraftGunnerName) EnemyArrivals.Aircraft?.checkdead();
        var c = UIcontrol.Obj;
        int level = UIcontrol.Levelselected - 1;
        if (EnemyArrivals.Chopper is { } chopper && c is not null && c)
        {
            if (Table(c.flyenemynum, level) is var fly and not 0 && fly == count)
            {
                chopper.flynum = 1;
                chopper.CreateChopperNow();
                c.Chopperalertmessageobj?.SetActive(true);
            }
            if (Table(c.chopernum, level) is var gunship and not 0 && gunship == count)
            {
                chopper.flynum = 2;
                chopper.CreateChopperNow();
                c.Chopperalertmessageobj?.SetActive(true);
            }
        }
        if (c is not null && c)
        {
            if (c.Targettext is not null) c.Targettext.text = (Table(c.Enemytarget, level) - count).ToString();
            if (c.Killtext is not null) c.Killtext.text = count.ToString();
        }
        Disablemapicon();
    }

    private static int Table(int[] table, int index) => index >= 0 && index < table.Length ? table[index] : 0;
}

/// <summary>What the arrivals on a kill count (aircraft and gunships) offer the soldiers' death hook.</summary>
public interface IChopperSetup
{
    /// <summary>1 an aircraft, 2 a gunship: what the next <see cref="CreateChopperNow"/> brings.</summary>
    int flynum { get; set; }
    void CreateChopperNow();
}

/// <summary>An aircraft whose gunners are soldiers riding it.</summary>
public interface IAircraft
{
    void checkdead();
}

/// <summary>Where the gunship spawner and the aircraft register themselves; empty in a scene without them.</summary>
public static class EnemyArrivals
{
    public static IChopperSetup? Chopper;
    public static IAircraft? Aircraft;
}
