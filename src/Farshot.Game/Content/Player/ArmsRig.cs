namespace Farshot.Game.Content.Player;

/// <summary>
/// The first-person arms and the camera rig: sleeves, forearms and gloved hands on a humanoid arm chain under the
/// weapons' parent, whose animator bobs them at rest, walking and jumping and whose hands <see cref="Farshot.Game.Player.Ikweight"/>
/// pins to the carried weapon's grip and fore-end; and the camera's animator that lowers the view for a crouch
/// and shakes it when the player is hit by a blast.
/// </summary>
public static class ArmsRig
{
    /// <summary>Long arms, set high and forward, so both hands reach the fore-end of the longest rifle at the hip.</summary>
    public const float Scale = 1.6f;
    public static readonly Vector3 RigOffset = new(0.1f, -0.98f, 0.2f);
    /// <summary>How far a crouch lowers the eye.</summary>
    public const float CrouchDrop = 0.6f;
    public const string ShakeName = "Shake";

    /// <summary>Builds the arms under <paramref name="arms"/> (the weapons' parent) with their animator; returns the object holding the arm meshes.</summary>
    public static GameObject Build(GameObject arms)
    {
        var holder = new GameObject("ArmsRig") { layer = arms.layer };
        holder.transform.SetParent(arms.transform, false);
        holder.transform.localPosition = RigOffset;
        var rig = HumanoidRig.Build(holder.transform, Scale, armsOnly: true);
        var sleeve = RifleModels.MaterialFor("#4b5638");
        var glove = RifleModels.MaterialFor("#262624");
        var skin = RifleModels.MaterialFor("#b98d6c");
        foreach (var (upper, lower, hand) in new[]
        {
            (HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand),
            (HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand),
        })
        {
            Limb(rig[upper]!, rig[lower]!, sleeve, 0.055f);
            Limb(rig[lower]!, rig[hand]!, sleeve, 0.045f);
            // A bare wrist between cuff and glove.
            Segment(rig[hand]!, "Wrist", skin, -0.03f, 0.03f, 0.06f);
            Hand(rig[hand]!, glove, hand == HumanBodyBones.RightHand);
        }

        var anim = arms.AddComponent<Animator>();
        anim.runtimeAnimatorController = ArmsController;
        return holder;
    }

    /// <summary>The camera rig between the body and the camera; its animator is the body's <c>Playercamanim</c>.</summary>
    public static Animator BuildCameraRig(GameObject cameraRig)
    {
        var shake = new GameObject(ShakeName);
        shake.transform.SetParent(cameraRig.transform, false);
        var anim = cameraRig.AddComponent<Animator>();
        anim.runtimeAnimatorController = CameraController;
        return anim;
    }

    /// <summary>The object under the camera rig that the shake turns; the camera hangs from it.</summary>
    public static Transform ShakeOf(GameObject cameraRig) => cameraRig.transform.Find(ShakeName)!;

    private static AnimatorController? s_arms, s_camera;

    /// <summary>Idle breathing, a walking bob paced by "speed", and a dip and lift for "jump"; "grounded" brings a jump home.</summary>
    public static AnimatorController ArmsController => s_arms ??= MakeArms();

    /// <summary>Standing and crouched eye heights, each with its own hit shake; "Crouchmode", "Normalmode" and "Shake" move between them.</summary>
    public static AnimatorController CameraController => s_camera ??= MakeCamera();

