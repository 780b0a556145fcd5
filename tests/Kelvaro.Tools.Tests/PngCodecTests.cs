using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Halvorn.Engine;
using Kelvaro.Tools.Imaging;
using StbImageSharp;

namespace Kelvaro.Tools.Tests;

/// <summary>
/// The engine's PNG reader and writer against an independent decoder. Round trips through our own code
/// cannot catch a fault the reader and writer share (a wrong filter predictor undoes itself), so every
/// check here compares with pixels or bytes that our code did not produce or read.
/// </summary>
public class PngCodecTests
{
    [Fact]
    public void EveryShippedPictureDecodesToTheSamePixelsAsAnIndependentDecoder()
    {
        var files = Directory.GetFiles(Assets.PathOf(""), "*.png", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            AssertSamePixels(bytes, Path.GetRelativePath(Assets.PathOf(""), file));
        }
    }

    // Every format the reader claims. The filtered bytes are mostly small steps with some random jumps, so
    // neighbouring values are often close and the Paeth distances often tie, which is where a wrong
    // tie-break shows.
    [Theory]
    [InlineData(6, 8)]  // RGBA
    [InlineData(2, 8)]  // RGB
    [InlineData(4, 8)]  // grey and alpha
    [InlineData(0, 8)]
    [InlineData(0, 4)]
    [InlineData(0, 2)]
    [InlineData(0, 1)]
    [InlineData(3, 8)]  // palette
    [InlineData(3, 4)]
    [InlineData(3, 1)]
    public void EveryFilterOfEveryFormatDecodesAsAnIndependentDecoderReadsIt(int colorType, int bitDepth)
    {
        var rng = new Random(colorType * 16 + bitDepth);
        const int width = 37, height = 25;
        int channels = colorType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        int stride = (width * channels * bitDepth + 7) / 8;
        var raw = new byte[height * (stride + 1)];
        for (int i = 0; i < raw.Length; i++) raw[i] = (byte)(rng.Next(4) == 0 ? rng.Next(256) : rng.Next(-2, 3));
        for (int row = 0; row < height; row++) raw[row * (stride + 1)] = (byte)(row % 5); // filters 0..4 in turn
        byte[]? palette = null;
        if (colorType == 3)
        {
            palette = new byte[3 << bitDepth];
            rng.NextBytes(palette); // a full palette, so every random index is a valid one
        }
        var png = BuildPng(width, height, colorType, bitDepth, raw, palette);
        AssertSamePixels(png, $"type {colorType}, {bitDepth} bits");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WrittenPicturesReadTheSameInAnIndependentDecoder(bool withAlpha)
    {
        var rng = new Random(5);
        var texture = new Texture2D(41, 29);
        for (int i = 0; i < texture.Pixels.Length; i++)
            texture.Pixels[i] = i % 3 == 0
                ? new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256))
                : new Color32((byte)(i % 41 * 6), 128, (byte)(i / 41 * 8), 200);
        var png = PngCodec.Encode(texture, withAlpha, CompressionLevel.SmallestSize);

        Assert.Equal(withAlpha ? 6 : 2, png[25]); // the header's colour type: RGBA or RGB
        var theirs = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        for (int row = 0; row < texture.Height; row++)
        for (int x = 0; x < texture.Width; x++)
        {
            var c = texture.GetPixel(x, texture.Height - 1 - row);
            int o = (row * texture.Width + x) * 4;
            Assert.True(theirs.Data.AsSpan(o, 4).SequenceEqual(new[] { c.R, c.G, c.B, withAlpha ? c.A : (byte)255 }), $"pixel ({x}, row {row})");
        }
    }

    [Fact]
    public void ToolPicturesKeepEveryChannelWithinHalfAStepThroughAFile()
    {
        var rng = new Random(3);
        var image = new RgbaImage(19, 11);
        for (int i = 0; i < image.Pixels.Length; i++)
            image.Pixels[i] = new Vector4((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), 1f);
        var back = RgbaImage.DecodePng(image.EncodePng());
        Assert.Equal((image.Width, image.Height), (back.Width, back.Height));
        for (int i = 0; i < image.Pixels.Length; i++)
        {
            var d = Vector4.Abs(image.Pixels[i] - back.Pixels[i]);
            Assert.True(MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W)) <= 0.51f / 255f, $"pixel {i}");
        }
    }

    private static void AssertSamePixels(byte[] png, string what)
    {
        var ours = PngCodec.Decode(png, what);
        var theirs = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((theirs.Width, theirs.Height), (ours.Width, ours.Height));
        int wrong = 0;
        string? first = null;
        for (int row = 0; row < theirs.Height; row++)
        for (int x = 0; x < theirs.Width; x++)
        {
            int o = (row * theirs.Width + x) * 4;
            var expected = new Color32(theirs.Data[o], theirs.Data[o + 1], theirs.Data[o + 2], theirs.Data[o + 3]);
            var actual = ours.GetPixel(x, ours.Height - 1 - row); // ours keeps the bottom row first
            if (expected == actual) continue;
            wrong++;
            first ??= $"({x}, row {row}) is {Show(actual)}, expected {Show(expected)}";
        }
        Assert.True(wrong == 0, $"{what}: {wrong} of {theirs.Width * theirs.Height} pixels differ, first {first}");
    }

    private static string Show(Color32 c) => $"{c.R},{c.G},{c.B},{c.A}";

    /// <summary>A PNG around already-filtered rows, so the bytes come from nobody's encoder.</summary>
    private static byte[] BuildPng(int width, int height, int colorType, int bitDepth, byte[] filteredRows, byte[]? palette)
    {
        using var output = new MemoryStream();
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = (byte)colorType;
        Chunk(output, "IHDR", ihdr);
        if (palette != null) Chunk(output, "PLTE", palette);
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(filteredRows);
        Chunk(output, "IDAT", compressed.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(head.AsSpan(4));
        crc.Append(body);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc.GetCurrentHashAsUInt32());
        s.Write(tail);
    }
}
