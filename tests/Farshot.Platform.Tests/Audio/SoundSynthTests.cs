/*
 * Builds short sounds with SoundSynth, turns them into clips and measures the samples. Pitch and
 * brightness are judged by counting zero crossings, repeatability by comparing two runs with the
 * same seed.
 */
namespace Farshot.Platform.Tests.Audio;

public class SoundSynthTests
{
    private static float[] Samples(AudioClip c)
    {
        var s = new float[c.samples];
        c.GetData(s, 0);
        return s;
    }

    /// <summary>
    /// A pure tone changes sign twice per period, so 440 Hz gives about 880 a second. The sum
    /// scales the count by rate / length, which makes it independent of the clip's length.
    /// </summary>
    private static float CrossingsPerSecond(float[] s, int rate)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n * (float)rate / s.Length;
    }

    [Fact]
    public void ToneHasItsPitchAndNoiseFiltersShiftItsBrightness()
    {
        var tone = new SoundSynth(1f, 8000).Tone(0, 1f, 440f, Envelope.Flat).ToClip("a");
        Assert.InRange(CrossingsPerSecond(Samples(tone), 8000), 870f, 890f);

        // Both use seed 2, so the filters are the difference being measured.
        var dull = Samples(new SoundSynth(1f, 8000, seed: 2).Noise(0, 1f, Envelope.Flat, lowpassHz: 200f).ToClip("dull"));
        var bright = Samples(new SoundSynth(1f, 8000, seed: 2).Noise(0, 1f, Envelope.Flat, highpassHz: 2000f).ToClip("bright"));
        Assert.True(CrossingsPerSecond(bright, 8000) > 4 * CrossingsPerSecond(dull, 8000), "high-passed noise crosses zero far more often");
    }

    [Fact]
    public void SameSeedSameSoundAndEnvelopeEndsInSilence()
    {
        var a = Samples(new SoundSynth(0.5f, 8000, seed: 9).Noise(0, 0.5f, Envelope.Hit(0.2f)).Normalize().ToClip("a"));
        var b = Samples(new SoundSynth(0.5f, 8000, seed: 9).Noise(0, 0.5f, Envelope.Hit(0.2f)).Normalize().ToClip("b"));
        Assert.Equal(a, b);
        Assert.Equal(0.9f, a.Max(MathF.Abs), 4);
        // The hit lasts 0.2 s; checking starts at 0.21 s, about sample 1680, and expects exact
        // zeros.
        Assert.All(a[(int)(0.21f * 8000)..], v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// 2 s at 8000 Hz is 16000 samples, and the 0.25 s crossfade uses up 2000 of them.
    /// </summary>
    [Fact]
    public void LoopableShortensByTheCrossfade()
    {
        var loop = new SoundSynth(2f, 8000).Noise(0, float.PositiveInfinity, Envelope.Flat, lowpassHz: 800f).Swell(0.5f, 0.6f).Loopable(0.25f).ToClip("wind");
        Assert.Equal(14000, loop.samples);
    }
}
