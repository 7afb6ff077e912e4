/*
 * Checks the arithmetic behind the player's view and the final bullet's flight by calling
 * PlayerMath directly, with no host or scene. The two final-bullet tests and the camera test feed
 * a result back in as the next input, so they follow a value over many steps. The tests share no
 * state and can run in any order.
 */
using Farshot.Game.Player;

namespace Farshot.Game.Tests.Player;

public class PlayerMathTests
{
    /// <summary>
    /// The turn scales with the field of view: on high, 1.6875 at 45 degrees becomes 1.6875 · 20 /
    /// 45 = 0.75 at 20.
    /// </summary>
    [Theory]
    [InlineData(1, 45f, 1, 0.5f)]       // low, one finger
    [InlineData(1, 45f, 2, 1.0f)]       // low, joystick finger down too
    [InlineData(2, 45f, 1, 0.9642857f)] // medium
    [InlineData(3, 45f, 1, 1.6875f)]    // high
    [InlineData(3, 20f, 1, 0.75f)]      // a raised scope turns slower
    [InlineData(0, 45f, 1, 0f)]         // not a level: the view stays still
    [InlineData(4, 45f, 1, 0f)]
    public void TouchTurnPerPixel(int level, float fov, int touches, float expected) =>
        Assert.Equal(expected, PlayerMath.TouchTurnPerPixel(level, fov, touches), 4);

    [Theory]
    [InlineData(-100f, -31.5f)] // min -33 + 60/40
    [InlineData(100f, 33f)]     // max 30 + 60/20
    [InlineData(0f, 0f)]
    public void PitchClampAtSixtyDegrees(float input, float expected) =>
        Assert.Equal(expected, PlayerMath.ClampTouchPitch(input, -33f, 30f, 60f), 4);

    /// <summary>
    /// One call moves by time times speed, 0.02 · 20 = 0.4 degrees. The snap reaches further than
    /// that: 45.8 lands on 45 although it is 0.8 away.
    /// </summary>
    [Theory]
    [InlineData(65f, 45f, 64.6f)] // far above: down at speed
    [InlineData(40f, 45f, 40.4f)] // far below: up at speed
    [InlineData(45.8f, 45f, 45f)] // within a degree: snaps
    [InlineData(45f, 45f, 45f)]
    public void FieldOfViewFollowing(float current, float target, float expected) =>
        Assert.Equal(expected, PlayerMath.FollowFieldOfView(current, target, 0.02f, 20f), 4);

    [Fact]
    public void FinalBulletSpeedRampsByHalfAStepUpToHalfTheDistance()
    {
        float speed = 0.5f;
        var seen = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            // Recorded before stepping, so entry i is 0.5 + 0.5 · i and entry 99 is the first at
            // the cap of 50.
            seen.Add(speed);
            speed = PlayerMath.NextFinalBulletSpeed(speed, 100f);
        }
        Assert.Equal([0.5f, 1.0f, 1.5f, 2.0f], seen.Take(4));
        Assert.Equal(50f, seen.Max());
        Assert.All(seen.Skip(99), s => Assert.Equal(50f, s));
    }

    [Fact]
    public void FinalBulletOnAShortDistanceIsCappedFromTheSecondStep()
    {
        // The first step flies at the speed the rig starts with; every later one at 0.8 · 0.5.
        float first = 0.5f;
        float second = PlayerMath.NextFinalBulletSpeed(first, 0.8f);
        float third = PlayerMath.NextFinalBulletSpeed(second, 0.8f);
        Assert.Equal(0.4f, second, 5);
        Assert.Equal(0.4f, third, 5);
    }

    [Fact]
    public void FollowCameraWidensFrom15To80Over130Steps()
    {
        float fov = 15f;
        int steps = 0;
        // The count limit only ends the loop if the widening stalls. From 15 to 80 in 130 steps
        // averages half a degree a step.
        while (fov < 80f && steps < 1000)
        {
            fov = PlayerMath.WidenFollowCamera(fov);
            steps++;
        }
        Assert.Equal(130, steps);
        Assert.Equal(80f, PlayerMath.WidenFollowCamera(fov));
    }

    [Theory]
    [InlineData(0.0f, 0.01f)]
    [InlineData(MathF.PI / 2f, 0f)]
    public void IdleDriftIsAHundredthOfADegree(float t, float expectedY)
    {
        // The drift keeps its length of 0.01 while Y goes from all of it to none in a quarter
        // turn.
        var d = PlayerMath.IdleDrift(t);
        Assert.InRange(d.Length(), 0.00999f, 0.01001f);
        Assert.Equal(expectedY, d.Y, 5);
    }
}
