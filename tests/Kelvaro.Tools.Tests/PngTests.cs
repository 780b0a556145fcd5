/*
 * Checks the PNG code by the CRC of a known string, by an encode and decode round trip, and by
 * feeding it a damaged file.
 */
using System.Numerics;
using Kelvaro.Tools.Imaging;

namespace Kelvaro.Tools.Tests;

public class PngTests
{
    [Fact]
    public void Crc32MatchesTheStandardCheckValue() =>
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EncodedImageDecodesToTheSamePixels(bool alpha)
    {
        var rng = new Random(5);
        var img = new RgbaImage(37, 23);
        for (int i = 0; i < img.Pixels.Length; i++)
            img.Pixels[i] = i % 3 == 0
                ? new Vector4(rng.Next(256), rng.Next(256), rng.Next(256), alpha ? rng.Next(256) : 255) / 255f
                : new Vector4((i % 37) / 36f, 0.5f, (i / 37) / 22f, 1f);
        var back = Png.Decode(Png.Encode(img, alpha));
        Assert.Equal((img.Width, img.Height), (back.Width, back.Height));
        for (int i = 0; i < img.Pixels.Length; i++)
        {
            // Rounding to 8 bits moves a channel by at most half a step of 1/255; the extra 0.01
            // allows for float error.
            var d = Vector4.Abs(img.Pixels[i] - back.Pixels[i]);
            Assert.True(MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W)) <= 0.51f / 255f, $"pixel {i}");
        }
    }

    [Fact]
    public void CorruptedChunkIsRefused()
    {
        var bytes = Png.Encode(new RgbaImage(4, 4), false);
        // The signature and IHDR take bytes 0 to 32, so byte 40 is the next chunk's last type
        // letter, which its CRC covers.
        bytes[40] ^= 0xFF;
        Assert.Throws<InvalidDataException>(() => Png.Decode(bytes));
    }
}
