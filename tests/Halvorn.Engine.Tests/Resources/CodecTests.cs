/*
 * Checks the PNG and WAV codecs directly on byte arrays, without a host or asset folder. TestFiles
 * builds the input files by hand, so a mistake shared by an encoder and its decoder cannot hide;
 * only the PNG round trip feeds encoder output back into the decoder. The refusal tests expect
 * InvalidDataException and match a fragment of its message, so rewording those messages breaks
 * them.
 */
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Resources;

public class CodecTests
{
    private static readonly Color32 Red = new(255, 0, 0), Blue = new(0, 0, 255);

    [Fact]
    public void Png_top_row_becomes_the_last_texture_row_and_round_trips()
    {
        // The picture is one pixel wide and two high, with red on top. Files store the top row
        // first while texture row 0 is the bottom one, so red must come out at y = 1.
        var png = TestFiles.Png(1, 2, 6, 8, new[] { new byte[] { 255, 0, 0, 255 }, new byte[] { 0, 0, 255, 255 } });
        var decoded = PngCodec.Decode(png);
        Assert.Equal(Blue, decoded.GetPixel(0, 0));
        Assert.Equal(Red, decoded.GetPixel(0, 1));

        // Enough varied content that the encoder picks several filter types.
        var tex = new Texture2D(7, 5);
        // Every channel depends on the position, so a swapped row, column or channel shows up in
        // the comparison. Alpha runs from 255 down to 231 (x = 6, y = 4), which also covers partly
        // transparent pixels.
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++)
                tex.SetPixel(x, y, new Color32((byte)(x * 37), (byte)(y * 51), (byte)((x * y * 13) ^ 0x5A), (byte)(255 - x * y)));
        var back = PngCodec.Decode(PngCodec.Encode(tex));
        Assert.Equal((7, 5), (back.Width, back.Height));
        Assert.Equal(tex.Pixels, back.Pixels);
    }

    /// <summary>
    /// In the colour-key row the trns bytes 0, 200 form one big-endian grey level, so the pixel of
    /// value 200 keeps its colour but gets alpha 0. The palette row lists one alpha for two
    /// entries: entry 0 gets 128 and entry 1 stays opaque. In the 2-bit row the high bits come
    /// first, so 10 01 selects entries 2 and 1, and the last four bits are padding.
    /// </summary>
    public static TheoryData<string, byte[], Color32, Color32> Formats() => new()
    {
        // name, PNG of two pixels in one row, expected left and right pixel
        { "grey with colour key", TestFiles.Png(2, 1, 0, 8, new[] { new byte[] { 10, 200 } }, trns: new byte[] { 0, 200 }), new Color32(10, 10, 10), new Color32(200, 200, 200, 0) },
        { "grey-alpha", TestFiles.Png(2, 1, 4, 8, new[] { new byte[] { 30, 40, 50, 60 } }), new Color32(30, 30, 30, 40), new Color32(50, 50, 50, 60) },
        { "RGB", TestFiles.Png(2, 1, 2, 8, new[] { new byte[] { 1, 2, 3, 4, 5, 6 } }), new Color32(1, 2, 3), new Color32(4, 5, 6) },
        { "palette with alpha", TestFiles.Png(2, 1, 3, 8, new[] { new byte[] { 1, 0 } }, palette: new byte[] { 9, 8, 7, 70, 80, 90 }, trns: new byte[] { 128 }), new Color32(70, 80, 90), new Color32(9, 8, 7, 128) },
        { "2-bit palette", TestFiles.Png(2, 1, 3, 2, new[] { new byte[] { 0b10_01_0000 } }, palette: new byte[] { 0, 0, 0, 11, 22, 33, 44, 55, 66 }), new Color32(44, 55, 66), new Color32(11, 22, 33) },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Png_decodes_the_supported_colour_formats(string name, byte[] png, Color32 left, Color32 right)
    {
        var t = PngCodec.Decode(png);
        // The name is passed as the failure message, so a failing row says which format broke.
        Assert.True(left == t.GetPixel(0, 0), name);
        Assert.True(right == t.GetPixel(1, 0), name);
    }

    [Theory]
    [InlineData("interlaced", "Interlaced")]
    [InlineData("16-bit", "16-bit")]
    [InlineData("bad checksum", "checksum")]
    public void Png_refuses_what_it_cannot_decode_with_a_clear_message(string kind, string expected)
    {
        byte[] png = kind switch
        {
            "interlaced" => TestFiles.Png(1, 1, 6, 8, new[] { new byte[4] }, interlace: 1),
            "16-bit" => TestFiles.Png(1, 1, 2, 16, new[] { new byte[6] }),
            _ => Corrupt(TestFiles.Png(1, 1, 6, 8, new[] { new byte[4] })),
        };
        var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Byte 20 follows 8 signature bytes, 8 bytes of chunk head and the 4 width bytes, so it is the
    /// first height byte. The stored checksum is left alone and no longer fits. The array is
    /// changed in place.
    /// </summary>
    private static byte[] Corrupt(byte[] png) { png[20] ^= 0xFF; return png; } // inside IHDR's body

    [Fact]
    public void Wav_reads_16_bit_stereo_and_float_mono()
    {
        var pcm = new byte[8];
        // Two channels make these four values two frames. Dividing by 32768 gives 0, 0.5, -1 and
        // just under 1.
        short[] values = { 0, 16384, -32768, 32767 };
        for (int i = 0; i < 4; i++) BitConverter.TryWriteBytes(pcm.AsSpan(i * 2), values[i]);
        var clip = WavCodec.Decode(TestFiles.Wav(1, 2, 22050, 16, pcm), "click");
        Assert.Equal((2, 22050, 2), (clip.Channels, clip.Frequency, clip.SampleFrames));
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767 / 32768f }, clip.Samples);

        var floats = new byte[12];
        float[] f = { 0.25f, -0.75f, 1f };
        for (int i = 0; i < 3; i++) BitConverter.TryWriteBytes(floats.AsSpan(i * 4), f[i]);
        var fclip = WavCodec.Decode(TestFiles.Wav(3, 1, 48000, 32, floats));
        Assert.Equal(f, fclip.Samples);
        Assert.Equal(3f / 48000f, fclip.Length, 6);
    }

    /// <summary>
    /// Eight-bit samples are unsigned around 128: (0 - 128) / 128 = -1 and (192 - 128) / 128 = 0.5.
    /// The wider ones are signed and little-endian, so 00 00 40 is 0x400000, and divided by 2^23
    /// that is 0.5.
    /// </summary>
    [Theory]
    [InlineData(8, new byte[] { 0, 192 }, -1f, 0.5f)]
    [InlineData(24, new byte[] { 0, 0, 0x80, 0, 0, 0x40 }, -1f, 0.5f)]
    [InlineData(32, new byte[] { 0, 0, 0, 0x80, 0, 0, 0, 0x40 }, -1f, 0.5f)]
    public void Wav_scales_other_integer_widths(int bits, byte[] data, float first, float second)
    {
        var clip = WavCodec.Decode(TestFiles.Wav(1, 1, 8000, bits, data));
        Assert.Equal(new[] { first, second }, clip.Samples);
    }

    /// <summary>
    /// Each row changes one field of a 16-bit mono PCM header, so the message can only come from
    /// that field.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 16, "compression format 2")]
    [InlineData(1, 3, 16, "3 channels")]
    [InlineData(1, 1, 12, "12-bit")]
    public void Wav_refuses_other_formats(ushort format, int channels, int bits, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavCodec.Decode(TestFiles.Wav(format, channels, 8000, bits, new byte[12])));
        Assert.Contains(expected, e.Message);
    }
}
