/*
 * Checks audio clips built from samples or from WAV bytes: what survives a round trip, how bytes
 * map to samples, and how bad input and out-of-range positions are handled.
 */
namespace Farshot.Platform.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// A sine peaking at 0.9, so nothing is clamped. Neighbouring values differ, so swapped stereo
    /// channels would show.
    /// </summary>
    private static AudioClip Ramp(int channels)
    {
        var data = new float[200 * channels];
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.37f) * 0.9f;
        return AudioClip.Create("ramp", data, channels, 22050)!;
    }

    /// <summary>
    /// Float output must return exactly; the other format may lose up to 1/32000 per sample.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1f / 32000f)]
    [InlineData(2, false, 1f / 32000f)]
    [InlineData(2, true, 0f)]
    public void WavRoundTripKeepsShapeAndSamples(int channels, bool asFloat, float tolerance)
    {
        var clip = Ramp(channels);
        var back = AudioClip.FromWav("back", clip.ToWav(asFloat))!;
        Assert.Equal((clip.samples, clip.channels, clip.frequency), (back.samples, back.channels, back.frequency));
        var a = new float[clip.samples * channels];
        var b = new float[a.Length];
        clip.GetData(a, 0);
        back.GetData(b, 0);
        for (int i = 0; i < a.Length; i++)
            Assert.True(MathF.Abs(a[i] - b[i]) <= tolerance, $"sample {i}: {a[i]} became {b[i]}");
    }

    [Fact]
    public void EightBitWavIsCentredOn128()
    {
        byte[] wav = [.. "RIFF"u8, 40, 0, 0, 0, .. "WAVE"u8, .. "fmt "u8, 16, 0, 0, 0, 1, 0, 1, 0, 0x40, 0x1F, 0, 0, 0x40, 0x1F, 0, 0, 1, 0, 8, 0,
            .. "data"u8, 3, 0, 0, 0, 0, 128, 255];
        var clip = AudioClip.FromWav("8bit", wav)!;
        var s = new float[3];
        clip.GetData(s, 0);
        // Each byte becomes (b - 128) / 128, so 255 gives 127/128 and never quite 1.
        Assert.Equal([-1f, 0f, 127f / 128f], s);
        Assert.Equal(8000, clip.frequency);
    }

    [Fact]
    public void DamagedWavIsRefusedWithAReason()
    {
        string? logged = null;
        void Grab(LogLevel l, string m) { if (l == LogLevel.Error) logged = m; }
        Debug.MessageLogged += Grab;
        try
        {
            var wav = Ramp(1).ToWav();
            // Thirty bytes end inside the format block, before any samples.
            Assert.Null(AudioClip.FromWav("cut", wav.AsSpan(0, 30)));
        }
        finally
        {
            // The event is static, so a handler left on would outlive this test.
            Debug.MessageLogged -= Grab;
        }
        Assert.Contains("not loaded", logged);
    }

    [Fact]
    public void SetDataClampsAndGetDataWraps()
    {
        var clip = AudioClip.Create("c", 4, 1, 8000)!;
        Assert.True(clip.SetData([2f, -3f, 0.5f, float.NaN], 0), "in range");
        var o = new float[6];
        clip.GetData(o, 2);
        // Stored as 1, -1, 0.5, 0, with NaN turned to silence. Reading six from index 2 passes the
        // end and starts over.
        Assert.Equal([0.5f, 0f, 1f, -1f, 0.5f, 0f], o);
        Assert.Equal(0.0005f, clip.length, 6);
    }
}
