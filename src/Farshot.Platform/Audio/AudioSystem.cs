namespace Farshot.Platform;

/// <summary>One sound to be heard this frame, as the mixer backend receives it.</summary>
public struct AudioVoice
{
    /// <summary>Changes whenever the sound starts again or jumps; the backend starts a new playback when it sees a new id.</summary>
    public long Id;
    public AudioSource Source;
    public AudioClip Clip;
    /// <summary>Where playback stands, in frames of <see cref="Clip"/>.</summary>
    public double PositionSamples;
    /// <summary>The source's volume after mute, the one-shot's scale and the overall volume; before distance.</summary>
    public float Volume;
    public float Pitch;
    public bool Loop;
    /// <summary>A one-shot beside the source's main voice.</summary>
    public bool OneShot;
    /// <summary>Held (by Pause or by the listener's pause); the backend pauses rather than stops it.</summary>
    public bool Paused;
    public Vector3 Position;
    /// <summary>Metres per second, from the object's movement over the last frame.</summary>
    public Vector3 Velocity;
    public float SpatialBlend;
    public float MinDistance;
    public float MaxDistance;
    public float DopplerLevel;
    public float PanStereo;
    public AudioRolloffMode RolloffMode;
}

/// <summary>Where the ears are this frame.</summary>
public struct ListenerPlacement
{
    /// <summary>False when no listener is live; the placement is then the origin facing +Z.</summary>
    public bool Present;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
}

