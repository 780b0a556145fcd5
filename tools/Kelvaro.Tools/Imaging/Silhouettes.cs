using System.Numerics;

namespace Kelvaro.Tools.Imaging;

/// <summary>Compares the pictures' outlines at the size a face is seen, to keep every pair distinguishable by shape.</summary>
public static class Silhouettes
{
    public const int Size = 40;

    /// <summary>Ink is the picture's saturated fill or its dark outline, as opposed to the pale plate and rim.</summary>
    public static bool IsInk(Vector4 c)
    {
        float max = MathF.Max(c.X, MathF.Max(c.Y, c.Z)), min = MathF.Min(c.X, MathF.Min(c.Y, c.Z));
        float luma = 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;
        return max - min > 0.3f || luma < 0.4f;
    }

    public static bool[] Mask(RgbaImage atlas, int cell)
    {
        var face = AtlasLayout.ReadFace(atlas, AtlasLayout.CellOffset(cell), AtlasLayout.CellScale, 3 * Size).Downsample(Size, Size);
        return Array.ConvertAll(face.Pixels, IsInk);
    }

    /// <summary>Intersection over union of two masks: 1 for the same outline, 0 for disjoint ones.</summary>
    public static double Overlap(bool[] a, bool[] b)
    {
        int both = 0, either = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] && b[i]) both++;
            if (a[i] || b[i]) either++;
        }
        return either == 0 ? 1 : both / (double)either;
    }

    /// <summary>The most alike pairs of pictures, most alike first.</summary>
    public static List<(int A, int B, double Overlap)> Closest(RgbaImage atlas, int count)
    {
        var masks = Enumerable.Range(0, Pictures.Count).Select(n => Mask(atlas, n)).ToArray();
        var pairs = new List<(int, int, double)>();
        for (int a = 0; a < masks.Length; a++)
        for (int b = a + 1; b < masks.Length; b++) pairs.Add((a, b, Overlap(masks[a], masks[b])));
        return pairs.OrderByDescending(p => p.Item3).Take(count).ToList();
    }
}
