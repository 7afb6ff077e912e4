namespace Farshot.Platform;

/// <summary>
/// A sound held as PCM float samples in -1..1, interleaved when stereo. Clips are made procedurally
/// (<see cref="SoundSynth"/>), filled through <see cref="SetData"/>, or decoded from WAV or OGG bytes;
/// the mixer backend uploads <see cref="Data"/> again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class AudioClip : NamedObject
{
    private float[] _data;

    private AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        this.name = name;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
        _data = new float[lengthSamples * channels];
    }

    /// <summary>Frames per channel (a stereo frame counts once).</summary>
    public int samples { get; }
    public int channels { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }
    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;
    public bool loadInBackground => false;

    /// <summary>The interleaved samples, for the mixer backend; the game reads and writes through GetData/SetData.</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>Bumped by every <see cref="SetData"/>.</summary>
    public int Version { get; private set; }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames; null (with an error logged) for an impossible shape.</summary>
    public static AudioClip? Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        if (lengthSamples <= 0 || channels is < 1 or > 2 || frequency is < 1000 or > 192_000)
        {
            Debug.LogError($"AudioClip.Create '{name}': {lengthSamples} samples, {channels} channels at {frequency} Hz is not a clip (1 or 2 channels, 1-192 kHz)");
            return null;
        }
        if ((long)lengthSamples * channels > int.MaxValue / 2)
        {
            Debug.LogError($"AudioClip.Create '{name}': {lengthSamples} samples is too long");
            return null;
        }
        _ = stream; // every clip is held whole; the flag is kept for callers that pass it
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>A clip holding a copy of <paramref name="interleaved"/> (its length must be a whole number of frames).</summary>
    public static AudioClip? Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels is < 1 or > 2 || interleaved.Length == 0 || interleaved.Length % channels != 0)
        {
            Debug.LogError($"AudioClip.Create '{name}': {interleaved.Length} values do not make whole frames of {channels} channels");
            return null;
        }
        var clip = Create(name, interleaved.Length / channels, channels, frequency);
        if (clip is null) return null;
        interleaved.CopyTo(clip._data);
        clip.Version++;
        return clip;
    }

    /// <summary>Writes interleaved samples starting at frame <paramref name="offsetSamples"/>; values are clamped to -1..1.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (data is null || offsetSamples < 0 || offsetSamples >= samples)
        {
            Debug.LogError($"AudioClip.SetData '{name}': offset {offsetSamples} is outside the clip's {samples} samples");
            return false;
        }
        int start = offsetSamples * channels;
        int n = Math.Min(data.Length, _data.Length - start);
        for (int i = 0; i < n; i++)
        {
            float v = data[i];
            _data[start + i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }
        Version++;
        return true;
    }

    /// <summary>Reads interleaved samples from frame <paramref name="offsetSamples"/>, wrapping round the end of the clip.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (data is null || offsetSamples < 0 || offsetSamples >= samples)
        {
            Debug.LogError($"AudioClip.GetData '{name}': offset {offsetSamples} is outside the clip's {samples} samples");
            return false;
        }
        int pos = offsetSamples * channels;
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = _data[pos];
            if (++pos == _data.Length) pos = 0;
        }
        return true;
    }

    // ---- decoding -------------------------------------------------------------------------------

    /// <summary>Decodes WAV bytes (8, 16, 24 or 32-bit integer PCM, 32 or 64-bit float); null with an error logged when they are not.</summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> bytes)
    {
        var clip = WavCodec.Decode(name, bytes, out string error);
        if (clip is null) Debug.LogError($"Sound '{name}' not loaded: {error}");
        return clip;
    }

    /// <summary>Decodes an Ogg Vorbis stream; null with an error logged when it is not one.</summary>
    public static AudioClip? FromOgg(string name, Stream stream)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(stream, false);
            int ch = reader.Channels;
            int rate = reader.SampleRate;
            if (ch is < 1 or > 2)
            {
                Debug.LogError($"Sound '{name}' not loaded: {ch} channels (1 or 2 are played)");
                return null;
            }
            var all = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * ch, 1 << 26) : 1 << 16);
            var buf = new float[4096 * ch];
            int got;
            while ((got = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                for (int i = 0; i < got; i++) all.Add(buf[i]);
                if (all.Count > (1 << 28)) throw new InvalidDataException("the stream is too long");
            }
            int whole = all.Count - all.Count % ch;
            if (whole == 0)
            {
                Debug.LogError($"Sound '{name}' not loaded: the stream holds no samples");
                return null;
            }
            return Create(name, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(all)[..whole], ch, rate);
        }
        catch (Exception e)
        {
            Debug.LogError($"Sound '{name}' not loaded: not an Ogg Vorbis stream ({e.Message})");
            return null;
        }
    }

    /// <summary>Loads a .wav or .ogg file; null with an error logged when it is missing or unreadable.</summary>
    public static AudioClip? Load(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        try
        {
            string ext = Path.GetExtension(path).ToLowerInvariant();
            if (ext == ".ogg")
            {
                using var f = File.OpenRead(path);
                return FromOgg(name, f);
            }
            if (ext == ".wav") return FromWav(name, File.ReadAllBytes(path));
            Debug.LogError($"Sound '{path}' not loaded: only .wav and .ogg files are read");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Sound '{path}' not loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>The clip as a WAV file (16-bit PCM, or 32-bit float when <paramref name="asFloat"/>).</summary>
    public byte[] ToWav(bool asFloat = false) => WavCodec.Encode(this, asFloat);
}
