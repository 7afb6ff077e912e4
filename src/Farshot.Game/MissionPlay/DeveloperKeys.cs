using Farshot.Game.Enemies;
using Farshot.Game.Player;

namespace Farshot.Game.MissionPlay;

/// <summary>
/// Shortcuts for whoever works on the game, off unless the host turns them on (the desktop's <c>--dev-keys</c>):
/// F9 plays the mission's last kill at once: the final bullet flies at the living soldier nearest the middle of
/// the view (or at a point 100 m ahead when none is in front), exactly as the real last kill starts it. It exists
/// so the final-bullet camera can be looked at and pictured without clearing a mission first. Nothing is counted:
/// kills, head shots and the payout stay what the player earned.
/// F10 and F8 bring an aircraft or a gunship in at the level's arrival point at once (the warning banner shows);
/// S sets every gunship fighting (its own development key); F12 brings the gunships in the air down, counted as
/// the player's kills, so a falling wreck can be pictured.
/// </summary>
public sealed class DeveloperKeys : Behaviour
{
    public const KeyCode FinalBulletKey = KeyCode.F9;
    public const KeyCode AircraftKey = KeyCode.F10, GunshipKey = KeyCode.F8, DownGunshipsKey = KeyCode.F12;
    /// <summary>How far off the middle of the view a soldier may stand and still be the target, in degrees.</summary>
    public const float TargetCone = 35f;
    public const float FallbackDistance = 100f;

    /// <summary>Set by the host before the game scene starts.</summary>
    public static bool Enabled;

    public override void Update()
    {
        if (!Enabled) return;
        if (Input.GetKeyDown(AircraftKey)) Arrive(1);
        if (Input.GetKeyDown(GunshipKey)) Arrive(2);
        if (Input.GetKeyDown(DownGunshipsKey))
            foreach (var gunship in Object.FindObjectsOfType<Choppergun>())
                for (int i = 0; i < 100 && !gunship.Isdead; i++) gunship.CheckHealth();
        if (!Input.GetKeyDown(FinalBulletKey)) return;
        var player = playercontroller.Obj;
        if (player is null || !player || player.IsDead || player.Finalbulletnow || UIcontrol.lcactive) return;
        var eye = player.mycamera is { } cam && cam ? cam.transform : player.transform;
        Finalbullet.Finalcharacterpos = TargetInFront(eye.position, eye.forward);
        Debug.Log($"Developer key: final bullet at {Finalbullet.Finalcharacterpos}");
        player.Enablefinalbulletnow();
    }

    private static void Arrive(int flynum)
    {
        if (SetChoppersetup.Obj is not { } point || !point)
        {
            Debug.LogWarning("Developer key: this level has no arrival point");
            return;
        }
        SetChoppersetup.flynum = flynum;
        point.CreateChopperNow();
        if (UIcontrol.Obj is { } c && c) c.Chopperalertmessageobj?.SetActive(true);
    }

    /// <summary>
    /// The living soldier closest to the line of sight within the cone, one the bullet can reach in a straight line
    /// before one behind cover; else a point straight ahead.
    /// </summary>
    public static Vector3 TargetInFront(Vector3 eye, Vector3 forward)
    {
        float cone = MathF.Cos(TargetCone * MathF.PI / 180f);
        float best = cone, bestHidden = cone;
        Vector3? target = null, hidden = null;
        void Consider(Vector3 at)
        {
            var to = at - eye;
            float d = to.Length();
            if (d < 1f) return;
            float cos = Vector3.Dot(to / d, forward);
            if (cos <= MathF.Min(best, bestHidden)) return;
            if (Finalbullet.BodyInSight(at, eye))
            {
                if (cos <= best) return;
                best = cos;
                target = at;
            }
            else if (cos > bestHidden)
            {
                bestHidden = cos;
                hidden = at;
            }
        }
        foreach (var own in Object.FindObjectsOfType<AIplayercontrol>())
            if (!own.IsDead && own.isActiveAndEnabled) Consider(own.transform.position);
        foreach (var health in Object.FindObjectsOfType<TacticalHealth>())
            if (!health.isDead && health.isActiveAndEnabled) Consider(health.transform.position);
        return target ?? hidden ?? eye + forward * FallbackDistance;
    }
}
