namespace Farshot.Platform;

/// <summary>
/// Clips built in code for the <see cref="HumanoidRig"/> at scale 1, a base for the soldier's and the arms'
/// controllers. Angles are degrees from the standing pose: a negative X swings a limb forward, a positive X bends
/// a knee or an elbow back, leans the chest forward. Each call builds a new clip, so a caller may add events.
/// </summary>
public static class StockClips
{
    private static readonly string Hips = HumanoidRig.PathOf(HumanBodyBones.Hips);
    private static readonly string Spine = HumanoidRig.PathOf(HumanBodyBones.Spine);
    private static readonly string Chest = HumanoidRig.PathOf(HumanBodyBones.Chest);
    private static readonly string Head = HumanoidRig.PathOf(HumanBodyBones.Head);
    private static readonly string LArm = HumanoidRig.PathOf(HumanBodyBones.LeftUpperArm);
    private static readonly string RArm = HumanoidRig.PathOf(HumanBodyBones.RightUpperArm);
    private static readonly string LFore = HumanoidRig.PathOf(HumanBodyBones.LeftLowerArm);
    private static readonly string RFore = HumanoidRig.PathOf(HumanBodyBones.RightLowerArm);
    private static readonly string LThigh = HumanoidRig.PathOf(HumanBodyBones.LeftUpperLeg);
    private static readonly string RThigh = HumanoidRig.PathOf(HumanBodyBones.RightUpperLeg);
    private static readonly string LShin = HumanoidRig.PathOf(HumanBodyBones.LeftLowerLeg);
    private static readonly string RShin = HumanoidRig.PathOf(HumanBodyBones.RightLowerLeg);
    private static readonly string LFoot = HumanoidRig.PathOf(HumanBodyBones.LeftFoot);
    private static readonly string RFoot = HumanoidRig.PathOf(HumanBodyBones.RightFoot);

    private static readonly Vector3 HipsHeight = new(0f, 1f, 0f);

    /// <summary>Standing, breathing: a slow rise and fall of the chest with the arms a little out.</summary>
    public static AnimationClip Idle()
    {
        var c = new AnimationClip("Idle", loop: true);
        for (int i = 0; i <= 2; i++)
        {
            float t = i * 1f;
            float breathe = i == 1 ? 2f : 0f;
            c.AddRotationKey(Chest, t, -breathe, 0f, 0f);
            c.AddRotationKey(Head, t, breathe * 0.5f, 0f, 0f);
            c.AddRotationKey(LArm, t, 0f, 0f, -6f - breathe);
            c.AddRotationKey(RArm, t, 0f, 0f, 6f + breathe);
            c.AddRotationKey(LFore, t, -10f, 0f, 0f);
            c.AddRotationKey(RFore, t, -10f, 0f, 0f);
            c.AddPositionKey(Hips, t, HipsHeight);
        }
        return c;
    }

    /// <summary>A walk cycle of one second: legs swing ±25°, arms against them, the hips bob.</summary>
    public static AnimationClip Walk() => Gait("Walk", 1f, 25f, 20f, 0.03f, 4f);

    /// <summary>A run cycle of 0.6 s, leaning forward, with wider swings.</summary>
    public static AnimationClip Run() => Gait("Run", 0.6f, 45f, 40f, 0.06f, 12f);

    private static AnimationClip Gait(string name, float period, float leg, float arm, float bob, float lean)
    {
        var c = new AnimationClip(name, loop: true);
        for (int i = 0; i <= 4; i++)
        {
            float t = period * i / 4f;
            // 0: left leg forward, 2: right leg forward, 1 and 3: legs pass, knee of the swinging leg bent.
            float swing = i switch { 0 or 4 => 1f, 2 => -1f, _ => 0f };
            bool passing = i % 2 == 1;
            c.AddRotationKey(LThigh, t, -leg * swing, 0f, 0f);
            c.AddRotationKey(RThigh, t, leg * swing, 0f, 0f);
            c.AddRotationKey(LShin, t, passing && i == 3 ? leg * 1.5f : 5f, 0f, 0f);
            c.AddRotationKey(RShin, t, passing && i == 1 ? leg * 1.5f : 5f, 0f, 0f);
            c.AddRotationKey(LArm, t, arm * swing, 0f, -5f);
            c.AddRotationKey(RArm, t, -arm * swing, 0f, 5f);
            c.AddRotationKey(LFore, t, -20f, 0f, 0f);
            c.AddRotationKey(RFore, t, -20f, 0f, 0f);
            c.AddRotationKey(Spine, t, lean, 0f, 0f);
            c.AddPositionKey(Hips, t, HipsHeight + new Vector3(0f, passing ? bob : -bob, 0f));
        }
        return c;
    }

