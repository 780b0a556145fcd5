/*
 * Turns WAV bytes into clips of float samples and back into 16-bit files. Both decoding methods go
 * through ReadHeader, which walks the chunks, refuses what cannot be played and returns a Layout
 * saying where the samples lie and how they are stored. Convert then follows that Layout and does
 * no format checks of its own, so it must only be given one that ReadHeader made. Encode16 goes
 * the other way, with WriteHeader laying down the 44 bytes that come before the samples.
 */
using System.Buffers.Binary;

namespace Halvorn.Engine;

/// <summary>
/// Reads RIFF/WAVE sound files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, one or
/// two channels (also in the extensible header form). Anything else is refused with a message that
/// says what to re-export, because a wrong guess would play as noise.
/// </summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name = "")
    {
        var f = ReadHeader(data);
        var result = new float[f.Count];
        // The slice stops at Count whole samples, which leaves out bytes of a partial frame at the
        // end.
        Convert(data.Slice(f.Offset, f.Count * f.BytesPer), f, result);
        return new AudioClip(name, result, f.Channels, f.Rate);
    }

    /// <summary>
    /// Checks the whole header now, so a file that cannot play fails its load, and converts the samples
    /// when the clip's samples are first used (the file's bytes are kept until then).
    /// </summary>
    public static AudioClip DecodeWhenUsed(byte[] data, string name = "")
    {
        var f = ReadHeader(data);
        // The lambda captures the array, since a span cannot be captured, and slices it only when
        // it runs. The caller must leave the array unchanged until then.
        return new AudioClip(name, f.Count, f.Channels, f.Rate, samples => Convert(data.AsSpan(f.Offset, f.Count * f.BytesPer), f, samples));
    }

    /// <summary>
    /// Offset is in bytes from the start of the file. Count is the number of single samples over
    /// both channels, not of frames: one second of stereo at 44100 Hz has 88200.
    /// </summary>
    private readonly record struct Layout(int Offset, int Count, int BytesPer, int Channels, int Rate, bool Float, int Bits);

    private static Layout ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE")) throw new InvalidDataException("Not a WAV file (no RIFF/WAVE header).");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        int rate = 0;
        bool sawFormat = false;
        ReadOnlySpan<byte> samples = default;
        int dataOffset = 0;
        bool sawData = false;
        // Eight bytes are needed for a chunk's tag and size; fewer left over at the end are
        // ignored. Chunks with other tags are stepped over.
        while (pos + 8 <= data.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int bodyStart = pos + 8;
            // Some writers leave the data size at 0 or too big when streaming; take what is there.
            long available = data.Length - bodyStart;
            // A size beyond the end of the file is cut to the bytes that remain: 0xFFFFFFFF with
            // 100 bytes left gives 100. This also keeps the cast to int in range.
            int length = (int)Math.Min(size, available);
            var body = data.Slice(bodyStart, length);
            if (Tag(data, pos, "fmt "))
            {
                if (length < 16) throw new InvalidDataException("WAV format chunk is too short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == FormatExtensible)
                {
                    if (length < 40) throw new InvalidDataException("WAV extensible format chunk is too short.");
                    // The sub-format GUID starts with the classic format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
                sawFormat = true;
            }
            else if (Tag(data, pos, "data"))
            {
                samples = body;
                dataOffset = bodyStart;
                sawData = true;
                // The walk ends at the first data chunk, so the format chunk has to come before
                // it.
                break;
            }
            pos = bodyStart + length + (length & 1); // chunks are padded to even sizes
        }
        if (!sawFormat) throw new InvalidDataException("WAV file has no format chunk.");
        if (!sawData) throw new InvalidDataException("WAV file has no data chunk.");
        if (channels is < 1 or > 2) throw new InvalidDataException($"WAV file has {channels} channels; only mono and stereo are supported.");
        if (rate <= 0) throw new InvalidDataException($"WAV file has an invalid sample rate {rate}.");
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool flt = format == FormatFloat && bits is 32 or 64;
        if (!pcm && !flt)
            throw new InvalidDataException(format is FormatPcm or FormatFloat
                ? $"WAV file uses {bits}-bit samples, which are not supported."
                : $"WAV file uses compression format {format}; save it as uncompressed PCM or float.");
        // The format check above leaves bits at 8, 16, 24, 32 or 64, so this is 1 to 8 and the
        // division below cannot be by zero.
        int bytesPer = bits / 8;
        // A block alignment of 0 is accepted as not given. Otherwise it must equal one frame: 4
        // bytes for 16-bit stereo.
        if (blockAlign != 0 && blockAlign != bytesPer * channels) throw new InvalidDataException("WAV block alignment does not match the sample format.");

        int count = samples.Length / bytesPer;
        // With 11 bytes of 16-bit stereo, 11 / 2 gives 5 samples and 5 % 2 takes one off, leaving
        // 4, which is two full frames.
        count -= count % channels; // drop a trailing partial frame
        return new Layout(dataOffset, count, bytesPer, channels, rate, flt, bits);
    }

    /// <summary>
    /// Fills the whole of result, so samples must hold at least result.Length * BytesPer bytes.
    /// Integer samples are divided by half their range and land in -1 up to just below 1; float
    /// samples are passed on unscaled.
    /// </summary>
    private static void Convert(ReadOnlySpan<byte> samples, Layout f, Span<float> result)
    {
        int bytesPer = f.BytesPer, bits = f.Bits;
        bool flt = f.Float;
        for (int i = 0; i < result.Length; i++)
        {
            var s = samples.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned with silence at 128, so 0 becomes -1 and 255 becomes
            // 127/128. The 24-bit case shifts up and back down to spread the sign bit: bytes 00 00
            // 80 give 0x800000, then -8388608, then -1.
            result[i] = (flt, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
    }

    /// <summary>Writes a clip as 16-bit PCM (for tools and tests).</summary>
    public static byte[] Encode16(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        WriteHeader(b, FormatPcm, clip.Channels, clip.Frequency, 16, dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            float v = Math.Clamp(clip.Samples[i], -1f, 1f);
            // Scaling by 32767 keeps 1 inside the range of a short. Decoding divides by 32768, so
            // a full-scale sample comes back slightly below 1.
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Round(v * 32767f));
        }
        return b;
    }

    /// <summary>
    /// Needs a span of at least 44 bytes and writes only the header; the caller places the samples
    /// from byte 44 on.
    /// </summary>
    internal static void WriteHeader(Span<byte> b, ushort format, int channels, int rate, int bits, int dataBytes)
    {
        "RIFF"u8.CopyTo(b);
        // The RIFF size counts what follows its own 8 bytes: the remaining 36 header bytes plus
        // the samples.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], format);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], (ushort)bits);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
    }

    /// <summary>
    /// Reads four bytes without a length check of its own, so callers first make sure that they
    /// exist.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> d, int at, string tag)
        => d[at] == tag[0] && d[at + 1] == tag[1] && d[at + 2] == tag[2] && d[at + 3] == tag[3];
}
