using Farshot.Game.Enemies;
using Farshot.Game.Player;

namespace Farshot.Game.MissionPlay;

/// <summary>
/// Shortcuts for whoever works on the game, off unless the host turns them on (the desktop's <c>--dev-keys</c>):
/// F9 plays the mission's last kill at once: the final bullet flies at the living soldier nearest the middle of
/// the view (or at a point 100 m ahead when none is in front), exactly as the real last kill starts it. It exists
/// so the final-bullet camera can be looked at and pictured without clearing a mission first. Nothing is counted:
/// kills, head shots and the payout stay what the player earned.
/// </summary>
public sealed class DeveloperKeys : Behaviour
{
    public const KeyCode FinalBulletKey = KeyCode.F9;
    /// <summary>How far off the middle of the view a soldier may stand and still be the target, in degrees.</summary>
    public const float TargetCone = 35f;
    public const float FallbackDistance = 100f;

    /// <summary>Set by the host before the game scene starts.</summary>
    public static bool Enabled;

    public override void Update()
    {
        if (!Enabled || !Input.GetKeyDown(FinalBulletKey)) return;
        var player = playercontroller.Obj;
        if (player is null || !player || player.IsDead || player.Finalbulletnow || UIcontrol.lcactive) return;
        var eye = player.mycamera is { } cam && cam ? cam.transform : player.transform;
        Finalbullet.Finalcharacterpos = TargetInFront(eye.position, eye.forward);
        Debug.Log($"Developer key: final bullet at {Finalbullet.Finalcharacterpos}");
        player.Enablefinalbulletnow();
    }

    /// <summary>The living soldier closest to the line of sight within the cone, else a point straight ahead.</summary>
    public static Vector3 TargetInFront(Vector3 eye, Vector3 forward)
    {
        float best = MathF.Cos(TargetCone * MathF.PI / 180f);
        Vector3? target = null;
        void Consider(Vector3 at)
        {
            var to = at - eye;
            float d = to.Length();
            if (d < 1f) return;
            float cos = Vector3.Dot(to / d, forward);
            if (cos <= best) return;
            best = cos;
            target = at;
        }
        foreach (var own in Object.FindObjectsOfType<AIplayercontrol>())
            if (!own.IsDead && own.isActiveAndEnabled) Consider(own.transform.position);
        foreach (var health in Object.FindObjectsOfType<TacticalHealth>())
            if (!health.isDead && health.isActiveAndEnabled) Consider(health.transform.position);
        return target ?? eye + forward * FallbackDistance;
    }
}
