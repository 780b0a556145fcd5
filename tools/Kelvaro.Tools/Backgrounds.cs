using System.Numerics;
using Kelvaro.Tools.Imaging;

namespace Kelvaro.Tools;

/// <summary>
/// The background pictures the environments cross-fade between every few levels: 1280×720 skies, each a
/// vertical gradient with a soft sun (or moon), drifting cloud banks and two ranges of distant hills. The
/// classic modes share dawn, day, dusk and night; relaxation has its lagoon, each origins collection its own
/// landscape (meadow, harbour, summit) and the multi-cube game a violet night and an aurora, so no two modes
/// and neither brand look alike.
/// Everything is soft-edged and low in contrast so the tiles stay readable in front of it. Seeded, so a
/// run writes the same bytes every time.
/// </summary>
public static class Backgrounds
{
    public const int Width = 1280, Height = 720;

    /// <summary>Resources-relative files, in the order the environment shows them.</summary>
    public static readonly string[] Names = { "Dawn", "Day", "Dusk", "Night", "Lagoon", "Meadow", "Harbor", "Summit", "Violet", "Aurora" };

    /// <summary>Resources-relative files, in the order of <see cref="Names"/>.</summary>
    public static readonly string[] Files = Names.Select(n => $"Backgrounds/{n}.png").ToArray();

    /// <summary>
    /// One sky. <paramref name="HillLift"/> scales how high the hills rise (flat water below 1, mountains
    /// above); <paramref name="Stars"/> scatters that many faint stars over the upper sky.
    /// </summary>
    private sealed record Sky(
        uint Top, uint Horizon, uint Sun, float SunX, float SunY, float SunRadius,
        uint Cloud, float CloudAlpha, uint FarHills, uint NearHills, int Seed, float HillLift = 1f, int Stars = 0);

    private static readonly Sky[] Skies =
    {
        new(0x7FA6D6, 0xF6C9A8, 0xFFF1D6, 0.28f, 0.62f, 46f, 0xFFE7E0, 0.55f, 0xB9A3C4, 0x8A7FA8, 11),
        new(0x4F8FD8, 0xCDE7F7, 0xFFFDF2, 0.72f, 0.22f, 38f, 0xFFFFFF, 0.70f, 0x8FB8C8, 0x6A9A8E, 23),
        new(0x2E2F63, 0xF09A6A, 0xFFD08A, 0.55f, 0.70f, 58f, 0xF7B9A0, 0.45f, 0x6B4E73, 0x44375A, 37),
        new(0x0F1A36, 0x34507A, 0xE9EEF7, 0.78f, 0.20f, 22f, 0x5A6C90, 0.25f, 0x24345A, 0x16213D, 41, 1f, 160),
        new(0x8ED2D6, 0xFCE6D2, 0xFFF6E4, 0.38f, 0.30f, 52f, 0xFFFFFF, 0.50f, 0xA9CFC6, 0x78AFA2, 43, 0.55f),
        new(0x6FB2E6, 0xE6F4D2, 0xFFF9DE, 0.20f, 0.18f, 40f, 0xFFFFFF, 0.65f, 0x9CC88A, 0x5C9D4C, 47, 1.2f),
        new(0x5A98C6, 0xC4E6EE, 0xFFFBEA, 0.66f, 0.28f, 36f, 0xFFFFFF, 0.55f, 0x7EA4B6, 0x3C7C9C, 53, 0.3f),
        new(0x4E6FA8, 0xE6EEF6, 0xFFFFFF, 0.30f, 0.16f, 30f, 0xF4F7FB, 0.45f, 0xDCE5F0, 0x8595B0, 59, 2.6f),
        new(0x24123F, 0x8A4C8E, 0xF6D6F0, 0.24f, 0.26f, 30f, 0xB98AC0, 0.30f, 0x4A2A5E, 0x2C1840, 61, 1f, 120),
        new(0x0B2636, 0x2F7F7A, 0xC8F5E2, 0.62f, 0.24f, 26f, 0x8FE0C8, 0.35f, 0x1E3E4C, 0x10252E, 67, 0.9f, 90),
    };

    public static void Write(string outDir)
    {
        for (int i = 0; i < Skies.Length; i++)
            Generator.Write(outDir, Files[i], Build(i).EncodePng());
    }