/// <summary>
/// Advances every live source once a frame, after LateUpdate, by the frame's real (unscaled) time times its
/// pitch. Sound keeps real time on purpose: a slowed or paused game still plays its interface clicks at their
/// own speed; holding the game's sounds during a pause is the game's job (Pause, or the listener's pause).
/// Then it lists what is heard for the mixer backend in <see cref="Voices"/>.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    // Room for a busy mission from the start: no doubling in the frame a newcomer's sounds go live.
    private readonly List<AudioSource> _sources = new(512);
    private readonly List<AudioListener> _listeners = new(4);
    private readonly List<AudioVoice> _voices = new(64);
    private long _nextVoiceId;
    private bool _warnedListeners;

    public override int Order => 1000;

    /// <summary>The voices heard this frame (filled at the end of each update); valid until the next frame.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>The same list without an enumerator, for the backend's loop.</summary>
    public int VoiceCount => _voices.Count;
    public ref readonly AudioVoice VoiceAt(int i) => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_voices)[i];

    public ListenerPlacement Listener { get; private set; } = new() { Rotation = Quaternion.Identity };

    public int SourceCount => _sources.Count;

    internal long NextVoiceId() => ++_nextVoiceId;

    internal void Add(AudioSource s)
    {
        if (s.systemSlot >= 0) return;
        s.systemSlot = _sources.Count;
        s.hasLastPosition = false;
        _sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        int i = s.systemSlot;
        if (i < 0 || i >= _sources.Count || !ReferenceEquals(_sources[i], s)) return;
        int last = _sources.Count - 1;
        _sources[i] = _sources[last];
        _sources[i].systemSlot = i;
        _sources.RemoveAt(last);
        s.systemSlot = -1;
    }

    internal void AddListener(AudioListener l)
    {
        if (!_listeners.Contains(l)) _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    public override void EndOfUpdate(World world)
    {
        float dt = world.time.unscaledDeltaTime;
        int frame = world.time.frameCount;
        bool listenerPaused = AudioListener.pause;
        float overall = AudioListener.volume;
        UpdateListener(dt);
        _voices.Clear();

        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (s.destroyed || s.Stage == LifeStage.Destroyed)
            {
                Remove(s);
                continue;
            }
            var pos = s.transform.position;
            s.velocity = s.hasLastPosition && dt > 0f ? (pos - s.lastPosition) / dt : Vector3.Zero;
            s.lastPosition = pos;
            s.hasLastPosition = true;

            bool held = listenerPaused && !s.ignoreListenerPause;
            float vol = s.mute ? 0f : s.volume * (s.ignoreListenerVolume ? 1f : overall) * (s.music ? AudioListener.musicVolume : AudioListener.effectsVolume);
            AdvanceMain(s, dt, frame, held, vol);
            AdvanceOneShots(s, dt, frame, held, vol);
        }
    }

    private void AdvanceMain(AudioSource s, float dt, int frame, bool held, float vol)
    {
        var clip = s.clip;
        if (!s.playing || clip is null)
        {
            if (clip is null) s.StopMain();
            return;
        }
        if (!s.paused && !held && s.startedFrame != frame)
        {
            double run = dt;
            if (s.delayLeft > 0)
            {
                double d = Math.Min(s.delayLeft, run);
                s.delayLeft -= d;
                run -= d;
            }
            s.position += run * s.pitch * clip.frequency;
            if (s.position >= clip.samples)
            {
                if (s.loop) s.position %= clip.samples;
                else
                {
                    s.StopMain();
                    return;
                }
            }
        }
        if (s.delayLeft > 0) return; // not heard yet
        _voices.Add(MakeVoice(s, s.voiceId, clip, s.position, vol, s.loop, false, s.paused || held));
    }

    private void AdvanceOneShots(AudioSource s, float dt, int frame, bool held, float vol)
    {
        var shots = s.oneShots;
        for (int k = shots.Count - 1; k >= 0; k--)
        {
            var o = shots[k];
            if (!held && o.StartedFrame != frame)
            {
                o.Position += (double)dt * s.pitch * o.Clip.frequency;
                if (o.Position >= o.Clip.samples)
                {
                    shots.RemoveAt(k);
                    continue;
                }
                shots[k] = o;
            }
            _voices.Add(MakeVoice(s, o.VoiceId, o.Clip, o.Position, vol * o.VolumeScale, false, true, held));
        }
    }

    private static AudioVoice MakeVoice(AudioSource s, long id, AudioClip clip, double position, float vol, bool loop, bool oneShot, bool paused) => new()
    {
        Id = id,
        Source = s,
        Clip = clip,
        PositionSamples = position,
        Volume = vol,
        Pitch = s.pitch,
        Loop = loop,
        OneShot = oneShot,
        Paused = paused,
        Position = s.lastPosition,
        Velocity = s.velocity,
        SpatialBlend = s.spatialBlend,
        MinDistance = s.minDistance,
        MaxDistance = s.maxDistance,
        DopplerLevel = s.dopplerLevel,
        PanStereo = s.panStereo,
        RolloffMode = s.rolloffMode,
    };

    private void UpdateListener(float dt)
    {
        AudioListener? live = null;
        for (int i = _listeners.Count - 1; i >= 0; i--)
        {
            var l = _listeners[i];
            if (l.destroyed || !l.isActiveAndEnabled)
            {
                _listeners.RemoveAt(i);
                continue;
            }
            live ??= l; // the one enabled last hears
        }
        if (_listeners.Count > 1 && !_warnedListeners)
        {
            _warnedListeners = true;
            Debug.LogWarning($"There are {_listeners.Count} audio listeners in the scene; '{live!.name}' is used");
        }
        var prev = Listener;
        if (live is null)
        {
            Listener = new ListenerPlacement { Rotation = Quaternion.Identity };
            return;
        }
        var p = live.transform.position;
        Listener = new ListenerPlacement
        {
            Present = true,
            Position = p,
            Rotation = live.transform.rotation,
            Velocity = prev.Present && dt > 0f ? (p - prev.Position) / dt : Vector3.Zero,
        };
    }

    public override void Shutdown(World world)
    {
        foreach (var s in _sources)
        {
            s.systemSlot = -1;
            s.StopMain();
            s.oneShots.Clear();
        }
        _sources.Clear();
        _listeners.Clear();
        _voices.Clear();
        AudioListener.ResetStatics();
    }
}
