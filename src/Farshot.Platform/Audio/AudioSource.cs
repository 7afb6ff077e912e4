namespace Farshot.Platform;

public enum AudioRolloffMode
{
    /// <summary>Loudness falls as minDistance / distance and holds its level beyond maxDistance.</summary>
    Logarithmic,
    /// <summary>Loudness falls in a straight line from full at minDistance to silence at maxDistance.</summary>
    Linear,
}

/// <summary>
/// A sound emitter on an object. Playback is kept here, not in the sound card: the position advances every
/// frame by real (unscaled) time times <see cref="pitch"/>, so <see cref="isPlaying"/> and <see cref="time"/>
/// answer the same with or without a mixer. A source plays its <see cref="clip"/> on one main voice and any
/// number of one-shots beside it; <see cref="isPlaying"/> is true while either sounds.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? _clip;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private float _spatialBlend;
    [SerializeField] private float _minDistance = 1f;
    [SerializeField] private float _maxDistance = 500f;
    [SerializeField] private float _dopplerLevel = 1f;
    [SerializeField] private float _panStereo;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    /// <summary>Keeps playing while <see cref="AudioListener.pause"/> is set (interface sounds over a paused game).</summary>
    public bool ignoreListenerPause;
    /// <summary>Not scaled by <see cref="AudioListener.volume"/>.</summary>
    public bool ignoreListenerVolume;
    /// <summary>Music or ambience: scaled by <see cref="AudioListener.musicVolume"/>; every other source by <see cref="AudioListener.effectsVolume"/>.</summary>
    public bool music;

    // Playback of the main voice; never copied with the object.
    internal bool playing, paused, seekPending;
    internal double position;       // in frames of the clip
    internal double delayLeft;      // seconds before a delayed Play starts
    internal int startedFrame = -1; // a voice does not advance in the frame it starts
    internal long voiceId;
    internal readonly List<OneShot> oneShots = new(2);
    internal int systemSlot = -1;
    internal Vector3 lastPosition;
    internal Vector3 velocity;
    internal bool hasLastPosition;

    internal struct OneShot
    {
        public AudioClip Clip;
        public float VolumeScale;
        public double Position;
        public int StartedFrame;
        public long VoiceId;
    }

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // Changing the clip stops the main voice, as a new sound starts from its beginning.
            StopMain();
            _clip = value;
        }
    }

    public float volume { get => _volume; set => _volume = Clean(value, 0f, 1f, _volume); }
    public float pitch { get => _pitch; set => _pitch = Clean(value, 0f, 3f, _pitch); }
    /// <summary>0 = plain stereo, 1 = fully positional.</summary>
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Clean(value, 0f, 1f, _spatialBlend); }
    public float minDistance { get => _minDistance; set => _minDistance = Clean(value, 0f, float.MaxValue, _minDistance); }
    public float maxDistance { get => _maxDistance; set => _maxDistance = Clean(value, 0f, float.MaxValue, _maxDistance); }
    public float dopplerLevel { get => _dopplerLevel; set => _dopplerLevel = Clean(value, 0f, 5f, _dopplerLevel); }
    /// <summary>-1 left … +1 right, for the non-positional part of the sound.</summary>
    public float panStereo { get => _panStereo; set => _panStereo = Clean(value, -1f, 1f, _panStereo); }

    private static float Clean(float v, float lo, float hi, float keep) => float.IsNaN(v) ? keep : Math.Clamp(v, lo, hi);

    /// <summary>True while the main voice plays (or waits out a delay) unpaused, or while a one-shot sounds.</summary>
    public bool isPlaying => (playing && !paused) || oneShots.Count > 0;

    /// <summary>Playback position of the main voice in seconds; set it before Play to start part-way.</summary>
    public float time
    {
        get => _clip is null ? 0f : (float)(position / _clip.frequency);
        set
        {
            if (_clip is null) return;
            timeSamples = (int)Math.Min(int.MaxValue, Math.Max(0.0, Math.Round((double)value * _clip.frequency)));
        }
    }

    public int timeSamples
    {
        get => (int)position;
        set
        {
            if (_clip is null) return;
            if (value < 0 || value >= _clip.samples)
            {
                Debug.LogWarning($"AudioSource on '{name}': position {value} is outside clip '{_clip.name}' ({_clip.samples} samples); kept in range");
                value = Math.Clamp(value, 0, _clip.samples - 1);
            }
            position = value;
            seekPending = true;
            if (playing) NewVoice(); // a jump: the mixer restarts the voice there
        }
    }

    public void Play() => PlayDelayed(0f);

    /// <summary>Plays after <paramref name="delay"/> seconds of real time; <see cref="isPlaying"/> is true while it waits.</summary>
    public void PlayDelayed(float delay)
    {
        if (_clip is null)
        {
            Debug.LogWarning($"AudioSource on '{name}' has no clip to play");
            return;
        }
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"AudioSource on '{name}' cannot play while disabled or inactive");
            return;
        }
        // A fresh Play starts over unless a position was set for it; a paused voice resumes from the start too.
        if (!seekPending) position = 0;
        seekPending = false;
        playing = true;
        paused = false;
        delayLeft = float.IsNaN(delay) ? 0 : Math.Max(0f, delay);
        NewVoice();
        Register();
    }

    public void Stop()
    {
        StopMain();
        oneShots.Clear();
    }

    public void Pause()
    {
        if (playing) paused = true;
    }

    public void UnPause()
    {
        if (playing && paused)
        {
            paused = false;
            startedFrame = CurrentFrame();
        }
    }

    /// <summary>Plays <paramref name="clip"/> once beside the main voice, without changing <see cref="clip"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Debug.LogWarning($"AudioSource.PlayOneShot on '{name}' was given no clip");
            return;
        }
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"AudioSource on '{name}' cannot play while disabled or inactive");
            return;
        }
        var sys = Register();
        oneShots.Add(new OneShot
        {
            Clip = clip,
            VolumeScale = float.IsNaN(volumeScale) ? 1f : Math.Max(0f, volumeScale),
            StartedFrame = CurrentFrame(),
            VoiceId = sys?.NextVoiceId() ?? 0,
        });
    }

    /// <summary>Makes a temporary object at <paramref name="point"/> that plays the clip once, fully positional, and goes away.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 point, float volume = 1f)
    {
        if (clip is null) return;
        var go = new GameObject("One shot audio");
        go.transform.position = point;
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = clip;
        src.spatialBlend = 1f;
        src.volume = volume;
        src.Play();
        Destroy(go, clip.length + 0.05f);
    }

    public override void OnEnable()
    {
        Register();
        if (playOnAwake && _clip is not null) Play();
    }

    public override void OnDisable()
    {
        Stop();
        World.Current?.GetSystem<AudioSystem>()?.Remove(this);
    }

    internal void StopMain()
    {
        playing = false;
        paused = false;
        seekPending = false;
        position = 0;
        delayLeft = 0;
    }

    private AudioSystem? Register()
    {
        var w = World.Current;
        if (w is null) return null;
        var sys = w.GetOrAddSystem<AudioSystem>();
        sys.Add(this);
        return sys;
    }

    private void NewVoice()
    {
        startedFrame = CurrentFrame();
        voiceId = World.Current?.GetOrAddSystem<AudioSystem>().NextVoiceId() ?? 0;
    }

    private static int CurrentFrame() => World.Current?.time.frameCount ?? 0;
}

