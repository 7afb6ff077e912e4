/*
 * Converts between the bytes of a WAV file and an AudioClip. Decode walks the chunks, keeps the
 * fields of the format chunk, and passes the first data chunk to DecodeSamples, which checks those
 * fields and turns each sample into a float. Refusal is a null clip with the reason in the error
 * text; success leaves that text empty. Encode goes the other way, writing one fixed header and
 * then the samples as 16-bit integers or 32-bit floats.
 */
using System.Buffers.Binary;

namespace Farshot.Platform;

/// <summary>Reads and writes RIFF WAVE files. Unknown chunks are skipped; damaged files are refused with a reason.</summary>
internal static class WavCodec
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip? Decode(string name, ReadOnlySpan<byte> b, out string error)
    {
        error = "";
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a WAV file (no RIFF/WAVE header)";
            return null;
        }
        // The first chunk starts after the 12 bytes of RIFF, total size and WAVE.
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFmt = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            // May be less than the chunk claims, so reads from the body are checked against this
            // as well as against the declared size.
            long avail = b.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || avail < 16)
                {
                    error = "the format chunk is cut short";
                    return null;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // The extensible form carries its real format inside a longer chunk; resolving it
                // here lets DecodeSamples deal with only PCM and float.
                if (format == FormatExtensible && size >= 40 && avail >= 40)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2)); // the sub-format's first two bytes
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt)
                {
                    error = "the data comes before the format chunk";
                    return null;
                }
                // Writers that stream often leave the size unset or too large: take what is there.
                int len = (int)Math.Min(size, (uint)avail);
                return DecodeSamples(name, b.Slice(body, len), format, channels, rate, bits, out error);
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6 bytes. The sum is a
            // long because a size near 4 GB would overflow an int; past the check below it fits
            // one.
            long next = body + (long)size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        error = haveFmt ? "no data chunk" : "no format chunk";
        return null;
    }

    private static AudioClip? DecodeSamples(string name, ReadOnlySpan<byte> d, ushort format, ushort channels, int rate, ushort bits, out string error)
    {
        error = "";
        if (channels is < 1 or > 2)
        {
            error = $"{channels} channels (1 or 2 are played)";
            return null;
        }
        bool ok = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits is 32 or 64);
        if (!ok)
        {
            error = $"unsupported sample format {format} with {bits} bits";
            return null;
        }
        int bytesPer = bits / 8;
        // Whole division drops an incomplete last frame: 10 bytes of 16-bit stereo give 10 / 4 = 2
        // frames.
        int frames = d.Length / (bytesPer * channels);
        if (frames == 0)
        {
            error = "no samples";
            return null;
        }
        // The rate was read as signed, so a stored value above the int range arrives negative and
        // is refused here too.
        if (rate is < 1000 or > 192_000)
        {
            error = $"sample rate {rate} Hz";
            return null;
        }
        var clip = AudioClip.Create(name, frames, channels, rate);
        if (clip is null)
        {
            error = "impossible clip shape";
            return null;
        }
        var s = new float[frames * channels];
        for (int i = 0; i < s.Length; i++)
        {
            var p = d.Slice(i * bytesPer, bytesPer);
            // Integer samples are divided by half their range, giving -1 up to just under 1. 8-bit
            // ones are unsigned with silence at 128, so 0 becomes -1. The sbyte cast extends the
            // sign of the 24-bit top byte. Only 64-bit floats reach the last case, as other pairs
            // were refused above.
            s[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (p[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
                (FormatPcm, 24) => ((p[0] | (p[1] << 8) | ((sbyte)p[2] << 16))) / 8388608f,
                (FormatPcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648.0),
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(p),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(p),
            };
        }
        clip.SetData(s, 0);
        return clip;
    }

    public static byte[] Encode(AudioClip clip, bool asFloat)
    {
        var data = clip.Data;
        int bytesPer = asFloat ? 4 : 2;
        int dataLen = data.Length * bytesPer;
        // The header is exactly 44 bytes: 12 for RIFF, 24 for the format chunk and 8 for the data
        // chunk's head.
        var o = new byte[44 + dataLen];
        var w = o.AsSpan();
        "RIFF"u8.CopyTo(w);
        // Counts what follows this field, which is the file's length less 8.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataLen);
        "WAVE"u8.CopyTo(w[8..]);
        "fmt "u8.CopyTo(w[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(w[20..], asFloat ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(w[22..], (ushort)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], clip.frequency);
        // Bytes per second: 44100 Hz stereo at 16 bits gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], clip.frequency * clip.channels * bytesPer);
        BinaryPrimitives.WriteUInt16LittleEndian(w[32..], (ushort)(clip.channels * bytesPer));
        BinaryPrimitives.WriteUInt16LittleEndian(w[34..], (ushort)(bytesPer * 8));
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataLen);
        int at = 44;
        foreach (float v in data)
        {
            // The 16-bit scale mirrors the 32768 used in decoding, so such samples survive a round
            // trip. A full 1.0 scales to 32768, one too many for a short, hence the clamp to
            // 32767. Floats are written unclamped.
            if (asFloat) BinaryPrimitives.WriteSingleLittleEndian(w[at..], v);
            else BinaryPrimitives.WriteInt16LittleEndian(w[at..], (short)Math.Clamp(MathF.Round(v * 32768f), -32768f, 32767f));
            at += bytesPer;
        }
        return o;
    }
}
