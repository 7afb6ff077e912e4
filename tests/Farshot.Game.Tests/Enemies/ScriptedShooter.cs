using Farshot.Game.Enemies;
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Enemies;

/// <summary>
/// A test player on autopilot: every <see cref="interval"/> seconds it picks the nearest living enemy that a ray from
/// its eye reaches (the own soldiers' heads, the tactical soldiers' chests) and fires at it. The shot is resolved the
/// way the rifle's shot resolution does it, by what the ray strikes: a "Head" collider gets "CheckHeadShot", an
/// enemy-layer collider "CheckHealth", a "HitBox" the hit box's damage with force 50 and the final target position.
/// </summary>
internal sealed class ScriptedShooter : Behaviour
{
    public float interval = 0.35f;
    public int damage = 40;
    public float eyeHeight = 1.6f;
    public int shots, hits;

    private float _next;

    public override void Update()
    {
        var body = GetComponent<playercontroller>();
        if (body is null || body.IsDead || body.Finalbulletnow || UIcontrol.lcactive) return;
        _next -= Time.deltaTime;
        if (_next > 0f) return;
        _next = interval;
        var eye = transform.position + new Vector3(0f, eyeHeight, 0f);
        if (!Pick(eye, out var aim)) return;
        var dir = Vector3.Normalize(aim - eye);
        shots++;
        if (!Physics.Raycast(eye, dir, out var hit, 1000f)) return;
        Resolve(hit, dir);
    }

    private static bool Pick(Vector3 eye, out Vector3 aim)
    {
        aim = default;
        float best = float.MaxValue;
        foreach (var own in Object.FindObjectsOfType<AIplayercontrol>())
        {
            if (own.IsDead || !own.isActiveAndEnabled) continue;
            var head = own.Currentanim?.GetBoneTransform(HumanBodyBones.Head);
            if (head is null) continue;
            Consider(eye, head.position + new Vector3(0f, 0.1f, 0f), own.transform, ref best, ref aim);
        }
        foreach (var health in Object.FindObjectsOfType<TacticalHealth>())
        {
            if (health.isDead || !health.isActiveAndEnabled) continue;
            var chest = health.transform.Find(HumanoidRig.PathOf(HumanBodyBones.Chest) + "/Chest");
            var at = chest is not null ? chest.position + new Vector3(0f, 0.08f, 0f) : health.transform.position + new Vector3(0f, 1.4f, 0f);
            Consider(eye, at, health.transform, ref best, ref aim);
        }
        return best < float.MaxValue;
    }

    private static void Consider(Vector3 eye, Vector3 at, Transform soldier, ref float best, ref Vector3 aim)
    {
        float d = Vector3.Distance(eye, at);
        if (d >= best) return;
        if (!Physics.Raycast(eye, (at - eye) / d, out var hit, 1000f) || hit.collider.transform.root != soldier.root) return;
        best = d;
        aim = at;
    }

    private void Resolve(in RaycastHit hit, Vector3 dir)
    {
        var c = hit.collider;
        var struck = hit.transform.gameObject;
        if (c.CompareTag("Head"))
        {
            hits++;
            struck.SendMessageUpwards("CheckHeadShot");
        }
        else if (c.gameObject.layer == Layers.Enemy)
        {
            hits++;
            struck.SendMessageUpwards("CheckHealth");
        }
        else if (struck.CompareTag(HitBox.Tag))
        {
            hits++;
            struck.GetComponent<HitBox>()?.Damage(damage, 50f, dir);
            Finalbullet.Finalcharacterpos = struck.transform.root.position;
            if (struck.name == TacticalSoldier.HeadHitBoxName)
            {
                UIcontrol.Noofheadshots++;
                struck.name = "NeckHeadshot";
            }
        }
    }
}
