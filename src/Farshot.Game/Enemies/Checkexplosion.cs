using Farshot.Game.Player;

namespace Farshot.Game.Enemies;

/// <summary>On a blast: a player closer than 11 when it goes off is hurt and the view shakes, unless the final bullet is flying.</summary>
public class Checkexplosion : Behaviour
{
    public const float Reach = 11f;
    public const float Damage = 30f;
    public const float CheckDelay = 0.01f;

    [SerializeField] private float dist;

    public float lastDistance => dist;

    public override void OnEnable() => Invoke(nameof(CheckPlayer), CheckDelay);

    public void CheckPlayer()
    {
        var player = playercontroller.Obj;
        if (player is null || !player) return;
        dist = Vector3.Distance(transform.position, player.transform.position);
        if (dist < Reach && !player.Finalbulletnow)
        {
            player.DamagePlayer(Damage);
            if (player.Playercamanim is { } cam && cam) cam.SetTrigger("Shake");
        }
    }
}