    public static RgbaImage Build(int index)
    {
        var sky = Skies[index];
        var rnd = new Random(sky.Seed);
        var img = new RgbaImage(Width, Height);
        Vector3 top = Rgb(sky.Top), horizon = Rgb(sky.Horizon), sun = Rgb(sky.Sun), cloud = Rgb(sky.Cloud);
        Vector3 far = Rgb(sky.FarHills), near = Rgb(sky.NearHills);

        // Cloud banks: each a row of overlapping soft blobs.
        var blobs = new List<(float x, float y, float rx, float ry)>();
        for (int bank = 0; bank < 5; bank++)
        {
            float bx = (float)rnd.NextDouble() * Width, by = 80f + (float)rnd.NextDouble() * 300f;
            int puffs = 4 + rnd.Next(4);
            for (int p = 0; p < puffs; p++)
                blobs.Add((bx + (p - puffs / 2f) * (40f + (float)rnd.NextDouble() * 30f), by + (float)(rnd.NextDouble() - 0.5) * 24f,
                           50f + (float)rnd.NextDouble() * 60f, 18f + (float)rnd.NextDouble() * 16f));
        }
        // Hill outlines: sums of a few slow sines, the far range higher and paler.
        var farWave = Waves(rnd, 3);
        var nearWave = Waves(rnd, 3);

        // Drawn from their own seed, so adding stars never moves the clouds or hills of a sky.
        var starRnd = new Random(sky.Seed * 7919);
        var stars = new List<(int x, int y, float a)>();
        for (int i = 0; i < sky.Stars; i++)
            stars.Add((starRnd.Next(Width), (int)(Height * 0.55f * MathF.Pow((float)starRnd.NextDouble(), 1.4f)), 0.25f + 0.55f * (float)starRnd.NextDouble()));

        float sunX = sky.SunX * Width, sunY = sky.SunY * Height;
        for (int row = 0; row < Height; row++)
        {
            float v = row / (Height - 1f);
            // Smooth gradient, slightly brighter near the horizon.
            var baseColor = Vector3.Lerp(top, horizon, v * v * (3f - 2f * v));
            for (int x = 0; x < Width; x++)
            {
                var c = baseColor;
                float ds = MathF.Sqrt((x - sunX) * (x - sunX) + (row - sunY) * (row - sunY));
                float glow = MathF.Exp(-ds / (sky.SunRadius * 3.5f)) * 0.45f;
                float disc = Smooth(sky.SunRadius + 6f, sky.SunRadius - 6f, ds);
                c = Vector3.Lerp(c, sun, MathF.Min(1f, glow + disc));

                float cover = 0f;
                foreach (var (bx, by, rx, ry) in blobs)
                {
                    float dx = (x - bx) / rx, dy = (row - by) / ry;
                    float d2 = dx * dx + dy * dy;
                    if (d2 < 9f) cover += MathF.Exp(-d2 * 1.6f);
                }
                c = Vector3.Lerp(c, cloud, MathF.Min(1f, cover) * sky.CloudAlpha);

                float farLine = Height * 0.70f - Height * 0.08f * sky.HillLift * Wave(farWave, x);
                float nearLine = Height * 0.84f - Height * 0.07f * MathF.Min(sky.HillLift, 1.4f) * Wave(nearWave, x);
                c = Vector3.Lerp(c, Vector3.Lerp(far, horizon, 0.35f), Smooth(farLine - 3f, farLine + 3f, row));
                c = Vector3.Lerp(c, near, Smooth(nearLine - 3f, nearLine + 3f, row));
                img[x, row] = new Vector4(c, 1f);
            }
        }
        foreach (var (x, y, a) in stars)
        {
            // A soft 3×3 dot, so a star survives the picture's scaling without flickering.
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int px = x + dx, py = y + dy;
                    if (px < 0 || py < 0 || px >= Width || py >= Height) continue;
                    float w = (dx == 0 && dy == 0 ? 1f : 0.3f) * a;
                    var old = img[px, py];
                    img[px, py] = new Vector4(Vector3.Lerp(new Vector3(old.X, old.Y, old.Z), Vector3.One, w), 1f);
                }
        }
        return img;
    }

    private static (float freq, float phase, float amp)[] Waves(Random rnd, int n)
    {
        var w = new (float, float, float)[n];
        for (int i = 0; i < n; i++)
            w[i] = ((1f + i * 1.7f + (float)rnd.NextDouble()) * MathF.PI * 2f / Width, (float)rnd.NextDouble() * 6.283f, 1f / (i + 1));
        return w;
    }

    private static float Wave((float freq, float phase, float amp)[] waves, int x)
    {
        float s = 0f, total = 0f;
        foreach (var (f, p, a) in waves) { s += a * MathF.Sin(x * f + p); total += a; }
        return 0.5f + 0.5f * s / total;
    }

    /// <summary>0 at <paramref name="from"/>, 1 at <paramref name="to"/>, smooth in between (either order).</summary>
    private static float Smooth(float from, float to, float value)
    {
        float t = Math.Clamp((value - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Vector3 Rgb(uint hex)
    {
        var c = RgbaImage.Rgb(hex);
        return new Vector3(c.X, c.Y, c.Z);
    }
}
