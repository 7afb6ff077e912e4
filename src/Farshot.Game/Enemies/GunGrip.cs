namespace Farshot.Game.Enemies;

/// <summary>
/// Keeps a soldier's rifle in his right hand whatever the body does. While he lives and nothing else holds the gun,
/// it points where his chest faces, so a raised arm does not tip the muzzle at the sky; once he is dead it lies
/// along his forearm and goes down with the body, arm and all. Runs after the animation has posed the bones.
/// </summary>
public sealed class GunGrip : Behaviour
{
    public Transform? hand;
    public Transform? forearm;
    public Transform? chest;
    /// <summary>Where the hand holds the gun, in the gun's own space (the grip behind the trigger).</summary>
    public Vector3 grip = new(0f, 0.02f, -0.12f);
    /// <summary>The tactical soldier's health, when the package drives him.</summary>
    public TacticalHealth? health;
    /// <summary>The game's own soldier, who aims the gun himself while alive.</summary>
    public AIplayercontrol? owner;

    public bool Dead => (health is not null && health.isDead) || (owner is not null && owner.IsDead);

    public override void LateUpdate()
    {
        if (hand is null || chest is null) return;
        bool dead = Dead;
        // The game's own soldier poses and aims his gun by himself until he falls.
        if (owner is not null && !dead) return;
        Quaternion rot;
        if (dead && forearm is not null)
        {
            var along = hand.position - forearm.position;
            if (along.LengthSquared() < 1e-8f) return;
            rot = Quaternion.LookRotation(Vector3.Normalize(along), Vector3.Transform(Vector3.UnitZ, chest.rotation));
        }
        else rot = chest.rotation;
        transform.SetPositionAndRotation(hand.position - Vector3.Transform(grip, rot), rot);
    }
}
