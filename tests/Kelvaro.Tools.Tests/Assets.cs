using System.Numerics;
using Kelvaro.Tools.Imaging;

namespace Kelvaro.Tools.Tests;

/// <summary>Finds the committed assets and reads faces out of textures the way a material shows them.</summary>
internal static class Assets
{
    public static string Root { get; } = FindRoot();

    public static string PathOf(string relative) => Path.Combine(Root, "assets", "Resources", relative);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kelvaro.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Repository root not found above " + AppContext.BaseDirectory);
    }

    private static readonly Dictionary<string, RgbaImage> Loaded = new();

    public static RgbaImage Texture(string relative)
    {
        if (!Loaded.TryGetValue(relative, out var image)) Loaded[relative] = image = RgbaImage.DecodePng(File.ReadAllBytes(PathOf(relative)));
        return image;
    }

    /// <summary>
    /// The engine's view of a face, written out independently of the tool: texture coordinates are
    /// offset + uv·scale with wrap-round, v = 0 is the texture's bottom row, and a PNG stores the top row first.
    /// Returns the face upright, row 0 at the face's top edge.
    /// </summary>
    public static RgbaImage Face(RgbaImage png, Vector2 offset, Vector2 scale, int size)
    {
        var face = new RgbaImage(size, size);
        for (int j = 0; j < size; j++)
        for (int i = 0; i < size; i++)
        {
            float u = (i + 0.5f) / size, v = 1f - (j + 0.5f) / size;
            float tu = offset.X + u * scale.X, tv = offset.Y + v * scale.Y;
            tu -= MathF.Floor(tu);
            tv -= MathF.Floor(tv);
            int x = Math.Min(png.Width - 1, (int)(tu * png.Width));
            int fromBottom = Math.Min(png.Height - 1, (int)(tv * png.Height));
            face[i, j] = png[x, png.Height - 1 - fromBottom];
        }
        return face;
    }

    public static float MeanDifference(RgbaImage a, RgbaImage b)
    {
        float sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            var d = Vector4.Abs(a.Pixels[i] - b.Pixels[i]);
            sum += (d.X + d.Y + d.Z) / 3f;
        }
        return sum / a.Pixels.Length;
    }

    public static RgbaImage FlipVertically(RgbaImage img)
    {
        var r = new RgbaImage(img.Width, img.Height);
        for (int j = 0; j < img.Height; j++)
        for (int i = 0; i < img.Width; i++) r[i, j] = img[i, img.Height - 1 - j];
        return r;
    }

    /// <summary>Picture ink: the saturated fill or the dark outline, as opposed to the pale plate and rim.</summary>
    public static bool IsInk(Vector4 c)
    {
        float max = MathF.Max(c.X, MathF.Max(c.Y, c.Z)), min = MathF.Min(c.X, MathF.Min(c.Y, c.Z));
        float luma = 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;
        return max - min > 0.3f || luma < 0.4f;
    }
}
