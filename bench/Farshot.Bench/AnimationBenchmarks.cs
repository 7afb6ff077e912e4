/*
 * Measures what a frame of forty animated humanoid soldiers costs. Setup builds one animator
 * controller, shared by all forty, gives each soldier a rig, a gun with two grips, an Animator and
 * a Driver, then plays ten seconds so that timing starts in mid-action. After that, stepping the
 * world does everything: each Driver feeds triggers and a speed to its Animator, then pins the
 * hands to the grips.
 */
using BenchmarkDotNet.Attributes;
using Farshot.Platform;

namespace Farshot.Bench;

/// <summary>
/// Forty soldiers on humanoid rigs: a walk/run/aim/hit graph driven by triggers and a damped float, crossfades,
/// an event per walk cycle and both hands held by inverse kinematics with the chest and head turned, every frame.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    public sealed class Driver : Behaviour
    {
        public Animator anim = null!;
        public Transform leftGrip = null!, rightGrip = null!;
        public int steps;
        private int _frame;
        private static readonly string[] s_triggers = ["Walk", "Run", "Shoot", "Standhit", "Idle1"];

        public override void Update()
        {
            _frame++;
            // Frame 45 fires index 1 (Run), frame 90 Shoot, and frame 225 wraps round to Walk. The
            // drivers count from the same first frame, so all forty soldiers switch in the same
            // frame.
            if (_frame % 45 == 0) anim.SetTrigger(s_triggers[(_frame / 45) % s_triggers.Length]);
            // The target is 1 up to frame 59, 0 from 60 to 119, and so on; damping makes the value
            // glide between them.
            anim.SetFloat("speed", (_frame / 60) % 2 == 0 ? 1f : 0f, 0.2f, Time.deltaTime);
        }

        /// <summary>
        /// The walk clip's event reaches this by name, so the string given to AddEvent must change
        /// with it.
        /// </summary>
        public void Footstep() => steps++;

        private void OnAnimatorIK(int layerIndex)
        {
            anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
            anim.SetIKRotationWeight(AvatarIKGoal.LeftHand, 1f);
            // The grips hang from the gun, and the gun from the soldier's root, so the targets
            // don't swing with the animated arms.
            anim.SetIKPosition(AvatarIKGoal.LeftHand, leftGrip.position);
            anim.SetIKRotation(AvatarIKGoal.LeftHand, leftGrip.rotation);
            anim.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            anim.SetIKRotationWeight(AvatarIKGoal.RightHand, 1f);
            anim.SetIKPosition(AvatarIKGoal.RightHand, rightGrip.position);
            anim.SetIKRotation(AvatarIKGoal.RightHand, rightGrip.rotation);
            anim.SetBoneLocalRotation(HumanBodyBones.Chest, Quaternion.Euler(10f, 5f, 0f));
            anim.SetBoneLocalRotation(HumanBodyBones.Head, Quaternion.Euler(10f, 5f, 0f));
        }
    }

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        _world = new World();
        var c = new AnimatorController("soldier");
        foreach (var t in new[] { "Walk", "Run", "Shoot", "Standhit", "Idle1" }) c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        c.AddParameter("speed", AnimatorControllerParameterType.Float);
        var walkClip = StockClips.Walk();
        walkClip.AddEvent(0.5f, "Footstep");
        var idle = c.AddState("Idle1", StockClips.Idle());
        var walk = c.AddState("Walk", walkClip);
        var run = c.AddState("Run", StockClips.Run());
        var shoot = c.AddState("Shoot", StockClips.Aim());
        var hit = c.AddState("Standhit", StockClips.HitReaction());
        // Each trigger shares its state's name, so s.name serves as the condition; rename both
        // together.
        foreach (var s in new[] { idle, walk, run, shoot }) c.AddAnyStateTransition(s).When(s.name).duration = 0.2f;
        c.AddAnyStateTransition(hit).When("Standhit").duration = 0.05f;
        hit.AddExitTransition(shoot, 1f, 0.1f);
        // A second way into Run that needs no trigger: the damped speed passing 0.5 during Walk.
        walk.AddTransition(run).AddCondition(AnimatorConditionMode.Greater, 0.5f, "speed");
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("soldier" + i);
            go.transform.position = new Vector3(i * 2f, 0f, 0f);
            HumanoidRig.Build(go.transform);
            var gun = new GameObject("gun");
            gun.transform.SetParent(go.transform, false);
            gun.transform.localPosition = new Vector3(0.1f, 1.3f, 0.35f);
            var left = new GameObject("left");
            left.transform.SetParent(gun.transform, false);
            left.transform.localPosition = new Vector3(-0.05f, 0f, 0.2f);
            var right = new GameObject("right");
            right.transform.SetParent(gun.transform, false);
            right.transform.localPosition = new Vector3(0.05f, -0.05f, -0.1f);
            var anim = go.AddComponent<Animator>();
            anim.runtimeAnimatorController = c;
            var d = go.AddComponent<Driver>();
            d.anim = anim;
            d.leftGrip = left.transform;
            d.rightGrip = right.transform;
        }
        // 600 frames hold 13 trigger changes, so each of the five has fired at least twice before
        // timing.
        for (int i = 0; i < 600; i++) _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>One frame of the whole world: forty animators (and their drivers' Update).</summary>
    [Benchmark(OperationsPerInvoke = 60)]
    public void SecondOfFortyAnimators()
    {
        // The step count must equal OperationsPerInvoke for the result to read as one frame.
        for (int i = 0; i < 60; i++) _world.Step(1f / 60f);
    }
}