    private static AnimatorController MakeArms()
    {
        var c = new AnimatorController("Arms");
        c.AddParameter("grounded", AnimatorControllerParameterType.Bool, 1f);
        c.AddParameter("speed", AnimatorControllerParameterType.Float);
        c.AddParameter("jump", AnimatorControllerParameterType.Bool);
        c.AddParameter("twohanded", AnimatorControllerParameterType.Bool);
        var idle = c.AddState("Idle", new AnimationClip("ArmsIdle", loop: true) { length = 3f }
            .AddPositionKey("", 0f, Vector3.Zero).AddPositionKey("", 1.5f, new Vector3(0f, -0.004f, 0.002f)).AddPositionKey("", 3f, Vector3.Zero));
        var walk = new AnimationClip("ArmsWalk", loop: true) { length = 0.7f };
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f, a = t * MathF.Tau;
            walk.AddPositionKey("", t * 0.7f, new Vector3(0.012f * MathF.Sin(a), -0.014f * MathF.Abs(MathF.Sin(a)), 0f));
        }
        var walking = c.AddState("Walk", walk);
        var jump = c.AddState("Jump", new AnimationClip("ArmsJump") { length = 0.6f }
            .AddPositionKey("", 0f, Vector3.Zero).AddPositionKey("", 0.12f, new Vector3(0f, -0.035f, -0.01f)).AddPositionKey("", 0.6f, new Vector3(0f, 0.01f, 0f)));
        idle.AddTransition(walking).AddCondition(AnimatorConditionMode.Greater, 0.5f, "speed").duration = 0.25f;
        walking.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 0.5f, "speed").duration = 0.25f;
        var up = c.AddAnyStateTransition(jump).AddCondition(AnimatorConditionMode.If, 0f, "jump");
        up.duration = 0.05f;
        var land = jump.AddTransition(idle);
        land.AddCondition(AnimatorConditionMode.IfNot, 0f, "jump").AddCondition(AnimatorConditionMode.If, 0f, "grounded");
        land.duration = 0.2f;
        return c;
    }

    private static AnimatorController MakeCamera()
    {
        var c = new AnimatorController("PlayerCamera");
        c.AddParameter("Crouchmode", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Normalmode", AnimatorControllerParameterType.Trigger);
        c.AddParameter(ShakeName, AnimatorControllerParameterType.Trigger);
        // The rig's own place under the body is what the clips hold: the standing eye, or the crouched one.
        var high = new Vector3(0f, PlayerRig.EyeHeight, 0f);
        var low = new Vector3(0f, PlayerRig.EyeHeight - CrouchDrop, 0f);
        AnimationClip Hold(string name, Vector3 at) => new AnimationClip(name, loop: true) { length = 1f }
            .AddPositionKey("", 0f, at).AddPositionKey("", 1f, at).AddRotationKey(ShakeName, 0f, 0, 0, 0).AddRotationKey(ShakeName, 1f, 0, 0, 0);
        AnimationClip Shake(string name, Vector3 at)
        {
            var clip = new AnimationClip(name) { length = 0.45f };
            float[] pitch = [0f, -2.2f, 1.6f, -1.1f, 0.6f, 0f], roll = [0f, 1.8f, -1.4f, 0.9f, -0.4f, 0f];
            for (int i = 0; i < pitch.Length; i++)
                clip.AddRotationKey(ShakeName, i * 0.09f, pitch[i], 0f, roll[i]);
            return clip.AddPositionKey("", 0f, at).AddPositionKey("", 0.45f, at);
        }
        var stand = c.AddState("Stand", Hold("CameraStand", high));
        var crouch = c.AddState("Crouch", Hold("CameraCrouch", low));
        var shakeStand = c.AddState("ShakeStand", Shake("CameraShakeStand", high));
        var shakeCrouch = c.AddState("ShakeCrouch", Shake("CameraShakeCrouch", low));
        void Go(AnimatorState from, AnimatorState to, string trigger, float seconds) => from.AddTransition(to).When(trigger).duration = seconds;
        Go(stand, crouch, "Crouchmode", 0.3f);
        Go(shakeStand, crouch, "Crouchmode", 0.3f);
        Go(crouch, stand, "Normalmode", 0.3f);
        Go(shakeCrouch, stand, "Normalmode", 0.3f);
        Go(stand, shakeStand, ShakeName, 0.02f);
        Go(crouch, shakeCrouch, ShakeName, 0.02f);
        shakeStand.AddExitTransition(stand, 1f, 0.05f);
        shakeCrouch.AddExitTransition(crouch, 1f, 0.05f);
        return c;
    }

    /// <summary>A sleeve from a bone to its child bone.</summary>
    private static void Limb(Transform from, Transform to, Material m, float radius)
    {
        var d = to.localPosition;
        var go = Part(from, "Sleeve", PrimitiveType.Capsule, m);
        go.transform.localPosition = d / 2f;
        go.transform.localRotation = Quaternion.FromToRotation(Vector3.UnitY, Vector3.Normalize(d));
        go.transform.localScale = new Vector3(radius * 2f, d.Length() / 2f, radius * 2f);
    }

    private static void Segment(Transform on, string name, Material m, float z, float length, float width)
    {
        var go = Part(on, name, PrimitiveType.Cylinder, m);
        go.transform.localPosition = new Vector3(0f, -0.01f, z);
        go.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        go.transform.localScale = new Vector3(width, length / 2f, width);
    }

    /// <summary>A gloved hand in the weapon's axes: the trigger hand closed round the grip, the other cupping the fore-end.</summary>
    private static void Hand(Transform hand, Material glove, bool trigger)
    {
        var palm = Part(hand, "Palm", PrimitiveType.Cube, glove);
        palm.transform.localPosition = trigger ? new Vector3(0.012f, 0f, -0.01f) : new Vector3(0f, -0.022f, 0f);
        palm.transform.localScale = trigger ? new Vector3(0.045f, 0.09f, 0.07f) : new Vector3(0.075f, 0.03f, 0.095f);
        var fingers = Part(hand, "Fingers", PrimitiveType.Cube, glove);
        fingers.transform.localPosition = trigger ? new Vector3(-0.02f, 0.005f, 0.012f) : new Vector3(-0.035f, 0.0f, 0.005f);
        fingers.transform.localScale = trigger ? new Vector3(0.03f, 0.07f, 0.05f) : new Vector3(0.02f, 0.045f, 0.08f);
        var thumb = Part(hand, "Thumb", PrimitiveType.Cube, glove);
        thumb.transform.localPosition = trigger ? new Vector3(-0.02f, 0.035f, -0.02f) : new Vector3(0.035f, 0.0f, 0.01f);
        thumb.transform.localScale = new Vector3(0.018f, 0.02f, 0.045f);
    }

    private static GameObject Part(Transform under, string name, PrimitiveType type, Material m)
    {
        var go = new GameObject(name) { layer = under.gameObject.layer };
        go.transform.SetParent(under, false);
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }
}
