/*
 * Converts between PNG bytes and Texture2D pixels, with decoding and encoding as separate paths
 * that share the signature, the Paeth predictor and the chunk layout. Decoding has two stages:
 * ReadChunks walks and checks the chunk list and returns a record with the pixels still
 * compressed, then DecodePixels inflates them, has Unfilter restore the rows in place and turns
 * samples into colours. DecodePixels repeats none of the header checks, so it needs a record that
 * came from ReadChunks. Encoding filters each row, compresses all rows into one IDAT chunk and
 * frames the file through WriteChunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Halvorn.Engine;

/// <summary>
/// Reads and writes PNG pictures. Decoding covers what our art pipeline produces: 8-bit truecolour with
/// or without alpha, grey with or without alpha, and palette pictures (also 1, 2 and 4-bit palette and
/// grey), non-interlaced. Everything else is refused with a message rather than decoded wrongly.
/// PNG stores the top row first; <see cref="Texture2D"/> keeps the bottom row first, so rows are flipped
/// both ways.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>True when the bytes start with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Decodes a PNG file; throws <see cref="InvalidDataException"/> for damaged or unsupported files.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> data, string name = "")
    {
        // Reading the chunks first means a bad size or format is refused before a texture is
        // allocated for it.
        var png = ReadChunks(data);
        var tex = new Texture2D(png.Width, png.Height) { Name = name };
        DecodePixels(png, tex.Pixels);
        return tex;
    }

    /// <summary>What <see cref="ReadChunks"/> found: the header, palette and transparency, and the compressed pixels.</summary>
    internal sealed record Chunks(int Width, int Height, int BitDepth, int ColorType, byte[]? Palette, byte[]? PaletteAlpha,
                                  int KeyGrey, int KeyR, int KeyG, int KeyB, MemoryStream Idat);

    /// <summary>
    /// Checks the file's structure (signature, every chunk's checksum, the header, the palette) and collects
    /// the compressed pixel data without inflating it; throws <see cref="InvalidDataException"/> like <see cref="Decode"/>.
    /// </summary>
    internal static Chunks ReadChunks(ReadOnlySpan<byte> data)
    {
        if (!IsPng(data)) throw new InvalidDataException("Not a PNG file (bad signature).");
        int pos = 8;
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        // Samples are never negative, so -1 means "no transparent colour" and the comparisons in
        // DecodePixels then never match.
        int keyGrey = -1, keyR = -1, keyG = -1, keyB = -1;
        var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false;

        // Stops at IEND, so bytes that follow it are not looked at.
        while (pos < data.Length && !sawEnd)
        {
            if (pos + 8 > data.Length) throw new InvalidDataException("PNG chunk header is cut off.");
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // The 12 is four bytes each for length, type and checksum. Written as a long, it keeps
            // a length near int.MaxValue from wrapping to a negative sum and passing. A length
            // with its top bit set reads as negative and is refused too.
            if (length < 0 || pos + 12L + length > data.Length) throw new InvalidDataException("PNG chunk is cut off.");
            // The checksum covers the type letters and the body but not the length field, so the
            // two are sliced out together.
            var typeAndData = data.Slice(pos + 4, 4 + length);
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]);
            if (Crc32.HashToUInt32(typeAndData) != storedCrc) throw new InvalidDataException($"PNG chunk '{ChunkName(typeAndData)}' has a bad checksum.");
            string type = ChunkName(typeAndData);
            var body = typeAndData[4..];
            pos += 12 + length;

            // With the header forced to come first, colorType is already known when a tRNS chunk
            // has to be interpreted.
            if (!sawHeader && type != "IHDR") throw new InvalidDataException("PNG does not start with an IHDR chunk.");
            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException("PNG IHDR chunk has the wrong size.");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("PNG uses an unknown compression or filter method.");
                    if (body[12] != 0) throw new InvalidDataException("Interlaced PNG pictures are not supported; save it without interlacing.");
                    // The product is taken as a long because 65536 x 65536 would wrap to 0 as an
                    // int and pass. The limit is 67,108,864 pixels, so 8192 x 8192 is just
                    // allowed.
                    if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) throw new InvalidDataException($"PNG has an unusable size {width}x{height}.");
                    ValidateFormat(colorType, bitDepth);
                    sawHeader = true;
                    break;
                case "PLTE":
                    // Entries are three bytes (R, G, B) and an 8-bit index reaches at most 256 of
                    // them, hence 768.
                    if (length % 3 != 0 || length == 0 || length > 768) throw new InvalidDataException("PNG palette has a bad size.");
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // The layout of tRNS depends on the colour type: one alpha byte per palette
                    // entry, or a single 16-bit-per-channel colour that counts as transparent.
                    // Bodies too short for that colour, and tRNS in pictures that have an alpha
                    // channel, are ignored.
                    if (colorType == 3) paletteAlpha = body.ToArray();
                    else if (colorType == 0 && length >= 2) keyGrey = BinaryPrimitives.ReadUInt16BigEndian(body);
                    else if (colorType == 2 && length >= 6)
                    {
                        keyR = BinaryPrimitives.ReadUInt16BigEndian(body);
                        keyG = BinaryPrimitives.ReadUInt16BigEndian(body[2..]);
                        keyB = BinaryPrimitives.ReadUInt16BigEndian(body[4..]);
                    }
                    break;
                case "IDAT":
                    // Several IDAT chunks are pieces of one zlib stream, cut at arbitrary points,
                    // so they are joined here and can only be inflated as a whole.
                    idat.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // Bit 5 of the first letter clear means the chunk is critical: we must not guess at it.
                    if ((typeAndData[0] & 0x20) == 0) throw new InvalidDataException($"PNG has an unknown critical chunk '{type}'.");
                    break;
            }
        }
        // Reached only when nothing follows the signature, since the loop refuses any other first
        // chunk.
        if (!sawHeader) throw new InvalidDataException("PNG has no IHDR chunk.");
        if (idat.Length == 0) throw new InvalidDataException("PNG has no image data.");
        if (colorType == 3 && palette == null) throw new InvalidDataException("Palette PNG has no PLTE chunk.");
        return new Chunks(width, height, bitDepth, colorType, palette, paletteAlpha, keyGrey, keyR, keyG, keyB, idat);
    }

    /// <summary>Inflates and unfilters the pixels of checked chunks into <paramref name="px"/> (width × height, bottom row first).</summary>
    internal static void DecodePixels(Chunks png, Color32[] px)
    {
        var (width, height, bitDepth, colorType, palette, paletteAlpha, keyGrey, keyR, keyG, keyB, idat) = png;
        // The last arm stands for type 6 (RGBA); ValidateFormat has let no other value through.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        // Rows start on a whole byte, so the bit count is rounded up: 5 pixels of 4 bits are 20
        // bits, and (20 + 7) / 8 gives 3 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Below 8 bits per pixel the division gives 0, but the filters then work on the
        // neighbouring byte, hence the minimum of 1.
        int bpp = Math.Max(1, bitsPerPixel / 8); // filter distance in bytes
        // Each row carries one filter byte in front of its pixels, so a 2 x 2 RGBA picture needs
        // (8 + 1) * 2 = 18 bytes.
        var raw = new byte[(long)(stride + 1) * height];
        // ReadChunks leaves the stream at its end, and so may an earlier decode of the same
        // record, so it is rewound each time.
        idat.Position = 0;
        try
        {
            // Left open: a picture whose pixels failed is decoded again (and fails again) at its next use.
            using var z = new ZLibStream(idat, CompressionMode.Decompress, leaveOpen: true);
            int read = 0;
            // A decompression stream may return fewer bytes than asked for, so reading goes on
            // until the buffer is full or the data ends.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length) throw new InvalidDataException("PNG image data is shorter than the picture.");
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) { throw new InvalidDataException("PNG image data cannot be decompressed: " + e.Message, e); }

        // Has to finish before any pixel is read, because the stored bytes are differences from
        // their neighbours.
        Unfilter(raw, stride, height, bpp);

        for (int y = 0; y < height; y++)
        {
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            // Row 0 of the file is the top, so with a height of 3 it lands in row 2 of px.
            int dst = (height - 1 - y) * width;
            for (int x = 0; x < width; x++)
            {
                Color32 c;
                switch (colorType)
                {
                    case 0:
                    {
                        int v = Sample(line, x, bitDepth);
                        byte g = ScaleToByte(v, bitDepth);
                        // The key is compared with the unscaled sample, because the file gives it
                        // in the picture's own bit depth: a 4-bit key of 15 matches v = 15, not
                        // the scaled 255.
                        c = new Color32(g, g, g, (byte)(v == keyGrey ? 0 : 255));
                        break;
                    }
                    case 2:
                    {
                        int o = x * 3;
                        byte r = line[o], g = line[o + 1], b = line[o + 2];
                        c = new Color32(r, g, b, (byte)(r == keyR && g == keyG && b == keyB ? 0 : 255));
                        break;
                    }
                    case 3:
                    {
                        int i = Sample(line, x, bitDepth);
                        // An index can exceed a short palette: with two entries (6 bytes), index 1
                        // ends at byte 5 and passes, while index 2 would end at byte 8 and is
                        // refused.
                        if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"PNG pixel uses palette entry {i} beyond the palette.");
                        // The alpha list may be shorter than the palette; entries beyond its end
                        // are opaque.
                        byte a = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                        c = new Color32(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
                        break;
                    }
                    case 4:
                    {
                        int o = x * 2;
                        c = new Color32(line[o], line[o], line[o], line[o + 1]);
                        break;
                    }
                    default:
                    {
                        int o = x * 4;
                        c = new Color32(line[o], line[o + 1], line[o + 2], line[o + 3]);
                        break;
                    }
                }
                px[dst + x] = c;
            }
        }
    }

    /// <summary>
    /// Encodes a texture as an 8-bit PNG with per-row adaptive filtering: RGBA, or RGB when
    /// <paramref name="withAlpha"/> is false (alpha is then dropped, for pictures that are opaque anyway and
    /// would carry a useless fourth channel). The same pixels and settings always give the same bytes, which
    /// generated assets rely on.
    /// </summary>
    public static byte[] Encode(Texture2D texture, bool withAlpha = true, CompressionLevel compression = CompressionLevel.Optimal)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int channels = withAlpha ? 4 : 3;
        int w = texture.Width, h = texture.Height, stride = w * channels;
        var px = texture.Pixels;
        // Starts as zeros, which is what PNG prescribes as the row above the first. After each row
        // prev and cur swap, so cur is fully overwritten before it is used again.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var candidate = new byte[stride];
        var best = new byte[stride];
        using var compressed = new MemoryStream();
        // This block must end before the compressed bytes are used: disposing the ZLibStream
        // writes out its remaining data, and leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, compression, leaveOpen: true))
        {
            for (int y = 0; y < h; y++)
            {
                int src = (h - 1 - y) * w;
                for (int x = 0; x < w; x++)
                {
                    var c = px[src + x];
                    int o = x * channels;
                    cur[o] = c.R; cur[o + 1] = c.G; cur[o + 2] = c.B;
                    if (withAlpha) cur[o + 3] = c.A;
                }
                // Pick the filter with the smallest sum of absolute (signed) residuals: the usual heuristic.
                long bestScore = long.MaxValue;
                byte bestFilter = 0;
                for (byte f = 0; f <= 4; f++)
                {
                    long score = 0;
                    for (int i = 0; i < stride; i++)
                    {
                        // Left, above and above-left bytes, zero outside the picture. They come
                        // from the unfiltered rows, because a decoder has already restored those
                        // bytes when it needs them.
                        int a = i >= channels ? cur[i - channels] : 0, b = prev[i], cc = i >= channels ? prev[i - channels] : 0;
                        int predicted = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, cc) };
                        // The difference wraps modulo 256 and the decoder's addition wraps back: 5
                        // - 250 is stored as 11, and 250 + 11 gives 5 again.
                        byte v = (byte)(cur[i] - predicted);
                        candidate[i] = v;
                        // Counts the byte as a signed distance from zero, so 255 (that is, -1)
                        // costs 1 and 200 costs 56.
                        score += v < 128 ? v : 256 - v;
                    }
                    // The strict comparison lets the lowest filter number win a tie, which keeps
                    // the output repeatable. The row is copied because the next filter overwrites
                    // candidate.
                    if (score < bestScore) { bestScore = score; bestFilter = f; Buffer.BlockCopy(candidate, 0, best, 0, stride); }
                }
                z.WriteByte(bestFilter);
                z.Write(best, 0, stride);
                (prev, cur) = (cur, prev);
            }
        }

        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        // Depth 8 with colour type 6 (RGBA) or 2 (RGB), both accepted by ValidateFormat; the zeros
        // are the compression, filter and interlace methods that ReadChunks requires.
        ihdr[8] = 8; ihdr[9] = (byte)(withAlpha ? 6 : 2); ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(output, "IHDR", ihdr);
        // GetBuffer avoids a copy but returns the whole backing array, which can be longer than
        // the data, so it is cut to the stream's length.
        WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>
    /// Limits the formats to those DecodePixels has a branch for; a new combination needs a change
    /// in both. Depth 16 is tested first only to give a more helpful message.
    /// </summary>
    private static void ValidateFormat(int colorType, int bitDepth)
    {
        if (bitDepth == 16) throw new InvalidDataException("16-bit PNG pictures are not supported; save it with 8 bits per channel.");
        bool ok = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth == 8,
            _ => false,
        };
        if (!ok) throw new InvalidDataException($"PNG colour type {colorType} with bit depth {bitDepth} is not supported.");
    }

    /// <summary>
    /// Works in place from the top row down and from left to right, so the bytes to the left and
    /// above are already restored when a filter reads them. Changing that order would corrupt the
    /// rows. bpp is the distance in bytes to the matching byte of the pixel on the left.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int prevRow = row - (stride + 1);
            byte filter = raw[row];
            int start = row + 1;
            switch (filter)
            {
                case 0: break;
                case 1:
                    // Starts at bpp because the first pixel has no left neighbour; that counts as
                    // zero and leaves its bytes as stored.
                    for (int i = bpp; i < stride; i++) raw[start + i] += raw[start + i - bpp];
                    break;
                case 2:
                    // The row above the first counts as zeros, so there is nothing to add when y
                    // is 0.
                    if (y > 0) for (int i = 0; i < stride; i++) raw[start + i] += raw[prevRow + 1 + i];
                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? raw[start + i - bpp] : 0;
                        int b = y > 0 ? raw[prevRow + 1 + i] : 0;
                        // The sum is halved as an int before the cast: 200 and 100 average to 150,
                        // whereas a sum cut to a byte first would give 22.
                        raw[start + i] += (byte)((a + b) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? raw[start + i - bpp] : 0;
                        int b = y > 0 ? raw[prevRow + 1 + i] : 0;
                        int c = i >= bpp && y > 0 ? raw[prevRow + 1 + i - bpp] : 0;
                        raw[start + i] += (byte)Paeth(a, b, c);
                    }
                    break;
                default:
                    throw new InvalidDataException($"PNG row {y} uses unknown filter type {filter}.");
            }
        }
    }

    /// <summary>
    /// Returns whichever of left (a), above (b) and above-left (c) lies closest to a + b - c. With
    /// 10, 20 and 15 the estimate is 15, so c is returned. Ties go to a, then b; PNG fixes this
    /// order, and changing it would garble pictures exchanged with other programs.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// Extracts sample x from a packed row, where the leftmost pixel sits in the highest bits. With
    /// 2 bits and x = 5 it takes byte 1, shifts right by 8 - 2 * 2 = 4 and masks with 3.
    /// </summary>
    private static int Sample(ReadOnlySpan<byte> line, int x, int bitDepth)
    {
        if (bitDepth == 8) return line[x];
        int perByte = 8 / bitDepth;
        int shift = 8 - bitDepth * (x % perByte + 1);
        return (line[x / perByte] >> shift) & ((1 << bitDepth) - 1);
    }

    /// <summary>
    /// Stretches a grey sample to 0..255, so the largest value becomes full white: 2 bits with v =
    /// 2 gives 2 * 255 / 3 = 170. Palette indexes must not go through this.
    /// </summary>
    private static byte ScaleToByte(int v, int bitDepth) => bitDepth == 8 ? (byte)v : (byte)(v * 255 / ((1 << bitDepth) - 1));

    /// <summary>
    /// Maps each byte to the character of the same value, so damaged type bytes still give a
    /// four-character name for the error message.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> typeAndData)
        => string.Create(4, typeAndData[..4].ToArray(), static (s, b) => { for (int i = 0; i < 4; i++) s[i] = (char)b[i]; });

    /// <summary>
    /// Writes the layout that ReadChunks expects: big-endian length of the body alone, type, body,
    /// then the checksum. The type must be at least four characters long, and plain ASCII to
    /// survive the cast to bytes.
    /// </summary>
    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> header = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(header, body.Length);
        for (int i = 0; i < 4; i++) header[4 + i] = (byte)type[i];
        s.Write(header);
        s.Write(body);
        var crc = new Crc32();
        // Skips the four length bytes, since the checksum starts at the type.
        crc.Append(header[4..]);
        crc.Append(body);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc.GetCurrentHashAsUInt32());
        s.Write(tail);
    }
}
