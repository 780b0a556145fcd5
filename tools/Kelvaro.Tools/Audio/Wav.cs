/*
 * Converts between float samples and the bytes of a WAV file held in memory. Encode writes a fixed
 * 44-byte header followed by the samples, while Decode walks the chunks until it reaches the
 * audio, so it also accepts files with other chunks in between. Both scale by 32767, so a decoded
 * file matches its source to within rounding, apart from samples that were clamped.
 */
using System.Buffers.Binary;

namespace Kelvaro.Tools.Audio;

/// <summary>16-bit PCM mono WAV files.</summary>
public static class Wav
{
    public const int SampleRate = 44100;

    public static byte[] Encode(float[] samples, int sampleRate = SampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte preamble: two samples give 4 data bytes, a
        // 48-byte file and 40 here.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);              // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);              // mono
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);              // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping comes first so that an overload saturates instead of wrapping round in the
            // cast to short: 1.5 becomes 32767, and -1 becomes -32767.
            int v = (int)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), (short)v);
        }
        return b;
    }

    /// <summary>Reads a 16-bit PCM mono file back as samples in -1..1; anything else is refused.</summary>
    public static (int SampleRate, float[] Samples) Decode(byte[] b)
    {
        if (b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a RIFF/WAVE file.");
        int pos = 12, rate = 0;
        bool format = false;
        // Each pass needs a full 8-byte chunk header; chunks with an unknown id are skipped by
        // their size.
        while (pos + 8 <= b.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            var id = b.AsSpan(pos, 4);
            if (id.SequenceEqual("fmt "u8))
            {
                var f = b.AsSpan(pos + 8, size);
                if (BinaryPrimitives.ReadInt16LittleEndian(f) != 1 || BinaryPrimitives.ReadInt16LittleEndian(f[2..]) != 1
                    || BinaryPrimitives.ReadInt16LittleEndian(f[14..]) != 16)
                    throw new InvalidDataException("Expected 16-bit PCM mono.");
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                format = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The rate returned with the samples comes from the format chunk, so that chunk
                // has to be read first.
                if (!format) throw new InvalidDataException("Data before format.");
                if (pos + 8 + size > b.Length) throw new InvalidDataException("Truncated data chunk.");
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 8 + 2 * i)) / 32767f;
                return (rate, samples);
            }
            // Chunks are padded to an even length that their size omits: size 5 advances 8 + 5 + 1
            // = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("No data chunk.");
    }
}
