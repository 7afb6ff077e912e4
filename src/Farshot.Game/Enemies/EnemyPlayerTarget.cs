using Farshot.Game.Player;

namespace Farshot.Game.Enemies;

/// <summary>
/// Makes the player body something the tactical soldiers can find and hit: a target for their perception and, when
/// the body has no collider of its own yet, a standing capsule tagged "Player" for their shots.
/// </summary>
public static class EnemyPlayerTarget
{
    public static void Ensure()
    {
        var player = playercontroller.Obj;
        if (player is null || !player) return;
        var go = player.gameObject;
        if (go.GetComponent<TacticalTarget>() is null) go.AddComponent<TacticalTarget>().aimOffset = new Vector3(0f, 1.3f, 0f);
        if (go.GetComponentInChildren<Collider>() is null)
        {
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.radius = 0.4f;
            capsule.height = 1.8f;
            capsule.center = new Vector3(0f, 0.9f, 0f);
            if (go.tag != "Player") go.tag = "Player";
        }
    }
}
