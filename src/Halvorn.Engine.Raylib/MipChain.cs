namespace Halvorn.Engine.Raylib;

/// <summary>
/// The mipmap levels of a picture, made on the CPU and uploaded with it. Mesa's software driver takes
/// 70-110 ms to generate the levels of one 1024×896 atlas (the first frame of the game waited on it);
/// a 2×2 box filter here takes a few milliseconds and gives the same pyramid.
/// </summary>
public static class MipChain
{
    /// <summary>Number of levels down to 1×1: each level halves both sides, rounding down, never below 1.</summary>
    public static int LevelCount(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>Pixels of every level, level 0 first, each level's rows one after the other (the layout raylib uploads).</summary>
    public static int TotalPixels(int width, int height)
    {
        long total = 0;
        for (int i = 0, w = width, h = height; i < LevelCount(width, height); i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h;
        return checked((int)total);
    }

    /// <summary>
    /// Fills <paramref name="chain"/> (<see cref="TotalPixels"/> long) with <paramref name="source"/> as level 0
    /// and each further level as the average of the 2×2 block below it; on an odd side the last row or
    /// column is used twice, so every level still covers the whole picture.
    /// </summary>
    public static void Build(ReadOnlySpan<Color32> source, int width, int height, Span<Color32> chain)
    {
        if (source.Length < width * height) throw new ArgumentException("fewer pixels than width × height", nameof(source));
        if (chain.Length < TotalPixels(width, height)) throw new ArgumentException("too short for every level", nameof(chain));
        source[..(width * height)].CopyTo(chain);
        int at = 0, w = width, h = height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var above = chain.Slice(at, w * h);
            var below = chain.Slice(at + w * h, nw * nh);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1) * w, y1 = Math.Min(2 * y + 1, h - 1) * w;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    Color32 a = above[y0 + x0], b = above[y0 + x1], c = above[y1 + x0], d = above[y1 + x1];
                    below[y * nw + x] = new Color32(
                        (byte)((a.R + b.R + c.R + d.R + 2) >> 2), (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                        (byte)((a.B + b.B + c.B + d.B + 2) >> 2), (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
                }
            }
            at += w * h;
            (w, h) = (nw, nh);
        }
    }
}
