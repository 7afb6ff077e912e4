namespace Farshot.Game.Content.Menu;

/// <summary>The menu's pictures and sounds, made in code: backgrounds, the click and the two music loops.</summary>
internal static class MenuArt
{
    private static AudioClip? s_click, s_menuMusic, s_selectionMusic;
    private static Sprite? s_main, s_levels, s_upgrade;
    // The music may be made on a worker while the window opens (GameScenes.PrepareInBackground); the lock makes the
    // menu wait for that clip rather than make a second one.
    private static readonly object s_musicLock = new();

    // The pages' backgrounds tint the fly-over behind them: dense at the bottom where the buttons sit, thin above.
    public static Sprite MainBackground => s_main ??= SpriteFactory.Gradient(8, 256, new Color(0.1f, 0.09f, 0.08f, 0.86f), new Color(0.55f, 0.36f, 0.2f, 0.25f));
    public static Sprite LevelsBackground => s_levels ??= SpriteFactory.Gradient(8, 256, new Color(0.05f, 0.08f, 0.1f, 0.9f), new Color(0.26f, 0.36f, 0.42f, 0.4f));
    public static Sprite UpgradeBackground => s_upgrade ??= SpriteFactory.Gradient(8, 256, new Color(0.06f, 0.06f, 0.07f, 0.92f), new Color(0.24f, 0.25f, 0.27f, 0.5f));

    /// <summary>A dry, short tick: a few milliseconds of bright noise over a high blip.</summary>
    public static AudioClip Click => s_click ??= new SoundSynth(0.08f, 22050, seed: 7)
        .Noise(0f, 0.03f, Envelope.Hit(0.025f), gain: 0.6f, highpassHz: 2500f)
        .Tone(0f, 0.05f, 1350f, Envelope.Hit(0.04f), gain: 0.5f)
        .Normalize(0.7f).ToClip("Click");

    /// <summary>A slow minor pad with a plucked figure over it: calm, for the main page.</summary>
    public static AudioClip MenuMusic { get { lock (s_musicLock) return s_menuMusic ??= Loop("MenuMusic", 8f, [110f, 130.81f, 164.81f], [440f, 523.25f, 659.25f, 587.33f], 0.5f, 3); } }

    /// <summary>The same colour, but driven on by quicker notes: for choosing missions and weapons.</summary>
    public static AudioClip SelectionMusic { get { lock (s_musicLock) return s_selectionMusic ??= Loop("SelectionMusic", 8f, [98f, 146.83f, 196f], [392f, 466.16f, 587.33f, 523.25f, 466.16f, 392f], 0.25f, 5); } }

    private static AudioClip Loop(string name, float seconds, float[] pad, float[] figure, float noteEvery, int seed)
    {
        // The crossfade that makes the clip loop eats its last quarter second, so the notes fit the rest exactly.
        const float fade = 0.25f;
        var s = new SoundSynth(seconds + fade, 22050, seed);
        foreach (var hz in pad) s.Tone(0f, seconds + fade, hz, Envelope.Flat, gain: 0.18f, wave: Waveform.Triangle);
        s.Swell(0.125f, 0.35f);
        int n = (int)(seconds / noteEvery);
        for (int i = 0; i < n; i++)
            s.Tone(i * noteEvery, noteEvery * 1.5f, figure[i % figure.Length], Envelope.Hit(noteEvery * 1.2f), gain: 0.22f);
        // A soft pulse every beat gives the loop a floor.
        for (float t = 0f; t < seconds; t += 1f) s.Tone(t, 0.25f, 55f, Envelope.Hit(0.22f), gain: 0.25f);
        return s.Normalize(0.6f).Loopable(fade).ToClip(name);
    }
}
