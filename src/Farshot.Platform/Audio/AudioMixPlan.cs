namespace Farshot.Platform;

/// <summary>One voice as a mixer backend plays it this frame: where it goes and with what settings.</summary>
public struct MixEntry
{
    public long Id;
    /// <summary>The backend's playback channel; stays the same for as long as the voice continues.</summary>
    public int Slot;
    /// <summary>A new playback this frame (a new voice, a jump, or the clip's samples were rewritten).</summary>
    public bool Started;
    public AudioClip Clip;
    /// <summary>The clip's <see cref="AudioClip.Version"/> this playback was started with.</summary>
    public int ClipVersion;
    /// <summary>Where the voice stands, in frames of the clip; where a started playback begins.</summary>
    public double PositionSamples;
    /// <summary>A started playback begins far enough into the clip that starting it from the top would be heard.</summary>
    public bool StartsPartWay;
    /// <summary>Loudness 0..1 with distance and the overall volume applied.</summary>
    public float Volume;
    /// <summary>-1 left … +1 right.</summary>
    public float Pan;
    /// <summary>Share of the sound sent to the left speaker: 1 all left, 0.5 centre, 0 all right.</summary>
    public float LeftShare;
    /// <summary>Playback speed factor, always above zero (a stalled voice is reported as paused instead).</summary>
    public float Pitch;
    public bool Loop;
    public bool Paused;
}

/// <summary>
/// The backend-neutral half of the mixer: each frame it turns the voices the audio system lists into what to
/// start, what to keep playing with which volume, pan and pitch, and which playback channels fell silent, so a
/// backend only moves handles around. Channels are reused and nothing is allocated once the channel table has
/// grown to the busiest frame.
/// </summary>
public sealed class AudioMixPlan
{
    /// <summary>A voice that begins later than this into its clip needs a playback that can start part-way.</summary>
    public const float PartWaySeconds = 0.05f;
    /// <summary>Below this speed a voice is treated as held: a backend cannot play at speed zero.</summary>
    public const float MinPitch = 0.01f;
    public const float MaxPitch = 4f;

    private readonly long[] _slotId;     // 0 = free
    private readonly int[] _slotSeen;    // the build that last claimed it
    private readonly int[] _slotVersion; // the clip version its playback was started with
    private readonly AudioClip?[] _slotClip;
    private readonly Dictionary<long, int> _slotOfId;
    private readonly int[] _stopped;
    private MixEntry[] _entries = new MixEntry[16];
    private int _stoppedCount;
    private int _freeCount;
    private readonly int[] _free;
    private int _stamp;
    private ListenerPlacement _listener;
    private bool _building;

