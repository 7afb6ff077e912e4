namespace Farshot.Platform;

/// <summary>
/// Lets a soldier's body go limp. Each hit box's bone becomes a rigid body of the hit box's mass, joined to the
/// nearest bone above it that has one, the animator and the navigation agent stop, and the part struck last gets
/// its push. While the soldier lives there are no bodies at all, so a hit on a hit box finds the hit box itself.
/// </summary>
internal static class TacticalRagdoll
{
    /// <summary>False when the soldier has no hit boxes to build a body from (it then falls by animation).</summary>
    public static bool TryRelease(TacticalHealth health, HitBox? pushed, Vector3 impulse)
    {
        var boxes = health.GetComponentsInChildren<HitBox>(true);
        if (boxes.Length == 0) return false;
        var root = health.transform;
        var bones = new List<(Transform bone, Rigidbody body)>(boxes.Length);
        foreach (var box in boxes)
        {
            var bone = BoneOf(box);
            if (bone is null || ReferenceEquals(bone, root) || bones.Exists(b => ReferenceEquals(b.bone, bone))) continue;
            var body = bone.gameObject.GetComponent<Rigidbody>() ?? bone.gameObject.AddComponent<Rigidbody>();
            body.mass = MathF.Max(0.1f, box.ragdollMass);
            body.isKinematic = false;
            body.useGravity = true;
            bones.Add((bone, body));
        }
        if (bones.Count == 0) return false;
        // Bones joined top-down: each to the nearest ancestor with a body; the top one hangs free.
        foreach (var (bone, body) in bones)
        {
            for (var p = bone.parent; p is not null && !ReferenceEquals(p, root); p = p.parent)
            {
                var above = p.gameObject.GetComponent<Rigidbody>();
                if (above is null) continue;
                if (bone.gameObject.GetComponent<Joint>() is null)
                {
                    var joint = bone.gameObject.AddComponent<CharacterJoint>();
                    joint.connectedBody = above;
                }
                break;
            }
        }
        var animator = health.GetComponent<Animator>();
        if (animator is not null) animator.enabled = false;
        var agent = health.GetComponent<NavMeshAgent>();
        if (agent is not null) agent.enabled = false;
        if (pushed is not null && impulse != Vector3.Zero) Push(pushed, impulse);
        return true;
    }

    /// <summary>A push on a part of a body already down.</summary>
    public static void Push(HitBox box, Vector3 impulse)
    {
        var bone = BoneOf(box);
        var body = bone?.gameObject.GetComponent<Rigidbody>();
        body?.AddForce(impulse, ForceMode.Impulse);
    }

    private static Transform? BoneOf(HitBox box) => box.bodyBone ?? box.transform.parent ?? box.transform;
}
