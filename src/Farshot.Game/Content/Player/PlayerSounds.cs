namespace Farshot.Game.Content.Player;

/// <summary>
/// The player's sounds, made in code: rifle reports scaled by calibre, the bolt and magazine of a reload, the
/// dry click of an empty rifle, brass on the ground, boots on gravel, a landing and a grunt of pain. Each is
/// built once and shared.
/// </summary>
public static class PlayerSounds
{
    private const int Rate = 22050;
    private static readonly Dictionary<string, AudioClip> s_cache = new();

    private static AudioClip Cached(string key, Func<AudioClip> make)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(key, out var clip))
            {
                clip = make();
                s_cache[key] = clip;
            }
            return clip;
        }
    }

    private static int Seed(string key) => (int)((uint)key.GetHashCode(StringComparison.Ordinal) & 0x7fffffff);

    /// <summary>
    /// A rifle report: the crack of the muzzle blast, the chest thump of the charge and a long rolling tail
    /// off the hills; a heavier calibre is deeper and rolls on longer. A bolt rifle's clip also carries the bolt
    /// being worked once the echo dies down.
    /// </summary>
    public static AudioClip Fire(WeaponSpec w) => Cached($"fire{w.Index}", () =>
    {
        float c = Mathf.Clamp01(w.Calibre);
        float tail = 0.7f + 0.9f * c;
        float cycle = w.FireClip / Mathf.Max(0.1f, w.FireAnimSpeed);
        float length = w.BoltAction ? Mathf.Max(tail, cycle * 0.85f) : tail;
        var s = new SoundSynth(length, Rate, Seed("fire" + w.Index));
        s.Noise(0, 0.02f, Envelope.Hit(0.015f), gain: 1.0f, highpassHz: 1500f)                      // supersonic crack
         .Noise(0, 0.25f, Envelope.Hit(0.12f + 0.1f * c), gain: 1.1f, lowpassHz: 3500f - 1500f * c)   // muzzle blast
         .Sweep(0, 0.25f, 110f - 50f * c, 38f, Envelope.Hit(0.16f + 0.12f * c), gain: 0.9f + 0.3f * c) // the thump
         .Noise(0.03f, tail, Envelope.Hit(tail * 0.95f, 0.02f), gain: 0.35f, lowpassHz: 900f - 400f * c); // the echo
        if (w.BoltAction)
        {
            float t = cycle * 0.45f;
            BoltClack(s, t, 0.9f);          // lift and draw back
            BoltClack(s, t + 0.16f, 1.15f); // run home and lock
        }
        return s.Normalize(0.95f).ToClip($"Fire {w.Name}");
    });

    /// <summary>
    /// A magazine change paced to the reload clip: catch, magazine out, the fresh one seated with a knock, then
    /// the bolt drawn and run home.
    /// </summary>
    public static AudioClip Reload(WeaponSpec w) => Cached($"reload{w.Index}", () =>
    {
        float l = Mathf.Max(0.6f, w.ReloadClip);
        var s = new SoundSynth(l, Rate, Seed("reload" + w.Index));
        Click(s, l * 0.08f, 0.5f);                                                              // catch released
        s.Noise(l * 0.12f, 0.12f, Envelope.Hit(0.1f, 0.01f), gain: 0.35f, lowpassHz: 2500f, highpassHz: 400f); // magazine slides out
        s.Noise(l * 0.5f, 0.1f, Envelope.Hit(0.08f, 0.02f), gain: 0.3f, lowpassHz: 2500f, highpassHz: 400f);  // and the new one in
        Knock(s, l * 0.56f, 0.9f);                                                              // seated
        BoltClack(s, l * 0.74f, 0.9f);
        BoltClack(s, l * 0.84f, 1.1f);
        return s.Normalize(0.8f).ToClip($"Reload {w.Name}");
    });

    /// <summary>Bringing the rifle up: a rustle of sling and cloth, then a round chambered.</summary>
    public static AudioClip Ready(WeaponSpec w) => Cached($"ready{w.Index}", () =>
    {
        float l = Mathf.Max(0.35f, w.ReadyClip);
        var s = new SoundSynth(l, Rate, Seed("ready" + w.Index));
        s.Noise(0, l * 0.5f, new Envelope(l * 0.2f, 0f, l * 0.3f), gain: 0.2f, lowpassHz: 3000f, highpassHz: 600f);
        BoltClack(s, l * 0.5f, 0.95f);
        BoltClack(s, l * 0.68f, 1.1f);
        return s.Normalize(0.75f).ToClip($"Ready {w.Name}");
    });

    /// <summary>An assault rifle's report: a short, hard crack and bark with a brief slap back off the hills, so a burst stays distinct.</summary>
    public static AudioClip AssaultFire(WeaponSpec w) => Cached($"assaultfire{w.Index}", () =>
    {
        float c = Mathf.Clamp01(w.Calibre);
        var s = new SoundSynth(0.45f, Rate, Seed("assaultfire" + w.Index));
        s.Noise(0, 0.015f, Envelope.Hit(0.01f), gain: 1.0f, highpassHz: 2000f)
         .Noise(0, 0.12f, Envelope.Hit(0.06f), gain: 1.0f, lowpassHz: 4500f - 1500f * c)
         .Sweep(0, 0.1f, 160f - 40f * c, 60f, Envelope.Hit(0.07f), gain: 0.7f)
         .Noise(0.02f, 0.4f, Envelope.Hit(0.3f, 0.02f), gain: 0.22f, lowpassHz: 1200f);
        return s.Normalize(0.9f).ToClip($"Fire {w.Name}");
    });

    /// <summary>
    /// An assault rifle's magazine change, paced to its fixed reload: release and magazine out at once, the fresh
    /// one slid in and seated at 0.75 s, the charging handle pulled and let go before 1.75 s.
    /// </summary>
    public static AudioClip AssaultReload(WeaponSpec w) => Cached($"assaultreload{w.Index}", () =>
    {
        var s = new SoundSynth(1.75f, Rate, Seed("assaultreload" + w.Index));
        Click(s, 0.05f, 0.6f);
        s.Noise(0.1f, 0.15f, Envelope.Hit(0.12f, 0.01f), gain: 0.35f, lowpassHz: 2800f, highpassHz: 500f);
        s.Noise(0.55f, 0.15f, Envelope.Hit(0.1f, 0.02f), gain: 0.3f, lowpassHz: 2800f, highpassHz: 500f);
        Knock(s, 0.75f, 1f);
        BoltClack(s, 1.2f, 1.2f);
        BoltClack(s, 1.38f, 1.3f);
        return s.Normalize(0.8f).ToClip($"Reload {w.Name}");
    });

    /// <summary>An assault rifle brought up: a rustle, then the charging handle run home.</summary>
    public static AudioClip AssaultReady(WeaponSpec w) => Cached($"assaultready{w.Index}", () =>
    {
        var s = new SoundSynth(0.5f, Rate, Seed("assaultready" + w.Index));
        s.Noise(0, 0.25f, new Envelope(0.08f, 0f, 0.15f), gain: 0.2f, lowpassHz: 3000f, highpassHz: 600f);
        BoltClack(s, 0.28f, 1.3f);
        return s.Normalize(0.75f).ToClip($"Ready {w.Name}");
    });

    /// <summary>The dry snap of a firing pin on an empty chamber.</summary>
    public static AudioClip Empty => Cached("empty", () =>
    {
        var s = new SoundSynth(0.12f, Rate, 11);
        Click(s, 0.005f, 1f);
        s.Tone(0.005f, 0.04f, 2300f, Envelope.Hit(0.03f), gain: 0.25f, wave: Waveform.Triangle);
        return s.Normalize(0.6f).ToClip("Empty click");
    });

    /// <summary>Brass on the ground: a bright ring with off-harmonic partials, bouncing twice.</summary>
    public static AudioClip Shell(int variant) => Cached($"shell{variant}", () =>
    {
        var s = new SoundSynth(0.5f, Rate, 31 + variant);
        float f = 3100f + 420f * variant;
        float t = 0f, g = 1f;
        for (int bounce = 0; bounce < 3; bounce++)
        {
            s.Noise(t, 0.01f, Envelope.Hit(0.006f), gain: 0.4f * g, highpassHz: 3000f);
            s.Tone(t, 0.2f, f, Envelope.Hit(0.14f * g), gain: 0.5f * g);
            s.Tone(t, 0.2f, f * 2.76f, Envelope.Hit(0.09f * g), gain: 0.3f * g);
            s.Tone(t, 0.2f, f * 5.4f, Envelope.Hit(0.05f * g), gain: 0.15f * g);
            t += 0.09f + 0.03f * variant - 0.02f * bounce;
            g *= 0.45f;
        }
        return s.Normalize(0.5f).ToClip($"Shell {variant}");
    });

    /// <summary>A boot on gravel: a muffled heel strike and the grit crunching under the sole.</summary>
    public static AudioClip Footstep(int variant) => Cached($"step{variant}", () =>
    {
        var s = new SoundSynth(0.3f, Rate, 51 + variant);
        s.Noise(0, 0.08f, Envelope.Hit(0.06f), gain: 0.9f, lowpassHz: 500f + 80f * variant)
         .Crackle(0.01f, 0.16f, 900f + 150f * variant, gain: 0.35f, highpassHz: 1800f)
         .Noise(0.04f, 0.15f, Envelope.Hit(0.12f, 0.03f), gain: 0.25f, lowpassHz: 2500f, highpassHz: 700f);
        return s.Normalize(0.55f).ToClip($"Footstep {variant}");
    });

    /// <summary>Both feet coming down after a jump: a heavy thud and a scuff of grit.</summary>
    public static AudioClip Landing => Cached("land", () =>
    {
        var s = new SoundSynth(0.45f, Rate, 71);
        s.Noise(0, 0.2f, Envelope.Hit(0.18f), gain: 1f, lowpassHz: 280f)
         .Sweep(0, 0.2f, 90f, 45f, Envelope.Hit(0.15f), gain: 0.8f)
         .Crackle(0.02f, 0.25f, 1400f, gain: 0.3f, highpassHz: 1800f)
         .Noise(0.05f, 0.3f, Envelope.Hit(0.22f, 0.04f), gain: 0.2f, lowpassHz: 2000f, highpassHz: 500f);
        return s.Normalize(0.75f).ToClip("Landing");
    });

    /// <summary>
    /// A man's grunt on being hit: a falling voiced buzz shaped by the resonances of an open "uh", with breath
    /// noise over it. Variants differ in pitch and length.
    /// </summary>
    public static AudioClip Pain(int variant) => Cached($"pain{variant}", () =>
    {
        float l = 0.32f + 0.06f * variant;
        var s = new SoundSynth(l, Rate, 91 + variant);
        var voice = new SoundSynth(l, Rate, 191 + variant);
        float pitch = 150f - 12f * variant;
        voice.Sweep(0, l, pitch, pitch * 0.72f, new Envelope(0.025f, l * 0.25f, l * 0.6f), gain: 1f, wave: Waveform.Saw);
        voice.Noise(0, l, new Envelope(0.02f, l * 0.2f, l * 0.6f), gain: 0.08f, highpassHz: 800f);
        var src = voice.Samples;
        var dst = s.Samples;
        // Formants of an open vowel: the throat and mouth pick these bands out of the buzz.
        Resonate(src, dst, 650f + 40f * variant, 80f, 1f);
        Resonate(src, dst, 1080f, 110f, 0.55f);
        Resonate(src, dst, 2450f, 160f, 0.2f);
        s.Noise(0, 0.06f, Envelope.Hit(0.05f), gain: 0.15f, lowpassHz: 1500f);
        return s.Normalize(0.8f).ToClip($"Pain {variant}");
    });

    /// <summary>A bullet striking a body at the end of the final shot: a wet slap over a low punch.</summary>
    public static AudioClip Impact => Cached("impact", () =>
    {
        var s = new SoundSynth(0.5f, Rate, 81);
        s.Noise(0, 0.04f, Envelope.Hit(0.03f), gain: 0.9f, highpassHz: 1200f)
         .Noise(0, 0.2f, Envelope.Hit(0.15f), gain: 0.8f, lowpassHz: 600f)
         .Sweep(0, 0.25f, 140f, 50f, Envelope.Hit(0.2f), gain: 0.9f);
        return s.Normalize(0.9f).ToClip("Impact");
    });

    // ---- shared pieces ----------------------------------------------------------------------

    /// <summary>Steel on steel: a short bright transient with a metallic ring.</summary>
    private static void BoltClack(SoundSynth s, float at, float brightness)
    {
        s.Noise(at, 0.015f, Envelope.Hit(0.012f), gain: 0.8f, highpassHz: 1800f * brightness);
        s.Tone(at, 0.08f, 1750f * brightness, Envelope.Hit(0.05f), gain: 0.3f);
        s.Tone(at, 0.08f, 4100f * brightness, Envelope.Hit(0.03f), gain: 0.15f);
        s.Noise(at, 0.05f, Envelope.Hit(0.04f), gain: 0.3f, lowpassHz: 900f);
    }

    private static void Click(SoundSynth s, float at, float gain) =>
        s.Noise(at, 0.008f, Envelope.Hit(0.005f), gain: gain, highpassHz: 2500f);

    /// <summary>A palm slapping a magazine home: dull and low.</summary>
    private static void Knock(SoundSynth s, float at, float gain)
    {
        s.Noise(at, 0.05f, Envelope.Hit(0.04f), gain: gain, lowpassHz: 700f);
        s.Tone(at, 0.06f, 180f, Envelope.Hit(0.05f), gain: gain * 0.5f);
        Click(s, at, gain * 0.5f);
    }

    /// <summary>Adds <paramref name="src"/> through a two-pole resonator at <paramref name="hz"/> into <paramref name="dst"/>.</summary>
    private static void Resonate(Span<float> src, Span<float> dst, float hz, float bandwidthHz, float gain)
    {
        float r = MathF.Exp(-MathF.PI * bandwidthHz / Rate);
        float a1 = 2f * r * MathF.Cos(2f * MathF.PI * hz / Rate), a2 = -r * r;
        float norm = (1f - r) * gain;
        float y1 = 0, y2 = 0;
        for (int i = 0; i < src.Length && i < dst.Length; i++)
        {
            float y = norm * src[i] + a1 * y1 + a2 * y2;
            y2 = y1;
            y1 = y;
            dst[i] += y;
        }
    }
}
