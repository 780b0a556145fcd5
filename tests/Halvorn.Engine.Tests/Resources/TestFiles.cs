/*
 * Supplies the files the resource tests run on: a temporary folder that cleans up after itself,
 * and builders that lay out PNG, WAV and zip data in memory. The builders do not check their
 * arguments against each other, which lets tests produce files with too few rows or unsupported
 * formats. Checksums and lengths are still computed correctly, so a test that wants them wrong has
 * to alter the returned bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Halvorn.Engine.Tests;

/// <summary>A fresh folder under the temporary directory, removed again on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The GUID gives each instance its own folder, so tests can run side by side.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "halvorn-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>
    /// This property hides the System.IO class of the same name inside TempFolder, which is why
    /// that class is written out in full here.
    /// </summary>
    public string Path { get; }

    /// <summary>
    /// Creates missing folders on the way, replaces an existing file and returns the full path,
    /// which tests look for in messages.
    /// </summary>
    public string Write(string relative, byte[] bytes)
    {
        var full = System.IO.Path.Combine(Path, relative.Replace('/', System.IO.Path.DirectorySeparatorChar));
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>
    /// The text is stored as UTF-8 without a byte order mark.
    /// </summary>
    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so the folder is then left
        // behind. A second call also passes quietly, since a missing directory raises an
        // IOException.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Hand-made PNG and WAV files, written independently of the codecs under test.</summary>
public static class TestFiles
{
    /// <summary>A PNG from raw scanlines (top row first), each written with filter type 0.</summary>
    public static byte[] Png(int width, int height, byte colorType, byte bitDepth, byte[][] rows,
        byte[]? palette = null, byte[]? trns = null, byte interlace = 0)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG defines
        // for them.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = bitDepth; ihdr[9] = colorType; ihdr[12] = interlace;
        Chunk(ms, "IHDR", ihdr);
        // PNG requires the palette before the transparency chunk, and both before the pixel data.
        if (palette != null) Chunk(ms, "PLTE", palette);
        if (trns != null) Chunk(ms, "tRNS", trns);
        using var raw = new MemoryStream();
        // The stream must be disposed before raw is read, because only then are the last block and
        // the zlib checksum written. leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            foreach (var r in rows) { z.WriteByte(0); z.Write(r); }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        // The length counts the body alone, while the checksum covers the type and the body, so
        // the two use different ranges.
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        var crcInput = new byte[4 + body.Length];
        Array.Copy(head, 4, crcInput, 0, 4);
        body.CopyTo(crcInput, 4);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(crcInput));
        s.Write(crc);
    }

    // Written out bit by bit so the test files do not share the decoder's table.
    private static uint Crc32(byte[] data)
    {
        // Bits are taken lowest first, and the register starts as all ones and is inverted at the
        // end, as PNG requires. For the bare type IEND this gives 0xAE426082.
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    public static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] data)
    {
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        // Counts everything after this field: the 44-byte header less its first 8 bytes, plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second: 22050 * 2 * 16 / 8 = 88200. The next field is the size of one frame,
        // here 4. For 12-bit mono the integer division gives 1.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), (ushort)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        // The length is stored as given, so 9 bytes of 16-bit stereo describe two frames and one
        // stray byte.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data.Length);
        data.CopyTo(b, 44);
        return b;
    }

    /// <summary>A zip archive of the given entries (an asset bundle).</summary>
    public static byte[] Zip(params (string name, byte[] data)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory on dispose, so it must be closed before the bytes are
        // taken.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                // Disposed at the end of each pass, because an archive being created allows only
                // one open entry at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    public static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);
}
