namespace Farshot.Platform;

/// <summary>The bones of a humanoid rig the animator knows by role.</summary>
public enum HumanBodyBones
{
    Hips = 0,
    LeftUpperLeg = 1,
    RightUpperLeg = 2,
    LeftLowerLeg = 3,
    RightLowerLeg = 4,
    LeftFoot = 5,
    RightFoot = 6,
    Spine = 7,
    Chest = 8,
    Neck = 9,
    Head = 10,
    LeftUpperArm = 13,
    RightUpperArm = 14,
    LeftLowerArm = 15,
    RightLowerArm = 16,
    LeftHand = 17,
    RightHand = 18,
    LastBone = 19,
}

/// <summary>The ends of the limbs that inverse kinematics can pull toward a goal.</summary>
public enum AvatarIKGoal
{
    LeftFoot = 0,
    RightFoot = 1,
    LeftHand = 2,
    RightHand = 3,
}

/// <summary>
/// The humanoid skeleton that the procedural soldier and the first-person arms share: objects named after their
/// bones under the rig's parent, "Hips/Spine/Chest/Neck/Head", arms under the chest
/// ("Hips/Spine/Chest/RightUpperArm/RightLowerArm/RightHand") and legs under the hips. Every bone starts with no
/// rotation, so a clip's rotation keys read as angles from the standing pose. Elbows and knees start slightly bent so
/// inverse kinematics knows which way they fold.
/// </summary>
public sealed class HumanoidRig
{
    private static readonly string[] s_names = BuildNames();
    private static readonly string[] s_paths = BuildPaths();

    private readonly Transform?[] _bones = new Transform?[(int)HumanBodyBones.LastBone];

    private HumanoidRig() { }

    public Transform? this[HumanBodyBones bone] => (uint)bone < (uint)_bones.Length ? _bones[(int)bone] : null;

    public Transform hips => _bones[(int)HumanBodyBones.Hips]!;

    public static string BoneName(HumanBodyBones bone) => (uint)bone < (uint)s_names.Length ? s_names[(int)bone] : "";

    /// <summary>Path of a bone from the rig's parent, as clips address it; "" for a bone the rig does not have.</summary>
    public static string PathOf(HumanBodyBones bone) => (uint)bone < (uint)s_paths.Length ? s_paths[(int)bone] : "";

    /// <summary>
    /// Builds the rig under <paramref name="parent"/> (hips one metre up at scale 1). The arms-only form, for
    /// first-person arms, leaves out the legs and keeps the same paths for the rest, so one clip serves both.
    /// </summary>
    public static HumanoidRig Build(Transform parent, float scale = 1f, bool armsOnly = false)
    {
        var rig = new HumanoidRig();
        Transform Bone(HumanBodyBones b, Transform under, float x, float y, float z)
        {
            var go = new GameObject(BoneName(b));
            go.layer = parent.gameObject.layer;
            go.transform.SetParent(under, false);
            go.transform.localPosition = new Vector3(x, y, z) * scale;
            rig._bones[(int)b] = go.transform;
            return go.transform;
        }
        var hips = Bone(HumanBodyBones.Hips, parent, 0f, armsOnly ? 0f : 1f, 0f);
        var spine = Bone(HumanBodyBones.Spine, hips, 0f, 0.12f, 0f);
        var chest = Bone(HumanBodyBones.Chest, spine, 0f, 0.2f, 0f);
        var neck = Bone(HumanBodyBones.Neck, chest, 0f, 0.22f, 0f);
        Bone(HumanBodyBones.Head, neck, 0f, 0.1f, 0f);
        for (int side = 0; side < 2; side++)
        {
            float s = side == 0 ? -1f : 1f;
            var upper = Bone(side == 0 ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm, chest, 0.2f * s, 0.17f, 0f);
            var lower = Bone(side == 0 ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm, upper, 0f, -0.28f, -0.02f);
            Bone(side == 0 ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand, lower, 0f, -0.25f, 0.04f);
            if (armsOnly) continue;
            var thigh = Bone(side == 0 ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg, hips, 0.1f * s, -0.05f, 0f);
            var shin = Bone(side == 0 ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg, thigh, 0f, -0.42f, 0.02f);
            Bone(side == 0 ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot, shin, 0f, -0.42f, -0.02f);
        }
        return rig;
    }

    /// <summary>Finds the rig's bones by name under <paramref name="root"/> (a copy made by Instantiate has its own); null without hips.</summary>
    public static HumanoidRig? Find(Transform root)
    {
        var rig = new HumanoidRig();
        var hips = root.gameObject.name == BoneName(HumanBodyBones.Hips) ? root : root.FindDeep(BoneName(HumanBodyBones.Hips));
        if (hips is null) return null;
        for (int i = 0; i < s_names.Length; i++)
        {
            if (s_names[i].Length == 0) continue;
            rig._bones[i] = i == 0 ? hips : hips.FindDeep(s_names[i]);
        }
        return rig;
    }

    private static string[] BuildNames()
    {
        var names = new string[(int)HumanBodyBones.LastBone];
        Array.Fill(names, "");
        foreach (HumanBodyBones b in Enum.GetValues<HumanBodyBones>())
            if (b != HumanBodyBones.LastBone) names[(int)b] = b.ToString();
        return names;
    }

    private static string[] BuildPaths()
    {
        var paths = new string[(int)HumanBodyBones.LastBone];
        Array.Fill(paths, "");
        const string chest = "Hips/Spine/Chest";
        paths[(int)HumanBodyBones.Hips] = "Hips";
        paths[(int)HumanBodyBones.Spine] = "Hips/Spine";
        paths[(int)HumanBodyBones.Chest] = chest;
        paths[(int)HumanBodyBones.Neck] = chest + "/Neck";
        paths[(int)HumanBodyBones.Head] = chest + "/Neck/Head";
        foreach (var side in new[] { "Left", "Right" })
        {
            string arm = $"{chest}/{side}UpperArm";
            paths[(int)Enum.Parse<HumanBodyBones>(side + "UpperArm")] = arm;
            paths[(int)Enum.Parse<HumanBodyBones>(side + "LowerArm")] = $"{arm}/{side}LowerArm";
            paths[(int)Enum.Parse<HumanBodyBones>(side + "Hand")] = $"{arm}/{side}LowerArm/{side}Hand";
            string leg = $"Hips/{side}UpperLeg";
            paths[(int)Enum.Parse<HumanBodyBones>(side + "UpperLeg")] = leg;
            paths[(int)Enum.Parse<HumanBodyBones>(side + "LowerLeg")] = $"{leg}/{side}LowerLeg";
            paths[(int)Enum.Parse<HumanBodyBones>(side + "Foot")] = $"{leg}/{side}LowerLeg/{side}Foot";
        }
        return paths;
    }
}