    public AudioMixPlan(int channels = 32)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a mixer needs at least one channel");
        Channels = channels;
        _slotId = new long[channels];
        _slotSeen = new int[channels];
        _slotVersion = new int[channels];
        _slotClip = new AudioClip?[channels];
        _stopped = new int[channels];
        _free = new int[channels];
        _slotOfId = new Dictionary<long, int>(channels * 2);
        for (int i = 0; i < channels; i++) _free[i] = channels - 1 - i; // hand out slot 0 first
        _freeCount = channels;
    }

    /// <summary>How many voices can sound at once; more are left unheard until a channel frees.</summary>
    public int Channels { get; }

    /// <summary>Voices to play this frame.</summary>
    public int Count { get; private set; }

    public ref readonly MixEntry this[int i]
    {
        get
        {
            if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
            return ref _entries[i];
        }
    }

    /// <summary>Channels whose playback must stop this frame, before any of this frame's starts.</summary>
    public int StoppedCount => _stoppedCount;

    public int StoppedSlot(int i)
    {
        if ((uint)i >= (uint)_stoppedCount) throw new ArgumentOutOfRangeException(nameof(i));
        return _stopped[i];
    }

    /// <summary>New voices left unheard this frame because every channel was busy.</summary>
    public int Dropped { get; private set; }

    /// <summary>Builds the frame's plan from what the audio system lists; with no system everything stops.</summary>
    public void Build(AudioSystem? system)
    {
        Begin(system?.Listener ?? new ListenerPlacement { Rotation = Quaternion.Identity });
        if (system is not null)
            for (int i = 0; i < system.VoiceCount; i++) Add(in system.VoiceAt(i));
        End();
    }

    public void Build(ReadOnlySpan<AudioVoice> voices, in ListenerPlacement listener)
    {
        Begin(listener);
        for (int i = 0; i < voices.Length; i++) Add(in voices[i]);
        End();
    }

    private void Begin(in ListenerPlacement listener)
    {
        _listener = listener;
        _stamp++;
        Count = 0;
        _stoppedCount = 0;
        Dropped = 0;
        _building = true;
    }

    // First pass: voices already playing keep their channel; new ones wait for the second pass so that they
    // can take channels freed by voices that ended this frame.
    private void Add(in AudioVoice v)
    {
        if (!_building || v.Id == 0 || v.Clip is null) return;
        int slot = -1;
        bool started = true;
        if (_slotOfId.TryGetValue(v.Id, out int s))
        {
            if (_slotSeen[s] == _stamp) return; // listed twice: the first one stands
            _slotSeen[s] = _stamp;
            if (ReferenceEquals(_slotClip[s], v.Clip) && _slotVersion[s] == v.Clip.Version)
            {
                slot = s;
                started = false;
            }
            else
            {
                // The samples changed under a playing voice: stop it and play the new samples from where it stood.
                Release(s);
            }
        }

        if (Count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        ref var e = ref _entries[Count++];
        AudioSpatial.Evaluate(in v, in _listener, out float gain, out float pan, out float pitch);
        e.Id = v.Id;
        e.Slot = slot;
        e.Started = started;
        e.Clip = v.Clip;
        e.ClipVersion = started ? v.Clip.Version : _slotVersion[slot];
        e.PositionSamples = double.IsNaN(v.PositionSamples) ? 0 : Math.Clamp(v.PositionSamples, 0, Math.Max(0, v.Clip.samples - 1));
        e.StartsPartWay = e.PositionSamples > PartWaySeconds * v.Clip.frequency;
        e.Volume = CleanVolume(gain);
        e.Pan = float.IsNaN(pan) ? 0f : Math.Clamp(pan, -1f, 1f);
        e.LeftShare = LeftShareOf(e.Pan);
        e.Paused = v.Paused || !(pitch >= MinPitch);
        e.Pitch = float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, MinPitch, MaxPitch);
        e.Loop = v.Loop;
    }

    private void End()
    {
        _building = false;
        // Channels no voice claimed this frame fall silent.
        for (int s = 0; s < Channels; s++)
            if (_slotId[s] != 0 && _slotSeen[s] != _stamp) Release(s);

        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            ref var e = ref _entries[i];
            if (e.Slot < 0)
            {
                if (_slotOfId.ContainsKey(e.Id)) continue; // a new voice listed twice: the first one stands
                if (_freeCount == 0)
                {
                    Dropped++;
                    continue;
                }
                int s = _free[--_freeCount];
                e.Slot = s;
                _slotId[s] = e.Id;
                _slotSeen[s] = _stamp;
                _slotVersion[s] = e.ClipVersion;
                _slotClip[s] = e.Clip;
                _slotOfId[e.Id] = s;
            }
            if (kept != i) _entries[kept] = e;
            kept++;
        }
        for (int i = kept; i < Count; i++) _entries[i] = default; // let dropped clips go
        Count = kept;
    }

    /// <summary>Stops everything (the backend is shutting down or the world went away).</summary>
    public void Clear()
    {
        Begin(new ListenerPlacement { Rotation = Quaternion.Identity });
        End();
    }

    private void Release(int s)
    {
        _slotOfId.Remove(_slotId[s]);
        _slotId[s] = 0;
        _slotClip[s] = null;
        _stopped[_stoppedCount++] = s;
        _free[_freeCount++] = s;
    }

    /// <summary>Left speaker's share for a pan of -1 (left) … +1 (right).</summary>
    public static float LeftShareOf(float pan) => float.IsNaN(pan) ? 0.5f : (1f - Math.Clamp(pan, -1f, 1f)) * 0.5f;

    /// <summary>A gain a backend can apply: 0..1, silence for nonsense.</summary>
    public static float CleanVolume(float gain) => float.IsNaN(gain) ? 0f : Math.Clamp(gain, 0f, 1f);
}

/// <summary>
/// What a playback channel last told the sound device (volume, left share, pitch), so a backend sends a setting
/// only when it changes: each send takes the device's lock, and a quiet scene would otherwise pay three a voice
/// a frame. <see cref="Forget"/> when the channel starts a new sound, which comes with the device's defaults.
/// </summary>
public struct SentMix
{
    private float _volume, _leftShare, _pitch;
    private bool _known;

    public void Forget() => _known = false;

    /// <summary>Which of the three settings differ from what was last sent; they are then taken as sent.</summary>
    public void Take(in MixEntry e, out bool volume, out bool leftShare, out bool pitch)
    {
        volume = !_known || e.Volume != _volume;
        leftShare = !_known || e.LeftShare != _leftShare;
        pitch = !_known || e.Pitch != _pitch;
        _volume = e.Volume;
        _leftShare = e.LeftShare;
        _pitch = e.Pitch;
        _known = true;
    }
}
