using Farshot.Game.Player;

namespace Farshot.Game.Enemies;

/// <summary>
/// Makes the player body something the tactical soldiers can find and hit: a target for their perception and, when
/// the body has no collider of its own that rays can always strike, a standing capsule tagged "Player" for their
/// shots. The body's movement capsule does not count: it is switched on only while the body moves.
/// </summary>
public static class EnemyPlayerTarget
{
    public static void Ensure()
    {
        var player = playercontroller.Obj;
        if (player is null || !player) return;
        var go = player.gameObject;
        if (go.GetComponent<TacticalTarget>() is null) go.AddComponent<TacticalTarget>().aimOffset = new Vector3(0f, 1.3f, 0f);
        if (!HasShootableCollider(go))
        {
            var capsule = go.AddComponent<CapsuleCollider>();
            // Only the soldiers' rays see it: the body's own movement capsule skips it and nothing else bumps it.
            capsule.queryOnly = true;
            capsule.radius = 0.4f;
            capsule.height = 1.8f;
            capsule.center = new Vector3(0f, 0.9f, 0f);
            if (go.tag != "Player") go.tag = "Player";
        }
    }

    private static bool HasShootableCollider(GameObject go)
    {
        // Shots check the struck collider's own tag, so only colliders on the tagged body itself count.
        // Asked by every soldier as it starts, a reinforcement in the frame of a kill: one kept list.
        var list = t_colliders ??= new List<Collider>(8);
        go.GetComponents(list);
        bool found = false;
        foreach (var c in list)
            if (c is not CharacterController && !c.isTrigger) found = true;
        list.Clear();
        return found;
    }

    [ThreadStatic] private static List<Collider>? t_colliders;
}
