namespace Farshot.Platform;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
}

/// <summary>
/// Loudness over time of one layer: a linear rise over <see cref="Attack"/>, full level for <see cref="Hold"/>,
/// then an exponential fall that reaches -60 dB after <see cref="Decay"/> seconds (0 = cut at once).
/// </summary>
public readonly record struct Envelope(float Attack, float Hold, float Decay)
{
    /// <summary>Full level for the whole layer (loops).</summary>
    public static Envelope Flat => new(0f, float.PositiveInfinity, 0f);

    /// <summary>A hit: instant rise, then a fall of <paramref name="decay"/> seconds.</summary>
    public static Envelope Hit(float decay, float attack = 0.001f) => new(attack, 0f, decay);

    public float Length => Attack + Hold + Decay;

    public float At(float t)
    {
        if (t < 0f) return 0f;
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Hold) return 1f;
        t -= Hold;
        if (Decay <= 0f || t >= Decay) return 0f;
        return MathF.Exp(-6.9078f * t / Decay);
    }
}

/// <summary>
/// Builds short sounds and loops from layers of shaped noise and tones, for effects no recording was made of:
/// a shot is a loud noise burst with a low thump, a click a few milliseconds of high noise, a footstep a
/// muffled burst, rain crackle over filtered noise, wind slowly swelling low noise. Every layer is mixed into
/// one mono buffer; the result is deterministic for a seed.
/// <code>
/// var shot = new SoundSynth(0.6f, seed: 3)
///     .Noise(0, 0.6f, Envelope.Hit(0.35f), gain: 1f, lowpassHz: 6000)
///     .Tone(0, 0.2f, 70, Envelope.Hit(0.18f), gain: 0.8f)
///     .Normalize().ToClip("shot");
/// </code>
/// </summary>
public sealed class SoundSynth
{
    private readonly float[] _buf;
    private uint _rng;

    public SoundSynth(float seconds, int frequency = 44100, int seed = 1)
    {
        if (!(seconds > 0f) || seconds > 600f) throw new ArgumentOutOfRangeException(nameof(seconds), "a synthesised sound lasts 0-600 s");
        if (frequency is < 1000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(frequency));
        Frequency = frequency;
        _buf = new float[Math.Max(1, (int)MathF.Round(seconds * frequency))];
        _rng = (uint)seed * 2654435761u | 1u;
    }

    public int Frequency { get; }
    public int Length => _buf.Length;
    /// <summary>The mix so far, for layers written by hand.</summary>
    public Span<float> Samples => _buf;

