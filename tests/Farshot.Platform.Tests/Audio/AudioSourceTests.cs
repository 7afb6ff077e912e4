/*
 * Runs AudioSource components in a headless host and checks when they sound, where their position
 * stands and what volume reaches the AudioSystem. A test makes a source, sets it up, starts it and
 * then steps frames of 0.1 s. Because the clip lasts 1 s, elapsed time can be checked by counting
 * frames. Voice details are read from the AudioSystem after a frame has run, since that is when
 * the tests expect the voices to be listed.
 */
namespace Farshot.Platform.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    // Frames of 0.1 s and a clip of exactly 1 s at 1 kHz keep the frame counts whole.
    private readonly HeadlessHost _host = new(0.1f);
    public void Dispose() => _host.Dispose();

    private static AudioClip Second(string name = "beep") => AudioClip.Create(name, 1000, 1, 1000)!;

    /// <summary>
    /// The source wakes inside AddComponent, before playOnAwake and the clip are set. A
    /// play-on-awake source from here is therefore still silent until it is enabled again.
    /// </summary>
    private AudioSource NewSource(bool playOnAwake = false, AudioClip? clip = null)
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = playOnAwake;
        s.clip = clip ?? Second();
        return s;
    }

    /// <summary>
    /// Counts from 1 and returns the first frame after which the source is silent, or -1 if it
    /// still plays after max frames. Frames run before the call aren't included, so callers add
    /// them.
    /// </summary>
    private int FramesUntilSilent(AudioSource s, int max = 100)
    {
        for (int f = 1; f <= max; f++)
        {
            _host.Frame();
            if (!s.isPlaying) return f;
        }
        return -1;
    }

    /// <summary>
    /// Frames are 1 s / pitch / 0.1 s: pitch 2 gives 5 and pitch 0.5 gives 20. At the end the
    /// position goes back to 0 instead of resting at the clip's length.
    /// </summary>
    [Theory]
    [InlineData(1f, 10)]
    [InlineData(2f, 5)]
    [InlineData(0.5f, 20)]
    public void PlaybackEndsAfterTheClipLengthOverPitch(float pitch, int frames)
    {
        var s = NewSource();
        s.pitch = pitch;
        s.Play();
        Assert.True(s.isPlaying, "playing at once after Play");
        Assert.Equal(frames, FramesUntilSilent(s));
        Assert.Equal(0f, s.time);
    }

    /// <summary>
    /// 25 frames are 2.5 s, two whole turns of the clip and a half, so the position reads 0.5.
    /// </summary>
    [Fact]
    public void LoopingKeepsPlayingAndWrapsItsPosition()
    {
        var s = NewSource();
        s.loop = true;
        s.Play();
        _host.Frames(25);
        Assert.True(s.isPlaying, "a looping source never ends by itself");
        Assert.Equal(0.5f, s.time, 3);
        s.Stop();
        Assert.False(s.isPlaying, "Stop silences it");
    }

    /// <summary>
    /// The shot lasts three frames. One has run before the count begins, so FramesUntilSilent
    /// returns 2 and the 1 is added back. The main clip is never started, which leaves the shot as
    /// voice 0.
    /// </summary>
    [Fact]
    public void PlayOneShotSoundsBesideTheMainClipAndEndsOnItsOwn()
    {
        var s = NewSource();
        var shot = AudioClip.Create("shot", 300, 1, 1000)!; // 0.3 s
        s.PlayOneShot(shot, 0.5f);
        Assert.NotSame(shot, s.clip);
        Assert.True(s.isPlaying, "a one-shot counts as playing");
        _host.Frame();
        var audio = _host.World.GetSystem<AudioSystem>()!;
        Assert.Equal(1, audio.VoiceCount);
        Assert.True(audio.VoiceAt(0).OneShot, "listed as a one-shot");
        Assert.Equal(0.5f, audio.VoiceAt(0).Volume);
        Assert.Equal(3, FramesUntilSilent(s) + 1);
    }

    [Fact]
    public void PlayOnAwakeStartsOnEveryEnableAndDisableStops()
    {
        var s = NewSource(playOnAwake: true);
        Assert.False(s.isPlaying, "the clip was set after the source woke");
        s.enabled = false;
        s.enabled = true;
        Assert.True(s.isPlaying, "enabling a play-on-awake source plays it");
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying, "deactivating stops it");
    }

    /// <summary>
    /// From 0.7 s one frame leads to 0.8 s. The five paused frames add nothing, so 0.2 s or two
    /// frames remain after UnPause.
    /// </summary>
    [Fact]
    public void TimeSetBeforePlayStartsPartWayAndPauseHolds()
    {
        var s = NewSource();
        s.time = 0.7f;
        s.Play();
        _host.Frame();
        Assert.Equal(0.8f, s.time, 3);
        s.Pause();
        Assert.False(s.isPlaying, "paused is not playing");
        _host.Frames(5);
        Assert.Equal(0.8f, s.time, 3);
        s.UnPause();
        Assert.Equal(2, FramesUntilSilent(s));
    }

    /// <summary>
    /// A time scale of 0 doesn't slow either source. The listener pause then holds the game source
    /// at 0.1 s, while the other gains three more frames and reaches 0.4 s.
    /// </summary>
    [Fact]
    public void SoundRunsOnRealTimeAndTheListenerPauseHoldsAllButInterfaceSources()
    {
        var game = NewSource();
        var ui = NewSource();
        ui.ignoreListenerPause = true;
        game.Play();
        ui.Play();
        Time.timeScale = 0f;
        _host.Frame();
        Assert.Equal(0.1f, game.time, 3);
        AudioListener.pause = true;
        _host.Frames(3);
        Assert.Equal(0.1f, game.time, 3);
        Assert.Equal(0.4f, ui.time, 3);
    }

    /// <summary>
    /// Five frames of delay and ten of sound make 15, one of them run before the count. While it
    /// waits, the source counts as playing but has no voice in the system.
    /// </summary>
    [Fact]
    public void DelayedPlayWaitsThenPlaysItsWholeLength()
    {
        var s = NewSource();
        s.PlayDelayed(0.5f);
        Assert.True(s.isPlaying, "waiting counts as playing");
        _host.Frame();
        Assert.Equal(0, _host.World.GetSystem<AudioSystem>()!.VoiceCount);
        Assert.Equal(15, FramesUntilSilent(s) + 1);
    }

    /// <summary>
    /// Source and listener volume multiply: 0.8 × 0.5 = 0.4. Mute sets the voice to 0 without
    /// removing it, so its position can run on.
    /// </summary>
    [Fact]
    public void MuteAndOverallVolumeReachTheVoice()
    {
        var s = NewSource();
        s.volume = 0.8f;
        AudioListener.volume = 0.5f;
        s.Play();
        _host.Frame();
        var audio = _host.World.GetSystem<AudioSystem>()!;
        Assert.Equal(0.4f, audio.VoiceAt(0).Volume, 4);
        s.mute = true;
        _host.Frame();
        Assert.Equal(0f, audio.VoiceAt(0).Volume);
        Assert.True(s.isPlaying, "a muted source keeps playing");
    }

    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(false, 0.6f)]
    public void MusicAndEffectsEachFollowTheirOwnVolume(bool music, float expected)
    {
        var s = NewSource();
        s.music = music;
        AudioListener.musicVolume = 0.25f;
        AudioListener.effectsVolume = 0.6f;
        try
        {
            s.Play();
            _host.Frame();
            Assert.Equal(expected, _host.World.GetSystem<AudioSystem>()!.VoiceAt(0).Volume, 4);
        }
        finally
        {
            // These volumes are static and outlive the test, so they are put back even when the
            // assertion fails.
            AudioListener.musicVolume = AudioListener.effectsVolume = 1f;
        }
    }
}
