/*
 * Builds sound clips from chained synthesizer calls and keeps them in static fields, so no audio
 * asset is read here. Each property makes its result on first read through ??= and hands back the
 * same object afterwards, which puts the synthesis cost on whoever reads first. A chain sets
 * length and sample rate, layers noise, tones or sweeps, sets the level with Normalize and ends in
 * ToClip. The ambience chains also call Loopable just before ToClip, while the interface sounds
 * are one-shots.
 */
namespace Farshot.Game.Content;

/// <summary>
/// The game scene's interface sounds and ambience loops, made in code once per run. Index order of
/// <see cref="Interface"/>: scope down, scope up, level complete, level fail, resume offer, crouch, stand.
/// </summary>
public static class MissionSounds
{
    /// <summary>
    /// Null means not made yet. The array is handed out itself, not a copy, so a caller that
    /// replaces an element changes it for later readers.
    /// </summary>
    private static AudioClip[]? s_interface;
    private static AudioClip? s_normal, s_rain, s_desert;

    /// <summary>
    /// The first read makes the whole set at once. Callers pick by position, so a new sound belongs
    /// at the end. Layer times must fit the clip length: LevelComplete's notes start at 0, 0.3 and
    /// 0.6 s, the first two overlap the next by 0.05 s, and the last ends at 0.6 + 0.8 = 1.4 s, the
    /// full clip.
    /// </summary>
    public static AudioClip[] Interface => s_interface ??=
    [
        new SoundSynth(0.12f, 22050, 11).Noise(0f, 0.05f, Envelope.Hit(0.04f), 0.7f, lowpassHz: 2500f).Tone(0f, 0.08f, 420f, Envelope.Hit(0.06f), 0.4f).Normalize(0.7f).ToClip("ScopeDown"),
        new SoundSynth(0.12f, 22050, 12).Noise(0f, 0.05f, Envelope.Hit(0.04f), 0.7f, lowpassHz: 3500f).Tone(0f, 0.08f, 640f, Envelope.Hit(0.06f), 0.4f).Normalize(0.7f).ToClip("ScopeUp"),
        new SoundSynth(1.4f, 22050, 13).Tone(0f, 0.35f, 523f, Envelope.Hit(0.3f, 0.01f), 0.5f, Waveform.Square).Tone(0.3f, 0.35f, 659f, Envelope.Hit(0.3f, 0.01f), 0.5f, Waveform.Square)
            .Tone(0.6f, 0.8f, 784f, Envelope.Hit(0.7f, 0.01f), 0.6f, Waveform.Square).Normalize(0.6f).ToClip("LevelComplete"),
        new SoundSynth(1.4f, 22050, 14).Tone(0f, 0.4f, 392f, Envelope.Hit(0.35f, 0.01f), 0.5f, Waveform.Triangle).Tone(0.35f, 0.4f, 330f, Envelope.Hit(0.35f, 0.01f), 0.5f, Waveform.Triangle)
            .Sweep(0.7f, 0.7f, 262f, 180f, Envelope.Hit(0.65f, 0.01f), 0.6f, Waveform.Triangle).Normalize(0.6f).ToClip("LevelFail"),
        new SoundSynth(0.9f, 22050, 15).Tone(0f, 0.15f, 880f, Envelope.Hit(0.12f), 0.5f).Tone(0.25f, 0.15f, 880f, Envelope.Hit(0.12f), 0.5f).Tone(0.5f, 0.35f, 660f, Envelope.Hit(0.3f), 0.5f).Normalize(0.6f).ToClip("ResumeOffer"),
        new SoundSynth(0.35f, 22050, 16).Noise(0f, 0.3f, Envelope.Hit(0.25f, 0.03f), 0.6f, lowpassHz: 1800f).Normalize(0.5f).ToClip("Crouch"),
        new SoundSynth(0.35f, 22050, 17).Noise(0f, 0.3f, Envelope.Hit(0.25f, 0.03f), 0.6f, lowpassHz: 2400f, highpassHz: 300f).Normalize(0.5f).ToClip("Stand"),
    ];

    /// <summary>Wind over open ground with a distant bird now and then.</summary>
    public static AudioClip Normal => s_normal ??= new SoundSynth(6f, 22050, 21)
        .Noise(0f, 6f, Envelope.Flat, 0.5f, lowpassHz: 500f).Swell(0.18f, 0.5f)
        .Sweep(1.2f, 0.18f, 2600f, 3400f, Envelope.Hit(0.15f, 0.02f), 0.08f).Sweep(1.45f, 0.15f, 3000f, 2500f, Envelope.Hit(0.12f, 0.02f), 0.07f)
        .Sweep(4.1f, 0.2f, 2800f, 3600f, Envelope.Hit(0.17f, 0.02f), 0.06f)
        .Normalize(0.45f).Loopable(0.4f).ToClip("AmbienceNormal");

    /// <summary>Steady rain with drops on near surfaces.</summary>
    public static AudioClip Rain => s_rain ??= new SoundSynth(5f, 22050, 22)
        .Noise(0f, 5f, Envelope.Flat, 0.6f, lowpassHz: 5000f, highpassHz: 400f).Crackle(0f, 5f, 90f, 0.25f)
        .Normalize(0.5f).Loopable(0.4f).ToClip("AmbienceRain");

    /// <summary>Dry gusting wind.</summary>
    public static AudioClip Desert => s_desert ??= new SoundSynth(6f, 22050, 23)
        .Noise(0f, 6f, Envelope.Flat, 0.6f, lowpassHz: 900f, highpassHz: 120f).Swell(0.3f, 0.8f)
        .Normalize(0.45f).Loopable(0.4f).ToClip("AmbienceDesert");
}
