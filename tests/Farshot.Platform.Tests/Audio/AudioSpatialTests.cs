/*
 * Checks the plain maths behind positional sound, with no host and no frames. Attenuation, Pan and
 * DopplerFactor are tried one at a time with numbers that can be worked out by hand, and Evaluate
 * is checked as the step that combines distance, direction and blend for one voice.
 */
namespace Farshot.Platform.Tests.Audio;

public class AudioSpatialTests
{
    /// <summary>
    /// Near distance 2, far distance 20. Logarithmic is 2 / distance, so 4 gives 0.5, and it holds
    /// 2 / 20 = 0.1 past the end. Linear is (20 - distance) / 18, so 11 gives 0.5, and it does
    /// reach 0.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 20f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.1f)] // holds beyond the far distance
    [InlineData(AudioRolloffMode.Linear, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 20f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 50f, 0f)]
    public void AttenuationBetweenMinAndMax(AudioRolloffMode mode, float distance, float expected) =>
        Assert.Equal(expected, AudioSpatial.Attenuation(mode, distance, 2f, 20f), 4);

    /// <summary>
    /// Pan is the sideways part of the direction, not of the distance: (3, 0, 3) gives 3 / √18 =
    /// 0.7071. Straight ahead and straight behind both give 0.
    /// </summary>
    public static TheoryData<float, Vector3, float> PanCases => new()
    {
        { 0f, new Vector3(0, 0, 5), 0f },     // straight ahead
        { 0f, new Vector3(5, 0, 0), 1f },     // +X is right
        { 0f, new Vector3(-5, 0, 0), -1f },
        { 0f, new Vector3(0, 0, -5), 0f },    // behind
        { 90f, new Vector3(0, 0, 5), -1f },   // turned right, what was ahead is now on the left
        { 0f, new Vector3(3, 0, 3), 0.7071f },
    };

    [Theory]
    [MemberData(nameof(PanCases))]
    public void PanFromTheListenersFrame(float listenerYaw, Vector3 source, float expected) =>
        Assert.Equal(expected, AudioSpatial.Pan(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(listenerYaw * MathF.PI / 180f, 0, 0), source), 3);

    /// <summary>
    /// The source is fully to the right, so its pan of 1 is halved by the blend, just as the gain
    /// goes only halfway to 1/4.
    /// </summary>
    [Fact]
    public void EvaluateBlendsFromStereoToPositional()
    {
        var v = new AudioVoice { Volume = 1f, Pitch = 1f, SpatialBlend = 0.5f, MinDistance = 1f, MaxDistance = 100f, Position = new Vector3(4, 0, 0) };
        var ears = new ListenerPlacement { Present = true, Rotation = Quaternion.Identity };
        AudioSpatial.Evaluate(v, ears, out float gain, out float pan, out float pitch);
        Assert.Equal(0.625f, gain, 4); // halfway between 1 and 1/4
        Assert.Equal(0.5f, pan, 4);
        Assert.Equal(1f, pitch, 4);
    }

    /// <summary>
    /// The source closes in at 34.3 m/s, a tenth of a sound speed of 343 m/s, which gives 1 / (1 -
    /// 0.1), about 1.11. A Doppler level of 0 must give exactly 1.
    /// </summary>
    [Fact]
    public void DopplerRaisesAnApproachingSource()
    {
        float f = AudioSpatial.DopplerFactor(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 100), new Vector3(0, 0, -34.3f), 1f);
        Assert.Equal(1f / 0.9f, f, 3);
        Assert.Equal(1f, AudioSpatial.DopplerFactor(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 100), new Vector3(0, 0, -34.3f), 0f));
    }
}