    /// <summary>Rifle up: right arm forward to the shoulder, left arm reaching under the barrel, head down to the sights.</summary>
    public static AnimationClip Aim()
    {
        var c = new AnimationClip("Aim", loop: true);
        foreach (float t in new[] { 0f, 1f })
        {
            c.AddRotationKey(RArm, t, -70f, 0f, 20f);
            c.AddRotationKey(RFore, t, -70f, 0f, 0f);
            c.AddRotationKey(LArm, t, -80f, 0f, -25f);
            c.AddRotationKey(LFore, t, -20f, 0f, 0f);
            c.AddRotationKey(Chest, t, 5f, -10f, 0f);
            c.AddRotationKey(Head, t, 8f, 10f, 0f);
            c.AddPositionKey(Hips, t, HipsHeight);
        }
        return c;
    }

    /// <summary>A shot's kick, 0.25 s: chest and arms jerk back, then settle into the aim.</summary>
    public static AnimationClip FireRecoil()
    {
        var c = new AnimationClip("FireRecoil");
        (float t, float kick)[] keys = [(0f, 0f), (0.05f, 1f), (0.25f, 0f)];
        foreach (var (t, kick) in keys)
        {
            c.AddRotationKey(Chest, t, 5f - 6f * kick, -10f, 0f);
            c.AddRotationKey(RArm, t, -70f - 8f * kick, 0f, 20f);
            c.AddRotationKey(RFore, t, -70f + 10f * kick, 0f, 0f);
            c.AddRotationKey(LArm, t, -80f - 6f * kick, 0f, -25f);
            c.AddRotationKey(Head, t, 8f - 4f * kick, 10f, 0f);
            c.AddPositionKey(Hips, t, HipsHeight);
        }
        return c;
    }

    /// <summary>Going down to a crouch in 0.4 s and holding it.</summary>
    public static AnimationClip Crouch()
    {
        var c = new AnimationClip("Crouch") { wrapMode = WrapMode.ClampForever };
        (float t, float k)[] keys = [(0f, 0f), (0.4f, 1f)];
        foreach (var (t, k) in keys)
        {
            c.AddPositionKey(Hips, t, HipsHeight - new Vector3(0f, 0.42f * k, 0f));
            c.AddRotationKey(LThigh, t, -85f * k, 0f, -5f * k);
            c.AddRotationKey(RThigh, t, -85f * k, 0f, 5f * k);
            c.AddRotationKey(LShin, t, 120f * k, 0f, 0f);
            c.AddRotationKey(RShin, t, 120f * k, 0f, 0f);
            c.AddRotationKey(LFoot, t, -35f * k, 0f, 0f);
            c.AddRotationKey(RFoot, t, -35f * k, 0f, 0f);
            c.AddRotationKey(Spine, t, 20f * k, 0f, 0f);
            c.AddRotationKey(Head, t, -15f * k, 0f, 0f);
        }
        return c;
    }

    /// <summary>Falling backward to the ground in 1.2 s and staying there.</summary>
    public static AnimationClip Death()
    {
        var c = new AnimationClip("Death") { wrapMode = WrapMode.ClampForever };
        (float t, float k)[] keys = [(0f, 0f), (0.3f, 0.25f), (0.9f, 0.9f), (1.2f, 1f)];
        foreach (var (t, k) in keys)
        {
            c.AddPositionKey(Hips, t, new Vector3(0f, 1f - 0.85f * k, -0.6f * k));
            c.AddRotationKey(Hips, t, -85f * k, 0f, 0f);
            c.AddRotationKey(LThigh, t, -30f * MathF.Sin(k * MathF.PI), 0f, -10f * k);
            c.AddRotationKey(RThigh, t, -10f * k, 0f, 10f * k);
            c.AddRotationKey(LShin, t, 40f * MathF.Sin(k * MathF.PI), 0f, 0f);
            c.AddRotationKey(LArm, t, 0f, 0f, -70f * k);
            c.AddRotationKey(RArm, t, 0f, 0f, 80f * k);
            c.AddRotationKey(Head, t, 20f * k, 15f * k, 0f);
        }
        return c;
    }

    /// <summary>A hit's flinch, 0.4 s: the chest twists back and the head snaps, then both recover.</summary>
    public static AnimationClip HitReaction()
    {
        var c = new AnimationClip("HitReaction");
        (float t, float k)[] keys = [(0f, 0f), (0.08f, 1f), (0.4f, 0f)];
        foreach (var (t, k) in keys)
        {
            c.AddRotationKey(Chest, t, -15f * k, 10f * k, 0f);
            c.AddRotationKey(Head, t, -20f * k, -10f * k, 0f);
            c.AddRotationKey(LArm, t, -20f * k, 0f, -15f * k);
            c.AddRotationKey(RArm, t, -10f * k, 0f, 20f * k);
            c.AddPositionKey(Hips, t, HipsHeight - new Vector3(0f, 0.04f * k, 0.05f * k));
        }
        return c;
    }
}
