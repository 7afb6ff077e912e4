/*
 * Runs the player controller on a flat floor in a headless host and measures its pace, its jump
 * timing and its automatic walk. Ground builds the scene, lets the capsule settle and clears the
 * shared state again on disposal. The tests then set static UIcontrol flags or player fields,
 * advance simulated time and read back positions and speeds. The tolerances rest on the 0.02
 * second frame.
 */
using Farshot.Game.MissionPlay;
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Player;

public class PlayerMovementTests
{
    /// <summary>A player capsule standing on a wide floor, one frame per physics step, with the stick pushed forward when asked.</summary>
    private sealed class Ground : IDisposable
    {
        public readonly HeadlessHost Host = new(frameTime: 0.02f);
        public readonly playercontroller Player;
        public readonly CharacterController Capsule;
        public readonly Virtualjoystick Stick;

        public Ground()
        {
            // Input flags such as UIcontrol.CheckJump are static and outlive a test, so they are
            // cleared before the player exists and again in Dispose.
            RifleFixture.ResetShared();
            var floor = new GameObject("Floor");
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            // One unit thick and centred at -0.5, so the walking surface lies at height 0.
            floor.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
            Stick = new GameObject("Joystick").AddComponent<Virtualjoystick>();
            var go = new GameObject("Player");
            // Kept inactive until the capsule is sized and the stick assigned, so the player does
            // not start without them.
            go.SetActive(false);
            go.transform.position = new Vector3(0f, 0.05f, 0f);
            Capsule = go.AddComponent<CharacterController>();
            Capsule.height = 1.8f;
            Capsule.radius = 0.4f;
            // Half the height of 1.8, which puts the capsule's foot at the object's origin;
            // heights read from the transform are therefore foot heights.
            Capsule.center = new Vector3(0f, 0.9f, 0f);
            Player = go.AddComponent<playercontroller>();
            Player._Joystickinput = Stick;
            go.SetActive(true);
            // Time for the drop of 0.05 onto the floor, so tests begin with a grounded player.
            Host.Seconds(0.5f);
        }

        public void Dispose()
        {
            Host.Dispose();
            RifleFixture.ResetShared();
        }
    }

    [Theory]
    [InlineData(false, false, false, 8f)]
    [InlineData(true, false, false, 4f)]
    [InlineData(false, true, false, 4f)]
    [InlineData(false, false, true, 4f)]
    public void WalksWhileScopedShootingOrCrouchedAndRunsOtherwise(bool scoped, bool shooting, bool crouched, float pace)
    {
        using var g = new Ground();
        UIcontrol.Enablezoom = scoped;
        UIcontrol.CheckCrouch = crouched;
        g.Stick.inputvector = new Vector3(0f, 0f, 1f);
        // Written before each frame, so the case's value holds for the whole second whatever a
        // frame does to the flag.
        g.Host.BeforeFrame = _ => raycastfire.IsShooting = shooting;
        float z0 = g.Player.transform.position.Z;
        g.Host.Seconds(1f);
        Assert.Equal(pace, g.Player.speed);
        // Over one second the distance equals the pace: a run at 8 must cover 7.6 to 8.4.
        float covered = g.Player.transform.position.Z - z0;
        Assert.InRange(covered, pace * 0.95f, pace * 1.05f);
        Assert.InRange(g.Player.transform.position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void HeldJumpWaitsOneAndAHalfSecondsAfterEachLanding()
    {
        using var g = new Ground();
        var takeoffs = new List<double>();
        var landings = new List<double>();
        bool wasGrounded = g.Capsule.isGrounded;
        Assert.True(wasGrounded, "the player stands on the floor to begin with");
        UIcontrol.CheckJump = true;
        // Compares the grounded state with the previous frame's to catch the changes. Takeoffs and
        // landings are seen with the same delay, so it cancels out of the wait between them.
        g.Host.BeforeFrame = _ =>
        {
            bool now = g.Capsule.isGrounded;
            double t = g.Host.World.time.timeAsDouble;
            if (wasGrounded && !now) takeoffs.Add(t);
            if (!wasGrounded && now) landings.Add(t);
            wasGrounded = now;
        };
        g.Host.Seconds(6f);
        Assert.True(takeoffs.Count >= 3, $"{takeoffs.Count} jumps in six seconds");
        // The player starts grounded, so landing i ends jump i and the wait runs from there to
        // takeoff i + 1.
        for (int i = 0; i + 1 < takeoffs.Count && i < landings.Count; i++)
        {
            double wait = takeoffs[i + 1] - landings[i];
            // Allows one frame less or two frames more than 1.5 seconds, since changes are only
            // seen at frame boundaries.
            Assert.InRange(wait, 1.5 - 0.02 - 1e-6, 1.5 + 0.04);
        }
        // The drop onto the floor at the start is a landing too.
        Assert.True(takeoffs[0] >= 1.5, $"first jump at {takeoffs[0]:F2} s");
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(4f)]
    [InlineData(8f)]
    [InlineData(12f)]
    public void TheAutomaticWalksPaceClimbsToEightWhateverTheRunSpeed(float runspeed)
    {
        using var g = new Ground();
        g.Player.runspeed = runspeed;
        // Starts below 8 so the climb is visible; at 4.5 a second it takes about 0.44 of the 2
        // seconds.
        g.Player._walkspeed = 6f;
        g.Player.mb_AutoMove = true;
        g.Host.Seconds(2f);
        // The upper bound leaves room for one frame's overshoot, 4.5 · 0.02 = 0.09.
        Assert.InRange(g.Player._walkspeed, 8f, 8f + 4.5f * 0.02f + 1e-4f);
    }
}
