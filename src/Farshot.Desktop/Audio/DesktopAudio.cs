using Raylib_cs;

namespace Farshot.Desktop.Audio;

/// <summary>
/// Plays what the world's audio system lists through the sound card. Short sounds that start from the top play
/// as uploaded sounds, several copies of one clip at once through aliases; looping sounds and sounds that begin
/// part-way (a seek, a changed clip) are streamed from the clip's samples, which loops without a gap and can
/// start anywhere. With no sound card the game runs silent and this does nothing at all.
/// </summary>
public sealed unsafe class DesktopAudio : IDisposable
{
    // Frames per stream half-buffer: ~93 ms at 44.1 kHz, so a slow frame does not starve a loop.
    private const int StreamChunk = 4096;
    private const int InstancesPerClip = 6;
    private const int SweepEveryFrames = 600;
    private const int IdleFramesBeforeUnload = 3600;

    private enum Kind : byte { None, Sound, Stream }

    private struct Channel
    {
        public Kind Kind;
        public ClipSounds? Sounds;
        public int Instance;
        public AudioStream Stream;
        public int StreamFormat;
        public AudioClip? Clip;
        public long Cursor;   // next frame of the clip to feed a stream
        public bool Loop;
        public bool Ended;    // a one-time stream has fed its last samples
        public bool Paused;
        public SentMix Sent;  // settings the device already has for what plays now
    }

    // One uploaded clip: the sound itself plus aliases that share its samples.
    private sealed class ClipSounds
    {
        public readonly Sound[] Instances = new Sound[InstancesPerClip];
        public readonly int[] Holder = new int[InstancesPerClip]; // channel playing it, -1 free
        public int Count;
        public int Version;
        public int NextSteal;
        public int LastUsedFrame;
    }