/// <summary>The ears of the scene: the sound of positional sources is placed relative to this object.</summary>
public sealed class AudioListener : Behaviour
{
    private static float s_volume = 1f;

    /// <summary>Overall volume, 0..1, applied to every source.</summary>
    public static float volume
    {
        get => s_volume;
        set => s_volume = float.IsNaN(value) ? s_volume : Math.Clamp(value, 0f, 1f);
    }

    private static float s_music = 1f, s_effects = 1f;

    /// <summary>Volume, 0..1, of the sources marked as music, on top of <see cref="volume"/>.</summary>
    public static float musicVolume
    {
        get => s_music;
        set => s_music = float.IsNaN(value) ? s_music : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Volume, 0..1, of every source not marked as music, on top of <see cref="volume"/>.</summary>
    public static float effectsVolume
    {
        get => s_effects;
        set => s_effects = float.IsNaN(value) ? s_effects : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every source except those that ignore the listener's pause.</summary>
    public static bool pause { get; set; }

    internal static void ResetStatics()
    {
        s_music = s_effects = 1f;
        s_volume = 1f;
        pause = false;
    }

    public override void OnEnable() => World.Current?.GetOrAddSystem<AudioSystem>().AddListener(this);
    public override void OnDisable() => World.Current?.GetSystem<AudioSystem>()?.RemoveListener(this);
}
