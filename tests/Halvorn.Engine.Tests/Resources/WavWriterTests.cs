using System.Buffers.Binary;
using System.Text;
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Resources;

/// <summary>The 16-bit WAV writer that the asset generator ships every tile sound through.</summary>
public class WavWriterTests
{
    [Fact]
    public void A_stereo_clip_is_written_as_a_plain_16_bit_file_with_clamped_rounded_samples()
    {
        float[] samples = { 0f, 0.5f, -0.5f, 1.5f, -2f, 0.25f };
        var bytes = WavCodec.Encode16(new AudioClip("beep", samples, 2, 22050));

        // Every header field spelled out, so the file reads in any player, not only in our own reader.
        var expected = new byte[44 + 12];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(expected, 0);
        BinaryPrimitives.WriteInt32LittleEndian(expected.AsSpan(4), 36 + 12);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(expected, 8);
        BinaryPrimitives.WriteInt32LittleEndian(expected.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(expected.AsSpan(20), 1);            // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(expected.AsSpan(22), 2);            // channels
        BinaryPrimitives.WriteInt32LittleEndian(expected.AsSpan(24), 22050);
        BinaryPrimitives.WriteInt32LittleEndian(expected.AsSpan(28), 22050 * 4);    // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(expected.AsSpan(32), 4);            // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(expected.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(expected, 36);
        BinaryPrimitives.WriteInt32LittleEndian(expected.AsSpan(40), 12);
        short[] values = { 0, 16384, -16384, 32767, -32767, 8192 };                 // halves round to even, overs clamp
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(expected.AsSpan(44 + 2 * i), values[i]);
        Assert.Equal(expected, bytes);

        var back = WavCodec.Decode(bytes);
        Assert.Equal((2, 22050, 3), (back.Channels, back.Frequency, back.SampleFrames));
        Assert.Equal(values.Select(v => v / 32768f), back.Samples);
    }
}
