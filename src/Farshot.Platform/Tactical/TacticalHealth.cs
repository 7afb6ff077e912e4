namespace Farshot.Platform;

/// <summary>
/// The soldier's health and death. Damage goes to the shield first, then to health; the hit that brings health
/// to 0 or below raises <see cref="Died"/> once, with that hit (so the handler knows whether the player's shot
/// did it). Unless the handler holds the death, the body then falls: as a ragdoll pushed by the last hit, or by
/// the death animation. Hits on a dead soldier are ignored.
/// </summary>
public sealed class TacticalHealth : Behaviour
{
    public float health = 100f;
    /// <summary>Absorbs damage before health does; 0 for none.</summary>
    public float shield;
    public DeathStyle deathStyle = DeathStyle.Ragdoll;

    public bool isDead { get; private set; }
    /// <summary>The body has fallen (ragdoll or animation); false while a death is held.</summary>
    public bool deathPerformed { get; private set; }
    public bool deathHeld => isDead && !deathPerformed && _hold;
    public TacticalHit lastHit { get; private set; }

    /// <summary>Every hit that got through while alive, the killing one included, before <see cref="Died"/>.</summary>
    public event TacticalHitHandler? Hurt { add => _hurt.Add(value); remove => _hurt.Remove(value); }
    // The brain, the sounds and the animation all hear every hit from the moment the soldier wakes.
    private readonly Handlers<TacticalHitHandler> _hurt = new();
    /// <summary>Health reached 0: runs once, before the body falls.</summary>
    public event TacticalDeathHandler? Died;
    /// <summary>The body has fallen.</summary>
    public event Action<TacticalHealth>? DeathPerformed;

    private bool _hold;
    private bool _inDied;
    private HitBox? _pushBox;
    private Vector3 _pushImpulse;
    private bool _warnedNoRagdoll;

    /// <summary>Damage that came through no hit box (a blast, a script): never counts as the player's shot.</summary>
    public void Damage(float amount) => TakeHit(new TacticalHit(amount, 0f, Vector3.Zero, null, false));

    public void TakeHit(in TacticalHit hit)
    {
        if (isDead) return;
        float amount = hit.damage;
        if (float.IsNaN(amount) || amount <= 0f) return;
        if (shield > 0f)
        {
            float absorbed = MathF.Min(shield, amount);
            shield -= absorbed;
            amount -= absorbed;
        }
        health -= amount;
        lastHit = hit;
        int n = _hurt.BeginRaise();
        try
        {
            for (int i = 0; i < n; i++) _hurt[i]?.Invoke(this, in hit);
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"hurt handler of '{name}'");
        }
        finally
        {
            _hurt.EndRaise();
        }
        if (health <= 0f) Die();
    }

    /// <summary>Kills the soldier now, as if <paramref name="fromPlayerShot"/> said where the blow came from.</summary>
    public void Kill(bool fromPlayerShot = false)
    {
        if (isDead) return;
        health = 0f;
        lastHit = new TacticalHit(lastHit.damage, lastHit.force, lastHit.direction, lastHit.hitBox, fromPlayerShot);
        Die();
    }

    private void Die()
    {
        isDead = true;
        _hold = false;
        _inDied = true;
        try
        {
            Died?.Invoke(this, lastHit);
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"death handler of '{name}'");
        }
        finally
        {
            _inDied = false;
        }
        if (!_hold) PerformDeath();
    }

    /// <summary>
    /// Called from a <see cref="Died"/> handler: the body stays up and still (a cinematic is about to show the kill);
    /// <see cref="DeathCheck"/> lets it fall later.
    /// </summary>
    public void HoldDeath()
    {
        if (!isDead || deathPerformed) return;
        if (!_inDied) Debug.LogWarning($"HoldDeath on '{name}' outside its death handler");
        _hold = true;
        StopSoldier();
    }

    /// <summary>Makes a dead soldier's body fall now if it has not yet; a soldier still alive is killed first.</summary>
    public void DeathCheck()
    {
        if (!isDead)
        {
            Kill(lastHit.fromPlayerShot);
            return;
        }
        PerformDeath();
    }

    /// <summary>The package's death: the soldier stops, and the body falls. Runs once.</summary>
    public void PerformDeath()
    {
        if (!isDead || deathPerformed) return;
        deathPerformed = true;
        _hold = false;
        StopSoldier();
        var style = deathStyle;
        if (style == DeathStyle.Ragdoll && !TacticalRagdoll.TryRelease(this, _pushBox, _pushImpulse))
        {
            if (!_warnedNoRagdoll)
            {
                _warnedNoRagdoll = true;
                Debug.LogWarning($"'{name}' has no ragdoll bodies; it falls by its death animation");
            }
            style = DeathStyle.Animation;
        }
        if (style == DeathStyle.Animation) GetComponent<TacticalAnimationDriver>()?.PlayDeath();
        try
        {
            DeathPerformed?.Invoke(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"death handler of '{name}'");
        }
        // A fallen soldier's health has nothing more to do.
        enabled = false;
    }

    /// <summary>A push on a body part: applied at once to a fallen ragdoll, kept for the fall otherwise.</summary>
    internal void NotePush(HitBox box, Vector3 impulse)
    {
        if (deathPerformed)
        {
            TacticalRagdoll.Push(box, impulse);
            return;
        }
        // Only the latest push counts: the body falls the way the last blow sent it.
        _pushBox = box;
        _pushImpulse = impulse;
    }

    public (HitBox? box, Vector3 impulse) pendingPush => (_pushBox, _pushImpulse);

    private void StopSoldier()
    {
        GetComponent<TacticalBrain>()?.OnDeath();
        var gun = GetComponent<TacticalGun>();
        if (gun is not null) gun.wantsToFire = false;
    }
}
