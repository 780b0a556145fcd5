using System.Numerics;

namespace Kelvaro.Tools.Imaging;

/// <summary>
/// Drawing helpers for the larger UI pictures: stacks of tiles seen from above at an angle (their faces taken
/// from the tiles' own painter, so the pictures match the board) and supersampling, which gives the cube
/// edges the anti-aliasing their faces' painter gives the pictures.
/// </summary>
public static class Scenery
{
    public const int Supersample = 2;

    private static readonly Dictionary<(int, bool), RgbaImage> Faces = new();
    private static readonly Dictionary<bool, RgbaImage> Tops = new();

    public static RgbaImage Face(int picture, bool golden)
    {
        if (!Faces.TryGetValue((picture, golden), out var face))
            Faces[(picture, golden)] = face = FacePainter.Face(Pictures.All[picture], 128, golden ? FaceTheme.Gold : FaceTheme.Ivory);
        return face;
    }

    public static RgbaImage Top(bool golden)
    {
        if (!Tops.TryGetValue(golden, out var top)) Tops[golden] = top = TileAtlas.TopFace(golden ? FaceTheme.Gold : FaceTheme.Ivory);
        return top;
    }

    /// <summary>One tile of a stack: grid place (i to the right-front, j to the left-front, k up) and its two side pictures.</summary>
    public readonly record struct Tile(int I, int J, int K, int Left, int Right, bool Golden = false);

    /// <summary>
    /// Draws the tiles with the top-back corner of tile (0,0,0) at <paramref name="origin"/>, edge
    /// <paramref name="s"/> pixels, back to front so nearer tiles cover farther ones: from this angle a tile with a
    /// larger i + j + k is nearer, and tiles with the same sum never overlap.
    /// </summary>
    public static void Stack(RgbaImage img, Vector2 origin, float s, IEnumerable<Tile> tiles)
    {
        var a = new Vector2(0.866f, 0.5f) * s;
        var b = new Vector2(-0.866f, 0.5f) * s;
        var up = new Vector2(0, -s);
        foreach (var t in tiles.OrderBy(t => t.I + t.J + t.K).ThenBy(t => t.K).ThenBy(t => t.I))
            Cube(img, origin + t.I * a + t.J * b + t.K * up, s, Face(t.Left, t.Golden), Face(t.Right, t.Golden), Top(t.Golden));
    }

    /// <summary>A pyramid of square layers, <paramref name="size"/> wide at the bottom, pictures dealt from the seed.</summary>
    public static List<Tile> Pyramid(int size, int layers, int seed, int goldenEvery = 0)
    {
        var rnd = new Random(seed);
        var tiles = new List<Tile>();
        int n = 0;
        for (int k = 0; k < layers; k++)
            for (int i = k; i < size - k; i++)
                for (int j = k; j < size - k; j++)
                    tiles.Add(new Tile(i, j, k, rnd.Next(Pictures.Count), rnd.Next(Pictures.Count), goldenEvery > 0 && ++n % goldenEvery == 0));
        return tiles;
    }

    private static void Cube(RgbaImage img, Vector2 c, float s, RgbaImage left, RgbaImage right, RgbaImage top)
    {
        float ax = 0.866f * s, ay = 0.5f * s;
        int x0 = Math.Max(0, (int)(c.X - ax) - 1), x1 = Math.Min(img.Width, (int)(c.X + ax) + 2);
        int y0 = Math.Max(0, (int)c.Y - 1), y1 = Math.Min(img.Height, (int)(c.Y + 2 * s) + 2);
        int n = top.Width;
        Parallel.For(y0, y1, row =>
        {
            for (int x = x0; x < x1; x++)
            {
                var q = new Vector2(x + 0.5f, row + 0.5f) - c;
                // Top face: q = u·a + v·b.
                float det = 2f * ax * ay;
                float u = (q.X * ay + q.Y * ax) / det, v = (ax * q.Y - ay * q.X) / det;
                if (u is >= 0f and < 1f && v is >= 0f and < 1f) { img.Over(x, row, top.Sample(u * n, v * n), 1f); continue; }
                // Left side: from the left corner towards the front corner, then down.
                float lu = (q.X + ax) / ax, lt = (q.Y - ay - lu * ay) / s;
                if (lu is >= 0f and < 1f && lt is >= 0f and < 1f) { img.Over(x, row, Shade(left.Sample(lu * n, lt * n), 0.9f), 1f); continue; }
                // Right side: from the front corner towards the right corner, then down.
                float ru = q.X / ax, rt = (q.Y - 2f * ay + ru * ay) / s;
                if (ru is >= 0f and < 1f && rt is >= 0f and < 1f) img.Over(x, row, Shade(right.Sample(ru * n, rt * n), 0.74f), 1f);
            }
        });
    }

    private static Vector4 Shade(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, c.W);

    /// <summary>Box-filters a supersampled picture down, averaging colours weighted by alpha so edges over transparency keep their colour.</summary>
    public static RgbaImage Reduce(RgbaImage big, int factor = Supersample)
    {
        var small = new RgbaImage(big.Width / factor, big.Height / factor);
        for (int row = 0; row < small.Height; row++)
        for (int x = 0; x < small.Width; x++)
        {
            Vector3 rgb = Vector3.Zero;
            float alpha = 0f;
            for (int dy = 0; dy < factor; dy++)
            for (int dx = 0; dx < factor; dx++)
            {
                var p = big[x * factor + dx, row * factor + dy];
                rgb += new Vector3(p.X, p.Y, p.Z) * p.W;
                alpha += p.W;
            }
            small[x, row] = alpha > 0f ? new Vector4(rgb / alpha, alpha / (factor * factor)) : Vector4.Zero;
        }
        return small;
    }
}
