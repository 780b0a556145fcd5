using System.IO.Compression;
using System.Numerics;
using Halvorn.Engine;

namespace Kelvaro.Tools.Imaging;

/// <summary>
/// A picture in memory with colour channels 0..1 (sRGB values, straight alpha).
/// Row 0 is the TOP row, as a PNG file stores it; the engine's textures count rows from the bottom,
/// so every conversion between the two goes through <see cref="AtlasLayout"/>.
/// </summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public Vector4[] Pixels { get; }

    public Vector4 this[int x, int row]
    {
        get => Pixels[row * Width + x];
        set => Pixels[row * Width + x] = value;
    }

    public void Fill(Vector4 c) => Array.Fill(Pixels, c);

    /// <summary>Bilinear read at a position in pixel units (pixel centres at +0.5), clamped at the edges.</summary>
    public Vector4 Sample(float x, float row)
    {
        x -= 0.5f; row -= 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(row);
        float fx = x - x0, fy = row - y0;
        Vector4 a = Get(x0, y0), b = Get(x0 + 1, y0), c = Get(x0, y0 + 1), d = Get(x0 + 1, y0 + 1);
        return Vector4.Lerp(Vector4.Lerp(a, b, fx), Vector4.Lerp(c, d, fx), fy);
    }

    private Vector4 Get(int x, int row) =>
        Pixels[Math.Clamp(row, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Mean over a box of pixels (used to look at a picture at the size a player sees it).</summary>
    public RgbaImage Downsample(int width, int height)
    {
        var result = new RgbaImage(width, height);
        for (int j = 0; j < height; j++)
        for (int i = 0; i < width; i++)
        {
            int x0 = i * Width / width, x1 = Math.Max(x0 + 1, (i + 1) * Width / width);
            int y0 = j * Height / height, y1 = Math.Max(y0 + 1, (j + 1) * Height / height);
            Vector4 sum = Vector4.Zero;
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) sum += Pixels[y * Width + x];
            result[i, j] = sum / ((x1 - x0) * (y1 - y0));
        }
        return result;
    }

    /// <summary>
    /// The picture as an opaque RGB PNG file, written by the engine's encoder at its smallest setting. The
    /// committed assets are these bytes, so the settings must not change without regenerating them.
    /// </summary>
    public byte[] EncodePng() => PngCodec.Encode(ToTexture(), withAlpha: false, CompressionLevel.SmallestSize);

    /// <summary>
    /// The picture as an RGBA PNG file, for UI pictures whose rounded corners and shadows must show what is
    /// behind them.
    /// </summary>
    public byte[] EncodePngWithAlpha() => PngCodec.Encode(ToTexture(), withAlpha: true, CompressionLevel.SmallestSize);

    /// <summary>
    /// Lays <paramref name="color"/> over the pixel with <paramref name="coverage"/> times its own alpha
    /// (straight alpha, so a half-covered edge over transparency keeps its colour instead of darkening).
    /// </summary>
    public void Over(int x, int row, Vector4 color, float coverage)
    {
        float a = color.W * coverage;
        if (a <= 0f) return;
        ref var dst = ref Pixels[row * Width + x];
        float outA = a + dst.W * (1f - a);
        var rgb = (new Vector3(color.X, color.Y, color.Z) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a)) / outA;
        dst = new Vector4(rgb, outA);
    }

    /// <summary>Reads a PNG file through the engine's decoder.</summary>
    public static RgbaImage DecodePng(byte[] png) => FromTexture(PngCodec.Decode(png));

    /// <summary>The engine's texture of this picture: channels rounded to bytes, rows turned bottom first.</summary>
    public Texture2D ToTexture()
    {
        var texture = new Texture2D(Width, Height);
        for (int row = 0; row < Height; row++)
        for (int x = 0; x < Width; x++)
        {
            var p = this[x, row];
            texture.SetPixel(x, Height - 1 - row, new Color32(ToByte(p.X), ToByte(p.Y), ToByte(p.Z), ToByte(p.W)));
        }
        return texture;
    }

    public static RgbaImage FromTexture(Texture2D texture)
    {
        var image = new RgbaImage(texture.Width, texture.Height);
        for (int row = 0; row < image.Height; row++)
        for (int x = 0; x < image.Width; x++)
        {
            var c = texture.GetPixel(x, image.Height - 1 - row);
            image[x, row] = new Vector4(c.R, c.G, c.B, c.A) / 255f;
        }
        return image;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Vector4 Rgb(uint hex, float alpha = 1f) =>
        new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, alpha);
}