    private float NextNoise()
    {
        // xorshift32: cheap, and independent of the game's own random sequence.
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) * (2f / 16777216f) - 1f;
    }

    private (int From, int To) Span(float start, float duration)
    {
        int a = Math.Clamp((int)(start * Frequency), 0, _buf.Length);
        int b = float.IsPositiveInfinity(duration) ? _buf.Length : Math.Clamp((int)((start + duration) * Frequency), a, _buf.Length);
        return (a, b);
    }

    private static float OnePole(float cutoffHz, int rate) =>
        cutoffHz <= 0f ? 1f : 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(cutoffHz, rate * 0.45f) / rate);

    /// <summary>
    /// Adds noise shaped by <paramref name="env"/>. <paramref name="lowpassHz"/> keeps what is below it (0 = off),
    /// <paramref name="highpassHz"/> what is above it (0 = off); each is two one-pole stages, 12 dB per octave.
    /// </summary>
    public SoundSynth Noise(float start, float duration, Envelope env, float gain = 1f, float lowpassHz = 0f, float highpassHz = 0f)
    {
        var (a, b) = Span(start, duration);
        float lp = OnePole(lowpassHz, Frequency), hp = OnePole(highpassHz, Frequency);
        float l1 = 0, l2 = 0, h1 = 0, h2 = 0;
        for (int i = a; i < b; i++)
        {
            float x = NextNoise();
            if (lowpassHz > 0f)
            {
                l1 += lp * (x - l1);
                l2 += lp * (l1 - l2);
                x = l2;
            }
            if (highpassHz > 0f)
            {
                h1 += hp * (x - h1);
                float y = x - h1;
                h2 += hp * (y - h2);
                x = y - h2;
            }
            _buf[i] += x * gain * env.At((i - a) / (float)Frequency);
        }
        return this;
    }

    /// <summary>Adds a steady tone.</summary>
    public SoundSynth Tone(float start, float duration, float hz, Envelope env, float gain = 1f, Waveform wave = Waveform.Sine) =>
        Sweep(start, duration, hz, hz, env, gain, wave);

    /// <summary>Adds a tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/> (exponentially, as pitch is heard).</summary>
    public SoundSynth Sweep(float start, float duration, float fromHz, float toHz, Envelope env, float gain = 1f, Waveform wave = Waveform.Sine)
    {
        var (a, b) = Span(start, duration);
        int n = Math.Max(1, b - a);
        float f0 = MathF.Max(1f, fromHz), f1 = MathF.Max(1f, toHz);
        double phase = 0;
        for (int i = a; i < b; i++)
        {
            float k = (i - a) / (float)n;
            float hz = f0 * MathF.Pow(f1 / f0, k);
            phase += hz / Frequency;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float v = wave switch
            {
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Waveform.Saw => 2f * p - 1f,
                _ => MathF.Sin(2f * MathF.PI * p),
            };
            _buf[i] += v * gain * env.At((i - a) / (float)Frequency);
        }
        return this;
    }

    /// <summary>Adds sparse short ticks at random moments, about <paramref name="perSecond"/> of them a second (rain on leaves, gravel).</summary>
    public SoundSynth Crackle(float start, float duration, float perSecond, float gain = 0.5f, float tickSeconds = 0.004f, float highpassHz = 2000f)
    {
        var (a, b) = Span(start, duration);
        float chance = perSecond / Frequency;
        int tick = Math.Max(1, (int)(tickSeconds * Frequency));
        for (int i = a; i < b; i++)
        {
            if ((NextNoise() * 0.5f + 0.5f) >= chance) continue;
            float g = gain * (0.3f + 0.7f * (NextNoise() * 0.5f + 0.5f));
            var env = Envelope.Hit(tickSeconds, 0f);
            float hp = OnePole(highpassHz, Frequency), h = 0;
            for (int j = 0; j < tick && i + j < b; j++)
            {
                float x = NextNoise();
                h += hp * (x - h);
                _buf[i + j] += (x - h) * g * env.At(j / (float)Frequency);
            }
        }
        return this;
    }

    /// <summary>Slowly swells and fades the whole mix: smoothed random loudness changes at about <paramref name="rateHz"/>, down by at most <paramref name="depth"/>.</summary>
    public SoundSynth Swell(float rateHz, float depth)
    {
        depth = Math.Clamp(depth, 0f, 1f);
        int step = Math.Max(1, (int)(Frequency / MathF.Max(0.01f, rateHz)));
        float from = NextNoise() * 0.5f + 0.5f, to = NextNoise() * 0.5f + 0.5f;
        for (int i = 0; i < _buf.Length; i++)
        {
            int k = i % step;
            if (k == 0 && i > 0)
            {
                from = to;
                to = NextNoise() * 0.5f + 0.5f;
            }
            float t = k / (float)step;
            t = t * t * (3f - 2f * t);
            float level = from + (to - from) * t;
            _buf[i] *= 1f - depth * level;
        }
        return this;
    }

    /// <summary>Scales the mix so its loudest sample is <paramref name="peak"/>.</summary>
    public SoundSynth Normalize(float peak = 0.9f)
    {
        float max = 0f;
        foreach (float v in _buf) max = MathF.Max(max, MathF.Abs(v));
        if (max > 1e-9f)
        {
            float k = peak / max;
            for (int i = 0; i < _buf.Length; i++) _buf[i] *= k;
        }
        return this;
    }

    /// <summary>Blends the last <paramref name="crossfadeSeconds"/> into the start, so the clip loops without a click; the clip gets that much shorter.</summary>
    public SoundSynth Loopable(float crossfadeSeconds = 0.2f)
    {
        _loopFade = Math.Clamp((int)(crossfadeSeconds * Frequency), 0, _buf.Length / 2);
        return this;
    }

    private int _loopFade;

    /// <summary>The mix as a mono clip (values beyond ±1 are clipped).</summary>
    public AudioClip ToClip(string name)
    {
        int fade = _loopFade;
        int n = _buf.Length - fade;
        var o = new float[n];
        Array.Copy(_buf, o, n);
        for (int i = 0; i < fade; i++)
        {
            // Equal-power: the tail fades out over the head fading in.
            float t = (i + 0.5f) / fade;
            o[i] = _buf[i] * MathF.Sin(t * MathF.PI / 2f) + _buf[n + i] * MathF.Cos(t * MathF.PI / 2f);
        }
        return AudioClip.Create(name, o, 1, Frequency)!;
    }
}
