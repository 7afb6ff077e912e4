namespace Farshot.Platform;

/// <summary>
/// Puts a tactical soldier together: the navigation agent and the eight components, and on request a humanoid rig
/// with a hit box on every body part. Also switches a soldier's components off and on together.
/// </summary>
public static class TacticalSoldier
{
    /// <summary>Names of the hit-box objects by part of the rig; the head's is what the game's shot counting looks for.</summary>
    public const string HeadHitBoxName = "NeckHead";

    /// <summary>
    /// Adds to <paramref name="go"/> whichever of the agent and the eight components it lacks, all waking together
    /// once every one of them is there.
    /// </summary>
    public static TacticalBrain Equip(GameObject go)
    {
        var world = World.Current;
        if (world is null) return AddAll(go);
        using (world.Batch()) return AddAll(go);
    }

    private static TacticalBrain AddAll(GameObject go)
    {
        Get<NavMeshAgent>(go);
        Get<TacticalHealth>(go);
        Get<TacticalPerception>(go);
        Get<TacticalGun>(go);
        Get<TacticalAim>(go);
        Get<TacticalCoverFinder>(go);
        Get<TacticalSounds>(go);
        Get<TacticalAnimationDriver>(go);
        return Get<TacticalBrain>(go);
    }

    private static T Get<T>(GameObject go) where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>
    /// A whole soldier at <paramref name="position"/>: rig, animator with the stock graph, hit boxes (head, chest
    /// and hips, arms and legs, tagged "HitBox" with the default multipliers), an eye at the head and a bullet
    /// spawn point at the right hand.
    /// </summary>
    public static GameObject Create(string name, Vector3 position, AnimatorController? controller = null)
    {
        var world = World.Current;
        if (world is null) return Build(name, position, controller);
        using (world.Batch()) return Build(name, position, controller);
    }

    private static GameObject Build(string name, Vector3 position, AnimatorController? controller)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var rig = HumanoidRig.Build(go.transform);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller ?? TacticalAnimationDriver.CreateController();
        AddHitBox(rig[HumanBodyBones.Head]!, HeadHitBoxName, BodyPart.Head);
        AddHitBox(rig[HumanBodyBones.Chest]!, "Chest", BodyPart.Torso);
        AddHitBox(rig.hips, "Pelvis", BodyPart.Torso);
        foreach (var b in new[]
                 {
                     HumanBodyBones.LeftUpperArm, HumanBodyBones.RightUpperArm, HumanBodyBones.LeftLowerArm,
                     HumanBodyBones.RightLowerArm, HumanBodyBones.LeftUpperLeg, HumanBodyBones.RightUpperLeg,
                     HumanBodyBones.LeftLowerLeg, HumanBodyBones.RightLowerLeg,
                 })
            AddHitBox(rig[b]!, HumanoidRig.BoneName(b) + "Box", BodyPart.Limb);

        var eye = new GameObject("Eye");
        eye.transform.SetParent(rig[HumanBodyBones.Head]!, false);
        eye.transform.localPosition = new Vector3(0f, 0.08f, 0.1f);
        var spawn = new GameObject("BulletSpawn");
        spawn.transform.SetParent(rig[HumanBodyBones.RightHand]!, false);
        spawn.transform.localPosition = new Vector3(0f, 0f, 0.5f);

        AddAll(go);
        go.GetComponent<TacticalPerception>()!.eye = eye.transform;
        go.GetComponent<TacticalGun>()!.bulletSpawn = spawn.transform;
        go.GetComponent<TacticalGun>()!.throwPoint = rig[HumanBodyBones.LeftHand];
        go.GetComponent<TacticalAnimationDriver>()!.animator = animator;
        return go;
    }

    private static void AddHitBox(Transform bone, string name, BodyPart part)
    {
        var box = new GameObject(name) { tag = HitBox.Tag };
        box.layer = bone.gameObject.layer;
        box.transform.SetParent(bone, false);
        var h = box.AddComponent<HitBox>();
        h.part = part;
        h.damageMultiplier = HitBox.DefaultMultiplier(part);
        h.ragdollMass = HitBox.DefaultMass(part);
        // The shape the player's shots strike; rays ignore the soldier's own when it looks out.
        if (part == BodyPart.Head)
        {
            var c = box.AddComponent<SphereCollider>();
            c.radius = 0.13f;
            c.center = new Vector3(0f, 0.08f, 0f);
        }
        else
        {
            var c = box.AddComponent<CapsuleCollider>();
            c.radius = part == BodyPart.Torso ? 0.17f : 0.07f;
            c.height = part == BodyPart.Torso ? 0.36f : 0.4f;
            c.center = part == BodyPart.Limb ? new Vector3(0f, -0.2f, 0f) : new Vector3(0f, 0.1f, 0f);
        }
    }

    /// <summary>
    /// Switches the soldier's brain, aim, sounds, cover finder, gun, animation driver and perception, and its
    /// animator, off or on; its health stays as it is, so a paused soldier can still be shot.
    /// </summary>
    public static void SetComponentsEnabled(GameObject go, bool on)
    {
        Set(go.GetComponent<TacticalBrain>(), on);
        Set(go.GetComponent<TacticalAim>(), on);
        Set(go.GetComponent<TacticalSounds>(), on);
        Set(go.GetComponent<TacticalCoverFinder>(), on);
        Set(go.GetComponent<TacticalGun>(), on);
        Set(go.GetComponent<TacticalAnimationDriver>(), on);
        Set(go.GetComponent<TacticalPerception>(), on);
        Set(go.GetComponent<Animator>(), on);
    }

    private static void Set(Behaviour? b, bool on)
    {
        if (b is not null) b.enabled = on;
    }
}
