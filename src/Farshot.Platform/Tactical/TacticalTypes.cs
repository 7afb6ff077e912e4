namespace Farshot.Platform;

/// <summary>What a tactical soldier is doing; the brain switches on it every frame.</summary>
public enum TacticalState
{
    /// <summary>Not yet decided: the next frame picks the behaviour for when nothing is going on.</summary>
    Idle,
    /// <summary>Walking the patrol points in turn, waiting a moment at each.</summary>
    Patrol,
    /// <summary>Strolling to random points round where it started.</summary>
    Wander,
    /// <summary>Hunting round the last place a target was known to be, or further afield without a lead.</summary>
    Search,
    /// <summary>Standing and fighting: facing the target and firing while it is in sight.</summary>
    Engage,
    /// <summary>Running to a cover point and fighting from it.</summary>
    TakeCover,
    /// <summary>Closing in on the target to get it in sight or in range.</summary>
    Advance,
    /// <summary>Keeping near the squad leader.</summary>
    Follow,
    Dead,
}

/// <summary>The two kinds of soldier: the first fights at once and fires on the move, the second seeks cover first.</summary>
public enum TacticalSoldierType
{
    Aggressive = 0,
    Tactical = 1,
}

/// <summary>What a soldier does while no target is known.</summary>
public enum IdleBehaviour
{
    Patrol,
    Wander,
    Search,
}

/// <summary>How a soldier chooses the cover it moves to.</summary>
public enum CoverSeeking
{
    /// <summary>Never takes cover.</summary>
    None,
    /// <summary>The nearest usable cover.</summary>
    NearestCover,
    /// <summary>Covers at the right range from the enemy first, otherwise a bound forward toward it.</summary>
    AdvanceTowardTarget,
}

public enum CoverKind
{
    /// <summary>A place to fight from.</summary>
    Cover,
    /// <summary>A place to hide in when badly hurt: out of the fight.</summary>
    Hide,
}

public enum BodyPart
{
    Head,
    Torso,
    Limb,
}

public enum DeathStyle
{
    /// <summary>The body goes limp as connected rigid bodies, pushed by the killing hit.</summary>
    Ragdoll,
    /// <summary>The animator plays the death state.</summary>
    Animation,
}

/// <summary>One hit on a soldier's health.</summary>
public readonly struct TacticalHit
{
    public TacticalHit(float damage, float force, Vector3 direction, HitBox? hitBox, bool fromPlayerShot)
    {
        this.damage = damage;
        this.force = force;
        this.direction = direction;
        this.hitBox = hitBox;
        this.fromPlayerShot = fromPlayerShot;
    }

    /// <summary>Health taken, after the hit box's multiplier.</summary>
    public readonly float damage;
    public readonly float force;
    /// <summary>The way the hit travelled (a shot's direction: away from the shooter).</summary>
    public readonly Vector3 direction;
    /// <summary>The body part struck; null for damage that came through no hit box (a blast, a script).</summary>
    public readonly HitBox? hitBox;
    /// <summary>True when the damage came from the player's shot through a hit box.</summary>
    public readonly bool fromPlayerShot;
}

/// <summary>One shot leaving a soldier's gun, spread already applied.</summary>
public readonly struct TacticalShot
{
    public TacticalShot(Vector3 origin, Vector3 direction, Quaternion rotation, int shotInBurst, int ammoLeft)
    {
        this.origin = origin;
        this.direction = direction;
        this.rotation = rotation;
        this.shotInBurst = shotInBurst;
        this.ammoLeft = ammoLeft;
    }

    public readonly Vector3 origin;
    /// <summary>Unit direction of the shot; the bullet spawn point faces this way when the hook runs.</summary>
    public readonly Vector3 direction;
    public readonly Quaternion rotation;
    /// <summary>1 for the first shot of a burst.</summary>
    public readonly int shotInBurst;
    public readonly int ammoLeft;
}

public delegate void TacticalShotHandler(TacticalGun gun, in TacticalShot shot);

public delegate void TacticalHitHandler(TacticalHealth health, in TacticalHit hit);

/// <summary>
/// Runs once when a soldier's health reaches 0. The handler may call <see cref="TacticalHealth.HoldDeath"/> to keep
/// the body standing (a later <see cref="TacticalHealth.DeathCheck"/> lets it fall), or
/// <see cref="TacticalHealth.PerformDeath"/> to make it fall at once before doing more work of its own.
/// </summary>
public delegate void TacticalDeathHandler(TacticalHealth health, in TacticalHit lastHit);

/// <summary>Hands the gun an object to throw or to show as a blast; null when none is free.</summary>
public delegate GameObject? TacticalObjectSupplier(TacticalGun gun);
