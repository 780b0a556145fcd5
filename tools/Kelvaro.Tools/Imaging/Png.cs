/*
 * Turns an RgbaImage into the bytes of a PNG file and back, entirely in memory. Encode quantises
 * the pixels to bytes, filters and compresses them row by row, then frames the result as chunks;
 * Decode walks the chunks, gathers the compressed data, inflates it and undoes the filters. Both
 * directions share Predict, so a change to it alters what is written and what is read together. No
 * state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Kelvaro.Tools.Imaging;

/// <summary>
/// A small PNG writer and reader: 8-bit RGB or RGBA, no interlacing. The writer picks a filter per row
/// (least sum of absolute differences), which keeps smooth gradients and flat plates small.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(RgbaImage image, bool withAlpha)
    {
        int channels = withAlpha ? 4 : 3;
        int stride = image.Width * channels;
        var raw = new byte[image.Height * stride];
        for (int row = 0; row < image.Height; row++)
        for (int x = 0; x < image.Width; x++)
        {
            Vector4 p = image[x, row];
            // Without alpha, W is simply dropped; the colour is not blended against anything.
            int o = row * stride + x * channels;
            raw[o] = ToByte(p.X); raw[o + 1] = ToByte(p.Y); raw[o + 2] = ToByte(p.Z);
            if (withAlpha) raw[o + 3] = ToByte(p.W);
        }

        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Starts as zeros, which is what PNG filters take as the row above the first one.
            var prev = new byte[stride];
            var best = new byte[stride];
            var trial = new byte[stride];
            for (int row = 0; row < image.Height; row++)
            {
                var cur = raw.AsSpan(row * stride, stride);
                long bestScore = long.MaxValue;
                byte bestFilter = 0;
                for (byte f = 0; f <= 4; f++)
                {
                    long score = 0;
                    for (int i = 0; i < stride; i++)
                    {
                        byte a = i >= channels ? cur[i - channels] : (byte)0;
                        byte b = prev[i];
                        byte c = i >= channels ? prev[i - channels] : (byte)0;
                        // The neighbours are unfiltered bytes, as the decoder will have them, and
                        // the difference wraps modulo 256: 10 predicted as 14 gives 252, and
                        // decoding 252 + 14 = 266 wraps back to 10.
                        byte v = (byte)(cur[i] - Predict(f, a, b, c));
                        trial[i] = v;
                        // Scores the byte as a signed difference, so 252 counts as 4 rather than
                        // 252.
                        score += v < 128 ? v : 256 - v;
                    }
                    // The strict comparison lets the lowest filter number win a tie. The row is
                    // copied because the next filter overwrites trial.
                    if (score < bestScore) { bestScore = score; bestFilter = f; trial.CopyTo(best, 0); }
                }
                z.WriteByte(bestFilter);
                z.Write(best);
                cur.CopyTo(prev);
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8;                              // bits per channel
        header[9] = (byte)(withAlpha ? 6 : 2);      // colour type: RGBA or RGB
        WriteChunk(png, "IHDR", header);
        // Read only after the ZLibStream is disposed, since disposing it writes the last
        // compressed block and the checksum.
        WriteChunk(png, "IDAT", idat.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    public static RgbaImage Decode(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // 12 is the smallest chunk: length, type and CRC of four bytes each, with an empty body.
        while (pos + 12 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + length));
            if (Crc32.Compute(data.AsSpan(pos + 4, length + 4)) != crc) throw new InvalidDataException($"Bad CRC in chunk {type}.");
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8 || body[12] != 0) throw new NotSupportedException("Only 8-bit, non-interlaced PNG files are read.");
                    channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException("Only RGB and RGBA PNG files are read.") };
                    break;
                // One zlib stream may be split over several IDAT chunks, so their bodies are
                // joined before inflating. Chunk types without a case are skipped once their CRC
                // matches.
                case "IDAT": idat.Write(body); break;
            }
            pos += 12 + length;
            if (type == "IEND") break;
        }
        if (channels == 0) throw new InvalidDataException("PNG without a header.");

        int stride = width * channels;
        // Each row carries one extra leading byte, its filter number.
        var raw = new byte[height * (stride + 1)];
        idat.Position = 0;
        // ReadExactly throws if the stream ends before all rows are filled.
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var image = new RgbaImage(width, height);
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int row = 0; row < height; row++)
        {
            byte f = raw[row * (stride + 1)];
            raw.AsSpan(row * (stride + 1) + 1, stride).CopyTo(cur);
            for (int i = 0; i < stride; i++)
            {
                byte a = i >= channels ? cur[i - channels] : (byte)0;
                byte c = i >= channels ? prev[i - channels] : (byte)0;
                // Restores in place from left to right, because a must already be the restored
                // byte of the pixel to the left.
                cur[i] = (byte)(cur[i] + Predict(f, a, prev[i], c));
            }
            for (int x = 0; x < width; x++)
            {
                int o = x * channels;
                image[x, row] = new Vector4(cur[o] / 255f, cur[o + 1] / 255f, cur[o + 2] / 255f, channels == 4 ? cur[o + 3] / 255f : 1f);
            }
            (prev, cur) = (cur, prev);
        }
        return image;
    }

    /// <summary>
    /// The sum in filter 3 is taken as int, so it cannot wrap: 200 and 101 give 150.
    /// </summary>
    private static int Predict(byte filter, byte a, byte b, byte c) => filter switch
    {
        0 => 0,
        1 => a,
        2 => b,
        3 => (a + b) >> 1,
        4 => Paeth(a, b, c),
        _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
    };

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For 50, 60, 40 the estimate is 70, the distances
    /// are 20, 10, 30, and b wins. Ties must go to a, then b, as the PNG standard fixes.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        // The CRC covers type and body but not the length, matching the range Decode checks.
        uint crc = Crc32.Update(Crc32.Compute(head.AsSpan(4, 4)), body);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
