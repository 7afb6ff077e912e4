/*
 * Runs animator controllers on a headless host and checks the poses, states and method calls that
 * come out. Most tests build a controller from clips, hang it on a rig through Rigged, advance the
 * host by frames or seconds, then read the animator's state, the bones' local angles or the calls
 * the Soldier recorded. Soldier and Grip are the receiving side: the animation pass calls them on
 * the animator's own object. Parameters are set between frames, and as a rule their effect is read
 * only after the host has stepped.
 */
namespace Farshot.Platform.Tests.Animation;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// A frame is 0.05 s, so the frame counts in these tests convert to clip time: 7 frames are
    /// 0.35 s. xUnit creates a new instance of the class for each test case, so no case sees
    /// another's objects.
    /// </summary>
    private readonly HeadlessHost _host = new(0.05f);
    public void Dispose() => _host.Dispose();

    /// <summary>Receives the soldier's animation events and records the frame order of the animation pass.</summary>
    public sealed class Soldier : Behaviour
    {
        /// <summary>
        /// One list for all callbacks, so the position of an entry also tells which callback ran
        /// first.
        /// </summary>
        public readonly List<string> got = new();
        public void Enableshootnow() => got.Add("Enableshootnow");
        public void Footstep(float volume) => got.Add($"Footstep {volume}");
        public override void Update() => got.Add("Update");
        public override void LateUpdate() => got.Add("LateUpdate");
        /// <summary>
        /// Not an override: the animation pass finds it by name, even though it is private.
        /// </summary>
        private void OnAnimatorIK(int layerIndex) => got.Add($"IK {layerIndex}");
    }

    /// <summary>
    /// Both keys hold the same angle, so the chest has that angle at whatever time the clip is
    /// sampled. A test can then tell from the chest alone which clip is playing, while the length
    /// matters only for timing and events.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, float angle)
    {
        var c = new AnimationClip(name, loop);
        c.AddRotationKey("Hips/Spine/Chest", 0f, Quaternion.Euler(angle, 0f, 0f));
        c.AddRotationKey("Hips/Spine/Chest", length, Quaternion.Euler(angle, 0f, 0f));
        return c;
    }

    /// <summary>
    /// The soldier sits on the same object as the animator, which is where events and IK calls are
    /// delivered. The bones are in place before the controller is assigned and before any frame
    /// runs.
    /// </summary>
    private (Animator, Soldier, HumanoidRig) Rigged(AnimatorController controller)
    {
        var go = new GameObject("soldier");
        var rig = HumanoidRig.Build(go.transform);
        var soldier = go.AddComponent<Soldier>();
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (animator, soldier, rig);
    }

    /// <summary>
    /// The set of IK receivers may change while the animator runs. The first frame lets the
    /// animator settle on one receiver; the later steps add, disable and destroy receivers and
    /// expect the very next frame to respect that.
    /// </summary>
    [Fact]
    public void The_IK_call_reaches_receivers_added_switched_off_or_removed_after_the_first_frame()
    {
        var c = new AnimatorController("soldier");
        c.AddState("Idle1", Clip("idle", 1f, true, 0f));
        var (animator, first, _) = Rigged(c);
        _host.Frame();
        Assert.Contains("IK 0", first.got);

        var second = animator.gameObject.AddComponent<Soldier>();
        first.enabled = false;
        // Clearing drops the entry from the earlier frame, which would otherwise make the
        // DoesNotContain check fail.
        first.got.Clear();
        _host.Frame();
        Assert.DoesNotContain("IK 0", first.got);
        Assert.Contains("IK 0", second.got);

        // Destroyed at once, so it is already gone when the next frame starts. Its managed list
        // stays readable, which lets the test prove that no call reached it afterwards.
        Object.DestroyImmediate(second);
        first.enabled = true;
        second.got.Clear();
        _host.Frame();
        Assert.Contains("IK 0", first.got);
        Assert.DoesNotContain("IK 0", second.got);
    }

    /// <summary>
    /// Compares two bones driven by one clip: the leg has equal keys, while the spine turns 90
    /// degrees over one second, thus some 4.5 degrees per frame.
    /// </summary>
    [Fact]
    public void A_bone_the_clip_holds_still_is_left_unmoved_and_a_bone_it_turns_is_moved()
    {
        var c = new AnimatorController("soldier");
        var clip = new AnimationClip("idle", true);
        clip.AddRotationKey("Hips/LeftUpperLeg", 0f, Quaternion.Euler(20f, 0f, 0f)); // held still
        clip.AddRotationKey("Hips/LeftUpperLeg", 1f, Quaternion.Euler(20f, 0f, 0f));
        clip.AddRotationKey("Hips/Spine", 0f, Quaternion.Identity);
        clip.AddRotationKey("Hips/Spine", 1f, Quaternion.Euler(0f, 90f, 0f));
        c.AddState("Idle1", clip);
        var (_, _, rig) = Rigged(c);
        _host.Frames(2);
        var spine = rig[HumanBodyBones.Spine]!;
        var leg = rig[HumanBodyBones.LeftUpperLeg]!;
        // The flags are reset only after two frames, because the first pose does move the leg from
        // its rest angle to 20 degrees. What remains to be seen is one frame in which just the
        // spine gets a new value.
        spine.hasChanged = leg.hasChanged = false;
        _host.Frame();
        Assert.True(spine.hasChanged, "the turning bone moved");
        // Written again with the pose it already holds: it and what hangs from it stay placed.
        Assert.False(leg.hasChanged, "the bone held still moved");
        // Unmoved must not mean unposed: the leg still has the angle from its keys.
        Assert.Equal(20f, leg.localEulerAngles.X, 2);
    }

    /// <summary>
    /// Follows one trigger from being set, through the state change, to the clip's events, and on
    /// into the clip's second pass and a manual restart.
    /// </summary>
    [Fact]
    public void TriggerMovesToItsStateAndTheClipCallsTheEventByName()
    {
        var c = new AnimatorController("soldier");
        c.AddParameter("Shoot1", AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle1", Clip("idle", 1f, true, 0f));
        var shootClip = Clip("shoot", 0.5f, true, 30f);
        // Both events lie inside the 0.5 s clip, at 0.2 s and 0.3 s, so each pass fires them once
        // and in this order.
        shootClip.AddEvent(0.2f, "Enableshootnow");
        shootClip.AddEvent(new AnimationEvent { time = 0.3f, functionName = "Footstep", floatParameter = 0.5f });
        var shoot = c.AddState("Shoot1", shootClip);
        // With zero duration the state switches within a frame and no blend with the idle pose
        // disturbs the angle checked later.
        c.AddAnyStateTransition(shoot).When("Shoot1").duration = 0f;
        var (animator, soldier, rig) = Rigged(c);

        _host.Frames(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle1"), "starts in the first state");
        animator.SetTrigger("Shoot1");
        // Setting the trigger changes only the parameter. The transition is evaluated in the next
        // frame, and taking it clears the trigger.
        Assert.True(animator.GetBool("Shoot1"), "trigger stays set until used");
        _host.Frame();
        var info = animator.GetCurrentAnimatorStateInfo(0);
        // A state answers to its short name and to the name with its layer in front.
        Assert.True(info.IsName("Shoot1") && info.IsName("Base Layer.Shoot1"), "the trigger moved the state");
        Assert.False(animator.GetBool("Shoot1"), "the transition used the trigger up");
        Assert.Equal(0.5f, info.length, 3);

        _host.Frames(7); // 0.35 s into the shoot clip
        // The per-frame entries are filtered out, leaving the clip's own events in the order they
        // fired.
        Assert.Equal(["Enableshootnow", "Footstep 0.5"], soldier.got.Where(s => !s.StartsWith("Update") && !s.StartsWith("LateUpdate") && !s.StartsWith("IK")));
        Assert.Equal(30f, rig[HumanBodyBones.Chest]!.localEulerAngles.X, 1);
        // Now 0.85 s in, or 1.7 passes of the 0.5 s clip. The second pass fired its event at 0.7 s
        // and the third would not until 1.2 s, hence a count of two.
        _host.Frames(10); // a loop later: each event again, once
        Assert.Equal(2, soldier.got.Count(s => s == "Enableshootnow"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime > 1f, "normalized time counts passes");

        // Restarting the current state from its start.
        animator.Play(animator.GetCurrentAnimatorStateInfo(0).fullPathHash, 0, 0f);
        // Read without stepping a frame: Play with a start time of zero must rewind the state at
        // once, even when it is the current one.
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    /// <summary>
    /// The source clip lasts 0.5 s, so exit time 1 falls at 0.5 s and exit time 0.5 at 0.25 s. The
    /// rows check 0.05 s to either side of that point, which keeps rounding of the summed frame
    /// times from deciding the result. The row without the condition runs for 2 s, long past the
    /// exit point, and must still stay.
    /// </summary>
    public static TheoryData<string, bool, float, bool, float, string> ExitTimes => new()
    {
        // why, looping source, exit time, bool condition held, seconds, state expected
        { "one-shot before its end", false, 1f, true, 0.45f, "Standtosit" },
        { "one-shot at its end", false, 1f, true, 0.55f, "Sit" },
        { "exit time waits for the condition", false, 1f, false, 2f, "Standtosit" },
        { "loop at half of each pass", true, 0.5f, true, 0.3f, "Sit" },
        { "loop not yet half way", true, 0.5f, true, 0.2f, "Standtosit" },
    };

    [Theory]
    [MemberData(nameof(ExitTimes))]
    public void ExitTimeTransitionsWaitForThePointInTheClip(string why, bool loop, float exitTime, bool condition, float seconds, string expected)
    {
        var c = new AnimatorController();
        c.AddParameter("Hide", AnimatorControllerParameterType.Bool);
        var stand = c.AddState("Standtosit", Clip("standtosit", 0.5f, loop, 0f));
        var sit = c.AddState("Sit", Clip("sit", 1f, true, 40f));
        // Exit time and condition must both hold. The zero duration makes the new state current as
        // soon as the transition is taken, so its name can be checked directly.
        stand.AddExitTransition(sit, exitTime, duration: 0f).AddCondition(AnimatorConditionMode.If, 0f, "Hide");
        var (animator, _, _) = Rigged(c);
        animator.SetBool("Hide", condition);
        _host.Seconds(seconds);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(expected), $"{why}: expected {expected}");
    }

    /// <summary>
    /// Uses the chest angle as a blend gauge: 0 is pure idle, 40 is pure run, and anything between
    /// shows both poses mixed.
    /// </summary>
    [Fact]
    public void CrossfadeBlendsThePosesAndDampedFloatsEaseIn()
    {
        var c = new AnimatorController();
        c.AddParameter("speed", AnimatorControllerParameterType.Float);
        var idle = c.AddState("Idle", Clip("idle", 1f, true, 0f));
        var run = c.AddState("Run", Clip("run", 1f, true, 40f));
        var t = idle.AddTransition(run).AddCondition(AnimatorConditionMode.Greater, 0.5f, "speed");
        t.duration = 0.4f;
        var (animator, _, rig) = Rigged(c);
        var chest = rig[HumanBodyBones.Chest]!;

        // A damped set moves the value only part of the way per call, by its damping time and the
        // step passed in. One call must leave it below the 0.5 threshold, so the crossfade cannot
        // start from this call alone.
        animator.SetFloat("speed", 1f, 0.3f, 0.05f);
        float first = animator.GetFloat("speed");
        Assert.True(first > 0f && first < 0.5f, $"damped float moves part way: {first}");
        for (int i = 0; i < 6; i++)
        {
            // Damping needs a call per frame to go on approaching the target. Six frames are 0.3
            // s, so a 0.4 s crossfade cannot have finished when the loop ends, whichever frame it
            // began in.
            animator.SetFloat("speed", 1f, 0.1f, 0.05f);
            _host.Frame();
        }
        Assert.True(animator.IsInTransition(0), "crossfading");
        float mid = chest.localEulerAngles.X;
        Assert.True(mid > 5f && mid < 35f, $"half-blended chest angle {mid}");
        // Longer than the whole 0.4 s crossfade, so it is over wherever it stood before.
        _host.Seconds(0.5f);
        Assert.False(animator.IsInTransition(0), "crossfade over");
        Assert.Equal(40f, chest.localEulerAngles.X, 1);
    }

    /// <summary>
    /// Game code may name a parameter or state its controller lacks. That must neither throw nor
    /// change the state, and must not flood the log when repeated each frame.
    /// </summary>
    [Fact]
    public void MissingParametersAndStatesAreLoggedOnceAndIgnored()
    {
        var c = new AnimatorController();
        c.AddState("Idle", Clip("idle", 1f, true, 0f));
        var (animator, _, _) = Rigged(c);
        // Starts from an empty log, so the single-line checks count only what the calls below
        // write.
        Debug.ClearRecent();
        for (int i = 0; i < 5; i++) animator.SetTrigger("Setin");
        animator.Play("Nowhere");
        _host.Frame();
        // Five calls with the same missing name leave a single line.
        Assert.Single(Debug.Recent(), l => l.Contains("Setin"));
        Assert.Single(Debug.Recent(), l => l.Contains("Nowhere"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"), "still idle");
    }

    /// <summary>
    /// World positions, usable as they stand because the rig's root is at the origin. The arm can
    /// reach each of them, as the test demands a hand within 0.01 of the target.
    /// </summary>
    public static TheoryData<string, Vector3> HandTargets => new()
    {
        { "in front of the chest", new Vector3(0.15f, 1.35f, 0.35f) },
        { "out to the side", new Vector3(0.55f, 1.3f, 0.1f) },
        { "low and forward", new Vector3(0.3f, 1.15f, 0.25f) },
    };

    /// <summary>
    /// Sets the right hand's goals from inside the IK call, the point between the clip's pose and
    /// the solved arm.
    /// </summary>
    public sealed class Grip : Behaviour
    {
        public Vector3 target;
        public Quaternion rotation = Quaternion.Euler(0f, 90f, 0f);
        /// <summary>
        /// Must be set before the first frame, since the callback uses it without a null check.
        /// </summary>
        public Animator? anim;
        private void OnAnimatorIK(int layerIndex)
        {
            anim!.SetIKPositionWeight(AvatarIKGoal.RightHand, 15f); // weights above 1 act as 1
            anim.SetIKRotationWeight(AvatarIKGoal.RightHand, 5f);
            anim.SetIKPosition(AvatarIKGoal.RightHand, target);
            anim.SetIKRotation(AvatarIKGoal.RightHand, rotation);
            // Overrides the chest in the same pass, so the hand has to land on its target with the
            // body turned away from the clip's pose.
            anim.SetBoneLocalRotation(HumanBodyBones.Chest, Quaternion.Euler(10f, 20f, 0f));
        }
    }

    [Theory]
    [MemberData(nameof(HandTargets))]
    public void InverseKinematicsPutsTheHandOnItsTarget(string why, Vector3 target)
    {
        var c = new AnimatorController();
        c.AddState("Idle", StockClips.Idle());
        var (animator, soldier, rig) = Rigged(c);
        var grip = animator.gameObject.AddComponent<Grip>();
        grip.anim = animator;
        grip.target = target;
        // Lets the pass run before the bones are read; the goals exist only once Grip has been
        // called.
        _host.Frames(2);
        var hand = rig[HumanBodyBones.RightHand]!;
        Assert.True(Vector3.Distance(hand.position, target) < 0.01f, $"{why}: hand at {hand.position}, target {target}");
        Assert.True(Quaternion.Angle(hand.rotation, grip.rotation) < 0.5f, $"{why}: hand turned to the grip");
        // The rotation given in the callback replaces the clip's chest pose unblended.
        Assert.Equal(Quaternion.Euler(10f, 20f, 0f), rig[HumanBodyBones.Chest]!.localRotation);
        Assert.Same(hand, animator.GetBoneTransform(HumanBodyBones.RightHand));
        // The pass runs after Update and before LateUpdate.
        int u = soldier.got.LastIndexOf("Update"), ik = soldier.got.LastIndexOf("IK 0"), l = soldier.got.LastIndexOf("LateUpdate");
        // The last entry of each kind belongs to the final frame, so comparing their positions
        // gives the order within that frame.
        Assert.True(u < ik && ik < l, $"order {string.Join(",", soldier.got.TakeLast(3))}");
    }

    /// <summary>
    /// The target is over four units from the root, far beyond the arm. The solver must then
    /// straighten the arm and aim it, so the test measures reach and direction instead of the
    /// distance to the target.
    /// </summary>
    [Fact]
    public void TargetOutOfReachStretchesTheArmTowardIt()
    {
        var c = new AnimatorController();
        c.AddState("Idle", StockClips.Idle());
        var (animator, _, rig) = Rigged(c);
        var grip = animator.gameObject.AddComponent<Grip>();
        grip.anim = animator;
        grip.target = new Vector3(3f, 1.5f, 3f);
        _host.Frames(2);
        var shoulder = rig[HumanBodyBones.RightUpperArm]!.position;
        var hand = rig[HumanBodyBones.RightHand]!.position;
        float reach = Vector3.Distance(shoulder, hand);
        Assert.True(reach > 0.52f, $"arm straightened: {reach}");
        // Dot product of two unit vectors, the cosine of the angle between them: 0.999 allows
        // about 2.5 degrees.
        float aim = Vector3.Dot(Vector3.Normalize(hand - shoulder), Vector3.Normalize(grip.target - shoulder));
        Assert.True(aim > 0.999f, $"arm points at the target: {aim}");
    }

    /// <summary>
    /// Two copies share one controller but must keep their own parameters, state and bones. The
    /// trigger is set on one copy only; the other copy and the template serve as controls.
    /// </summary>
    [Fact]
    public void CopiesOfATemplateAnimateTheirOwnRigs()
    {
        var c = new AnimatorController();
        c.AddParameter("Run", AnimatorControllerParameterType.Trigger);
        c.AddState("Idle", Clip("idle", 1f, true, 0f));
        var run = c.AddState("Run", Clip("run", 1f, true, 40f));
        c.AddAnyStateTransition(run).When("Run").duration = 0f;
        GameObject template;
        // Objects made inside this scope are templates: they are there to be copied and are not
        // posed themselves, which the last check confirms.
        using (_host.World.BuildTemplates())
        {
            template = new GameObject("AIplayer1");
            HumanoidRig.Build(template.transform);
            template.AddComponent<Animator>().runtimeAnimatorController = c;
            template.AddComponent<NavMeshAgent>().speed = 4f;
        }
        var a = Object.Instantiate(template);
        var b = Object.Instantiate(template);
        _host.Frame();
        a.GetComponent<Animator>()!.SetTrigger("Run");
        _host.Frames(2);
        Assert.Equal(40f, a.transform.Find("Hips/Spine/Chest")!.localEulerAngles.X, 1);
        Assert.Equal(0f, b.transform.Find("Hips/Spine/Chest")!.localEulerAngles.X, 1);
        Assert.True(b.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Idle"), "the other copy stays idle");
        // A value set on a template's component carries over to its copies.
        Assert.Equal(4f, b.GetComponent<NavMeshAgent>()!.speed);
        Assert.Equal(0f, template.transform.Find("Hips/Spine/Chest")!.localEulerAngles.X, 1);
    }

    /// <summary>
    /// Three rigs play the same clip: a whole one first, then a cut one, then another whole one. A
    /// missing bone must cost only its own track, and neither rig around the cut one may lose a
    /// bone because of it.
    /// </summary>
    [Fact]
    public void ARigMissingAnAnimatedBoneStillPlaysTheRestAndLeavesTheOthersTheirWholeRig()
    {
        var c = new AnimatorController();
        var clip = new AnimationClip("lean", true);
        clip.AddRotationKey("Hips", 0f, Quaternion.Euler(0f, 30f, 0f));
        clip.AddRotationKey("Hips", 1f, Quaternion.Euler(0f, 30f, 0f));
        clip.AddRotationKey("Hips/Spine/Chest", 0f, Quaternion.Euler(20f, 0f, 0f));
        clip.AddRotationKey("Hips/Spine/Chest", 1f, Quaternion.Euler(20f, 0f, 0f));
        c.AddState("Lean", clip);
        Animator On(GameObject go)
        {
            var a = go.AddComponent<Animator>();
            a.runtimeAnimatorController = c;
            return a;
        }
        var whole = new GameObject("whole");
        HumanoidRig.Build(whole.transform);
        On(whole);
        // The whole rig plays before the cut one exists, so the clip has already met a full set of
        // bones.
        _host.Frames(2);

        // A rig cut short after the hips: the chest's track finds nothing there.
        var cut = new GameObject("cut");
        new GameObject("Hips").transform.SetParent(cut.transform, false);
        On(cut);
        var later = new GameObject("later");
        HumanoidRig.Build(later.transform);
        On(later);
        _host.Frames(2);

        // The hips track still works although the chest track has no bone to turn.
        Assert.Equal(30f, cut.transform.Find("Hips")!.localEulerAngles.Y, 1);
        foreach (var go in new[] { whole, later })
        {
            Assert.Equal(30f, go.transform.Find("Hips")!.localEulerAngles.Y, 1);
            Assert.Equal(20f, go.transform.Find("Hips/Spine/Chest")!.localEulerAngles.X, 1);
        }
    }
}
