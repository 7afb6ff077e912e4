namespace Farshot.Platform;

/// <summary>
/// A body part the player's shots strike (its object carries a collider tagged "HitBox"). Its damage operation
/// scales the damage by the part's multiplier, hands it to the soldier's health as the player's shot, and pushes
/// the part along the shot.
/// </summary>
public sealed class HitBox : Behaviour
{
    public BodyPart part = BodyPart.Torso;
    public float damageMultiplier = 1f;
    /// <summary>The soldier's health; found among the parents when not set.</summary>
    public TacticalHealth? health;
    /// <summary>The bone that becomes this part's rigid body when the soldier goes limp; its parent when not set.</summary>
    public Transform? bodyBone;
    /// <summary>Mass of that body, kilograms.</summary>
    public float ragdollMass = 4f;

    public const string Tag = "HitBox";

    /// <summary>The multiplier a part gets by default: a head shot drops a full-health soldier from any rifle.</summary>
    public static float DefaultMultiplier(BodyPart part) => part switch
    {
        BodyPart.Head => 10f,
        BodyPart.Torso => 1f,
        _ => 0.6f,
    };

    /// <summary>A body part's share of an 80 kg soldier.</summary>
    public static float DefaultMass(BodyPart part) => part switch
    {
        BodyPart.Head => 5f,
        BodyPart.Torso => 15f,
        _ => 4f,
    };

    public override void Awake() => health ??= GetComponentInParent<TacticalHealth>(true);

    /// <summary>The player's shot struck this part with <paramref name="damage"/>, pushing it by <paramref name="force"/> along <paramref name="direction"/>.</summary>
    public void Damage(float damage, float force, Vector3 direction)
    {
        var h = health ??= GetComponentInParent<TacticalHealth>(true);
        var dir = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.Zero;
        if (h is null)
        {
            Debug.LogWarning($"Hit box '{name}' belongs to no soldier's health; the hit does nothing");
            return;
        }
        if (h.isDead && h.deathPerformed)
        {
            // A body already down only gets knocked about.
            Push(dir * force);
            return;
        }
        if (h.isDead) return;
        Push(dir * force);
        h.TakeHit(new TacticalHit(damage * damageMultiplier, force, dir, this, fromPlayerShot: true));
    }

    /// <summary>Pushes this part: at once on a fallen ragdoll, or as the push the body falls with.</summary>
    public void Push(Vector3 impulse)
    {
        var h = health ??= GetComponentInParent<TacticalHealth>(true);
        h?.NotePush(this, impulse);
    }
}