    private readonly AudioMixPlan _plan = new(32);
    private readonly Channel[] _channels;
    // Room for every clip a mission plays, made with the device: a clip's first shot, and a clip heard again after
    // it was let go, then upload to the sound card without making anything of their own.
    private const int ClipRoom = 128;
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ClipRoom);
    private readonly Stack<ClipSounds> _spareClips = new(ClipRoom);
    private readonly Dictionary<int, Stack<AudioStream>> _freeStreams = new();
    private readonly List<AudioClip> _evict = new();
    private readonly float[] _scratch = new float[StreamChunk * 2];
    private int _frame;
    private bool _warnedBusy;
    private bool _disposed;

    public DesktopAudio()
    {
        // raylib and the sound library each report a missing device in their own words; the game says it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaQuiet.Run(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        _channels = new Channel[_plan.Channels];
        if (!Ready)
        {
            Debug.Log("No audio device; the game runs silent");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        Debug.Log("Audio device open; mixing up to " + _plan.Channels + " sounds");
        for (int i = 0; i < ClipRoom; i++) _spareClips.Push(new ClipSounds());
    }

    /// <summary>True when a sound card was opened; false means every call here does nothing.</summary>
    public bool Ready { get; }

    /// <summary>Brings what is heard in line with the world's voices of this frame (after the world's update).</summary>
    public void Update(World world)
    {
        if (!Ready || _disposed) return;
        _frame++;
        _plan.Build(world.GetSystem<AudioSystem>());
        for (int i = 0; i < _plan.StoppedCount; i++) Halt(_plan.StoppedSlot(i));
        for (int i = 0; i < _plan.Count; i++)
        {
            ref readonly var e = ref _plan[i];
            ref var ch = ref _channels[e.Slot];
            if (e.Started || NeedsStreamNow(in ch, in e)) Begin(ref ch, e.Slot, in e);
            Apply(ref ch, in e);
        }
        if (_plan.Dropped > 0 && !_warnedBusy)
        {
            _warnedBusy = true;
            Debug.LogWarning($"More than {_plan.Channels} sounds at once; the newest wait for a free channel");
        }
        if (_frame % SweepEveryFrames == 0) UnloadIdleClips();
    }

    // A one-time sound whose source was switched to loop mid-way carries on as a stream from where it stands.
    private static bool NeedsStreamNow(in Channel ch, in MixEntry e) => ch.Kind == Kind.Sound && e.Loop;

    private void Begin(ref Channel ch, int slot, in MixEntry e)
    {
        Halt(slot);
        if (!e.Loop && !e.StartsPartWay && BeginSound(ref ch, slot, e.Clip)) return;
        BeginStream(ref ch, in e);
    }

    private bool BeginSound(ref Channel ch, int slot, AudioClip clip)
    {
        var cs = Upload(clip);
        if (cs is null) return false;
        int k = -1;
        for (int i = 0; i < cs.Count; i++)
            if (cs.Holder[i] < 0) { k = i; break; }
        if (k < 0 && cs.Count < InstancesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(cs.Instances[0]);
            if (Raylib.IsSoundValid(alias))
            {
                k = cs.Count++;
                cs.Instances[k] = alias;
                cs.Holder[k] = -1;
            }
        }
        if (k < 0)
        {
            // Every copy is sounding: the one started longest ago gives way.
            k = cs.NextSteal;
            cs.NextSteal = (cs.NextSteal + 1) % cs.Count;
            int other = cs.Holder[k];
            if (other >= 0) Halt(other);
        }
        cs.Holder[k] = slot;
        cs.LastUsedFrame = _frame;
        ch.Kind = Kind.Sound;
        ch.Sounds = cs;
        ch.Instance = k;
        ch.Clip = clip;
        ch.Paused = false;
        ch.Sent.Forget();
        Raylib.PlaySound(cs.Instances[k]);
        return true;
    }

    private void BeginStream(ref Channel ch, in MixEntry e)
    {
        var clip = e.Clip;
        int format = clip.frequency * 4 + clip.channels;
        AudioStream stream;
        if (_freeStreams.TryGetValue(format, out var pool) && pool.Count > 0) stream = pool.Pop();
        else
        {
            stream = Raylib.LoadAudioStream((uint)clip.frequency, 32, (uint)clip.channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Debug.LogWarning($"Sound '{clip.name}' could not be played: no stream for {clip.frequency} Hz, {clip.channels} channels");
                return;
            }
        }
        ch.Kind = Kind.Stream;
        ch.Stream = stream;
        ch.StreamFormat = format;
        ch.Clip = clip;
        ch.Cursor = (long)e.PositionSamples;
        ch.Loop = e.Loop;
        ch.Ended = false;
        ch.Paused = false;
        ch.Sent.Forget();
        // Both halves filled before it plays, so the first samples heard are the right ones.
        Feed(ref ch);
        Feed(ref ch);
        Raylib.PlayAudioStream(stream);
    }

    private void Apply(ref Channel ch, in MixEntry e)
    {
        switch (ch.Kind)
        {
            case Kind.Sound:
                var snd = ch.Sounds!.Instances[ch.Instance];
                ch.Sounds.LastUsedFrame = _frame;
                ch.Sent.Take(in e, out bool volume, out bool pan, out bool pitch);
                if (volume) Raylib.SetSoundVolume(snd, e.Volume);
                if (pan) Raylib.SetSoundPan(snd, e.LeftShare);
                if (pitch) Raylib.SetSoundPitch(snd, e.Pitch);
                if (e.Paused != ch.Paused)
                {
                    if (e.Paused) Raylib.PauseSound(snd);
                    else Raylib.ResumeSound(snd);
                    ch.Paused = e.Paused;
                }
                break;
            case Kind.Stream:
                var st = ch.Stream;
                ch.Loop = e.Loop;
                ch.Sent.Take(in e, out bool streamVolume, out bool streamPan, out bool streamPitch);
                if (streamVolume) Raylib.SetAudioStreamVolume(st, e.Volume);
                if (streamPan) Raylib.SetAudioStreamPan(st, e.LeftShare);
                if (streamPitch) Raylib.SetAudioStreamPitch(st, e.Pitch);
                if (e.Paused != ch.Paused)
                {
                    if (e.Paused) Raylib.PauseAudioStream(st);
                    else Raylib.ResumeAudioStream(st);
                    ch.Paused = e.Paused;
                }
                // Two halves at most: one drained while the last frame ran, maybe both after a long hitch.
                for (int n = 0; n < 2 && !ch.Ended && Raylib.IsAudioStreamProcessed(st); n++) Feed(ref ch);
                break;
        }
    }

    // Copies the next half-buffer of the clip into the stream, wrapping round for a loop.
    private void Feed(ref Channel ch)
    {
        var clip = ch.Clip!;
        var data = clip.Data;
        int cc = clip.channels;
        long total = clip.samples;
        int written = 0;
        while (written < StreamChunk)
        {
            if (ch.Cursor >= total)
            {
                if (!ch.Loop)
                {
                    ch.Ended = true;
                    break;
                }
                ch.Cursor = 0;
            }
            int n = (int)Math.Min(StreamChunk - written, total - ch.Cursor);
            data.Slice((int)(ch.Cursor * cc), n * cc).CopyTo(_scratch.AsSpan(written * cc));
            written += n;
            ch.Cursor += n;
        }
        // A short last piece is padded with silence by raylib.
        fixed (float* p = _scratch) Raylib.UpdateAudioStream(ch.Stream, p, written);
    }

    private void Halt(int slot)
    {
        ref var ch = ref _channels[slot];
        switch (ch.Kind)
        {
            case Kind.Sound:
                var cs = ch.Sounds!;
                if (cs.Holder[ch.Instance] == slot)
                {
                    Raylib.StopSound(cs.Instances[ch.Instance]);
                    cs.Holder[ch.Instance] = -1;
                }
                break;
            case Kind.Stream:
                Raylib.StopAudioStream(ch.Stream);
                if (!_freeStreams.TryGetValue(ch.StreamFormat, out var pool))
                    _freeStreams[ch.StreamFormat] = pool = new Stack<AudioStream>(4);
                pool.Push(ch.Stream);
                break;
        }
        ch = default;
    }

    // The clip's samples as a sound card buffer, uploaded again whenever they were rewritten.
    private ClipSounds? Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs))
        {
            if (cs.Version == clip.Version) return cs;
            UnloadSounds(cs);
        }
        else cs = _spareClips.Count > 0 ? _spareClips.Pop() : new ClipSounds();
        Sound sound;
        fixed (float* p = clip.Data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples, // raylib reads this as frames (one per channel group)
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples; the clip keeps its own
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Debug.LogWarning($"Sound '{clip.name}' could not be uploaded to the sound card");
            _clips.Remove(clip);
            _spareClips.Push(cs);
            return null;
        }
        cs.Instances[0] = sound;
        cs.Holder[0] = -1;
        cs.Count = 1;
        cs.NextSteal = 0;
        cs.Version = clip.Version;
        cs.LastUsedFrame = _frame;
        _clips[clip] = cs;
        return cs;
    }

    // A clip's copies go when any playing one is stopped first; aliases before the sound they share.
    private void UnloadSounds(ClipSounds cs)
    {
        for (int i = cs.Count - 1; i >= 0; i--)
        {
            if (cs.Holder[i] >= 0) Halt(cs.Holder[i]);
            if (i > 0) Raylib.UnloadSoundAlias(cs.Instances[i]);
            else Raylib.UnloadSound(cs.Instances[0]);
        }
        cs.Count = 0;
    }

    // Clips of scenes left behind are let go after a minute unheard.
    private void UnloadIdleClips()
    {
        foreach (var (clip, cs) in _clips)
        {
            if (_frame - cs.LastUsedFrame < IdleFramesBeforeUnload) continue;
            bool busy = false;
            for (int i = 0; i < cs.Count; i++) busy |= cs.Holder[i] >= 0;
            if (!busy) _evict.Add(clip);
        }
        foreach (var clip in _evict)
        {
            var cs = _clips[clip];
            UnloadSounds(cs);
            _clips.Remove(clip);
            _spareClips.Push(cs);
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Ready) return;
        _plan.Clear();
        for (int i = 0; i < _channels.Length; i++) Halt(i);
        foreach (var cs in _clips.Values) UnloadSounds(cs);
        _clips.Clear();
        foreach (var pool in _freeStreams.Values)
            while (pool.Count > 0) Raylib.UnloadAudioStream(pool.Pop());
        _freeStreams.Clear();
        Raylib.CloseAudioDevice();
    }
}
