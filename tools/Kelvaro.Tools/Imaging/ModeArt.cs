using System.Numerics;
using static Kelvaro.Tools.Imaging.Sd;

namespace Kelvaro.Tools.Imaging;

/// <summary>
/// The picture of each mode (for its menu card, 512×320) and its loading picture (1280×720), and each brand's
/// title art. None holds text: names and titles are drawn by the game in the player's language. The lower
/// part of a loading picture stays calm, so the title the game writes there reads against it.
/// </summary>
public static class ModeArt
{
    public const string ModeFolder = "UI/Modes", LoadingFolder = "UI/Loading", TitleFolder = "UI/Titles";
    public const int CardWidth = 512, CardHeight = 320, LoadingWidth = 1280, LoadingHeight = 720, TitleWidth = 1024, TitleHeight = 360;

    public static readonly string[] Modes = ["Dash", "Nimbrel", "Origins", "Relaxation", "Tutorial", "Daily"];

    private sealed record Theme(uint Top, uint Bottom, uint Glow, int Seed);

    private static Theme ThemeOf(string mode) => mode switch
    {
        "Dash" => new(0xFFB067, 0xC8453B, 0xFFF0C0, 3),
        "Nimbrel" => new(0x2A1340, 0x8E2C7E, 0xF7B8E6, 5),
        "Origins" => new(0xBFE8D8, 0x2E7D6B, 0xFFF6D8, 7),
        "Relaxation" => new(0xC9D4F6, 0x6577B8, 0xF4F1FF, 11),
        "Tutorial" => new(0xCDEBFF, 0x4D98D6, 0xFFFFFF, 13),
        "Daily" => new(0xFFE6AE, 0xE08A42, 0xFFF8E0, 17),
        _ => throw new ArgumentException($"Unknown mode '{mode}'.", nameof(mode)),
    };

    public static RgbaImage Card(string mode) => Scene(mode, CardWidth, CardHeight, wide: false);

    public static RgbaImage Loading(string mode) => Scene(mode, LoadingWidth, LoadingHeight, wide: true);

    /// <summary>
    /// Draws the mode's scene at twice the size and reduces it. <paramref name="wide"/> places the symbol and the
    /// tiles higher and apart, leaving the bottom third for the loading title.
    /// </summary>
    private static RgbaImage Scene(string mode, int width, int height, bool wide)
    {
        var theme = ThemeOf(mode);
        int k = Scenery.Supersample;
        var img = new RgbaImage(width * k, height * k);
        float W = img.Width, H = img.Height;
        ShapeArt.Gradient(img, RgbaImage.Rgb(theme.Top), RgbaImage.Rgb(theme.Bottom));
        float cy = wide ? H * 0.42f : H * 0.5f;
        ShapeArt.Glow(img, W * 0.5f, cy, H * 0.45f, RgbaImage.Rgb(theme.Glow, 0.45f));
        var stackAt = new Vector2(W * (wide ? 0.6f : 0.64f), cy - H * (wide ? 0.26f : 0.3f));
        float tile = H * (wide ? 0.12f : 0.15f);
        var symbolAt = new Vector2(W * (wide ? 0.33f : 0.26f), cy);
        float symbol = H * (wide ? 0.22f : 0.3f);
        var rnd = new Random(theme.Seed);

        switch (mode)
        {
            case "Dash":
                // Speed streaks behind everything: the race against the clock.
                for (int i = 0; i < 9; i++)
                {
                    float y = H * (0.12f + 0.09f * i + 0.03f * (float)rnd.NextDouble()), len = W * (0.15f + 0.25f * (float)rnd.NextDouble());
                    float x = W * (float)rnd.NextDouble() * 0.8f;
                    ShapeArt.Fill(img, Capsule(x, y, x + len, y, H * 0.008f), new Vector4(1f, 1f, 1f, 0.35f), (x - H * 0.01f, y - H * 0.01f, x + len + H * 0.01f, y + H * 0.01f));
                }
                Ground(img, stackAt, tile, 3);
                Scenery.Stack(img, stackAt, tile, Scenery.Pyramid(3, 2, theme.Seed));
                ShapeArt.Draw(img, symbolAt.X, symbolAt.Y, symbol, [new(Pictures.All[12].Shape, RgbaImage.Rgb(0xFFD23F))]);
                ShapeArt.Draw(img, symbolAt.X + symbol * 0.85f, symbolAt.Y + symbol * 0.6f, symbol * 0.45f, Icon("BoostTime"));
                break;
            case "Nimbrel":
                for (int i = 0; i < 40; i++)
                {
                    float x = W * (float)rnd.NextDouble(), y = H * (float)rnd.NextDouble() * 0.9f, r = H * (0.008f + 0.014f * (float)rnd.NextDouble());
                    ShapeArt.Fill(img, Star(4, x, y, r, H * 0.003f), new Vector4(1f, 0.92f, 0.98f, 0.4f + 0.5f * (float)rnd.NextDouble()), (x - r, y - r, x + r, y + r));
                }
                // Several small bodies, one per round, the middle one golden.
                for (int g = 0; g < 3; g++)
                {
                    var at = stackAt + new Vector2((g - 1) * tile * 2.1f, (g == 1 ? -0.5f : 0.6f) * tile);
                    Ground(img, at, tile * 0.8f, 2);
                    Scenery.Stack(img, at, tile * 0.8f, Scenery.Pyramid(2, 2, theme.Seed + g, g == 1 ? 1 : 0));
                }
                ShapeArt.Draw(img, symbolAt.X, symbolAt.Y, symbol, [new(Pictures.All[29].Shape, Icons.Gold)]);
                break;
            case "Origins":
                // Far mountains: the packs are journeys to places.
                ShapeArt.Fill(img, Polygon(0, H * 0.75f, W * 0.2f, H * 0.38f, W * 0.36f, H * 0.6f, W * 0.55f, H * 0.3f, W * 0.8f, H * 0.62f, W, H * 0.45f, W, H, 0, H),
                    RgbaImage.Rgb(0x3E8F7A, 0.55f), (0, H * 0.28f, W, H));
                ShapeArt.Fill(img, Polygon(0, H * 0.85f, W * 0.3f, H * 0.62f, W * 0.6f, H * 0.8f, W * 0.85f, H * 0.66f, W, H * 0.75f, W, H, 0, H),
                    RgbaImage.Rgb(0x276B5B, 0.7f), (0, H * 0.6f, W, H));
                Ground(img, stackAt, tile, 3);
                Scenery.Stack(img, stackAt, tile, Scenery.Pyramid(3, 3, theme.Seed));
                ShapeArt.Draw(img, symbolAt.X, symbolAt.Y, symbol, [new(Pictures.All[33].Shape, RgbaImage.Rgb(0xF2674A))]);
                break;
            case "Relaxation":
                // Slow waves and a quiet moon: no clock here.
                for (int i = 0; i < 3; i++)
                {
                    float baseY = H * (0.72f + 0.09f * i);
                    float phase = i * 1.3f;
                    ShapeArt.Fill(img, p => p.Y - (baseY + H * 0.025f * MathF.Sin(p.X / W * 9f + phase)), RgbaImage.Rgb(0xF4F1FF, 0.18f + 0.06f * i), (0, baseY - H * 0.03f, W, H));
                }
                Ground(img, stackAt, tile, 2);
                Scenery.Stack(img, stackAt, tile, Scenery.Pyramid(2, 2, theme.Seed));
                ShapeArt.Draw(img, symbolAt.X, symbolAt.Y, symbol, [new(Pictures.All[8].Shape, RgbaImage.Rgb(0xFFF1B8))]);
                ShapeArt.Draw(img, symbolAt.X + symbol * 0.9f, symbolAt.Y + symbol * 0.55f, symbol * 0.5f, [new(Pictures.All[14].Shape, RgbaImage.Rgb(0x7ED69B))]);
                break;
            case "Tutorial":
            {
                // A matching pair, lit, and the pointer on one of them: "find two alike and click them".
                var pair = new List<Scenery.Tile> { new(0, 0, 0, 25, 25), new(1, 0, 0, 31, 25), new(0, 1, 0, 7, 31), new(1, 1, 0, 31, 7) };
                ShapeArt.Glow(img, stackAt.X, stackAt.Y + tile * 1.3f, tile * 1.6f, new Vector4(1f, 1f, 0.8f, 0.6f));
                Ground(img, stackAt, tile, 2);
                Scenery.Stack(img, stackAt, tile, pair);
                var tip = stackAt + new Vector2(tile * 0.45f, tile * 2.25f); // on the second heart
                ShapeArt.Draw(img, tip.X + symbol * 0.5f, tip.Y + symbol * 0.55f, symbol * 0.6f,
                    [new(Polygon(-0.8f, 0.9f, -0.8f, -0.5f, -0.45f, -0.18f, -0.2f, -0.75f, 0.05f, -0.64f, -0.18f, -0.08f, 0.28f, -0.08f), Icons.Ivory)]);
                ShapeArt.Draw(img, symbolAt.X, symbolAt.Y, symbol, Icon("Hint"));
                break;
            }
            case "Daily":
            {
                // A calendar page with the day marked by a star.
                float cw = symbol * 1.6f, ch = symbol * 1.5f;
                var page = Box(0, -0.05f, 0.8f, 0.72f, 0.14f);
                var header = Intersect(page, Box(0, 0.55f, 0.9f, 0.26f));
                var cells = new List<Sdf>();
                for (int r = 0; r < 3; r++)
                for (int c = 0; c < 4; c++)
                    cells.Add(Box(-0.51f + 0.34f * c, 0.05f - 0.22f * r, 0.12f, 0.08f, 0.03f));
                var rings = Union(Capsule(-0.4f, 0.72f, -0.4f, 0.9f, 0.06f), Capsule(0.4f, 0.72f, 0.4f, 0.9f, 0.06f));
                ShapeArt.Draw(img, symbolAt.X, symbolAt.Y, MathF.Max(cw, ch) * 0.6f,
                [
                    new(page, Icons.Ivory), new(header, RgbaImage.Rgb(0xE5484D)), new(Union(cells.ToArray()), RgbaImage.Rgb(0xE8D7B8), 0f),
                    new(rings, RgbaImage.Rgb(0x8A8F99)), new(Star(5, 0.34f, -0.39f, 0.2f, 0.09f), Icons.Gold, 0.04f),
                ]);
                Ground(img, stackAt, tile, 3);
                Scenery.Stack(img, stackAt, tile, Scenery.Pyramid(3, 2, theme.Seed, 5));
                break;
            }
        }
        if (wide)
        {
            // The band where the game writes the mode's title: darker and even.
            for (int row = (int)(H * 0.7f); row < img.Height; row++)
            {
                float t = (row - H * 0.7f) / (H * 0.3f);
                for (int x = 0; x < img.Width; x++) img.Over(x, row, new Vector4(0.04f, 0.03f, 0.08f, 0.5f), FacePainter.SmoothStep(0f, 0.35f, t));
            }
        }
        return Opaque(Scenery.Reduce(img));
    }

    /// <summary>
    /// A brand's title art: an empty plaque (Kelvaro) or ribbon (Nimbrel) for the name the game writes,
    /// flanked by tiles. Transparent around it, so it sits on any background.
    /// </summary>
    public static RgbaImage Title(Brand brand)
    {
        int k = Scenery.Supersample;
        var img = new RgbaImage(TitleWidth * k, TitleHeight * k);
        float W = img.Width, H = img.Height, tile = H * 0.2f;
        bool nimbrel = ReferenceEquals(brand, Brand.Nimbrel);
        if (nimbrel)
        {
            // Gold rays behind the ribbon.
            var rays = new List<Sdf>();
            for (int i = 0; i < 16; i++) rays.Add(Polygon(-0.05f, 0.1f, 0.05f, 0.1f, 0, 0.98f).Rotate(i * 22.5f));
            ShapeArt.Draw(img, W / 2, H / 2, H * 0.5f, [new(Union(rays.ToArray()), RgbaImage.Rgb(0xFFD36B, 0.9f), 0f)], shadow: 0f);
            var ribbon = Union(
                Box(0, 0, 0.62f, 0.2f, 0.04f),
                Polygon(-0.56f, 0.12f, -0.86f, 0.12f, -0.76f, -0.06f, -0.86f, -0.24f, -0.56f, -0.24f),
                Polygon(0.56f, 0.12f, 0.86f, 0.12f, 0.76f, -0.06f, 0.86f, -0.24f, 0.56f, -0.24f));
            ShapeArt.Draw(img, W / 2, H / 2, W * 0.5f, [new(ribbon, brand.Accent, 0.012f, Shaded: false), new(RibbonTrim(), Icons.Gold, 0f)]);
        }
        else
        {
            var plaque = Box(0, 0, 0.62f, 0.22f, 0.06f);
            ShapeArt.Draw(img, W / 2, H / 2, W * 0.5f, [new(plaque, UiSurfaces.IvoryFace, 0.012f, Shaded: false), new(p => MathF.Abs(Box(0, 0, 0.59f, 0.19f, 0.045f)(p)) - 0.004f, brand.Accent, 0f)]);
        }
        // Tiles at both ends: golden for Nimbrel, ivory for Kelvaro.
        var left = new List<Scenery.Tile> { new(0, 0, 0, 6, 21, nimbrel), new(1, 0, 0, 26, 3, nimbrel), new(0, 0, 1, 45, 7, nimbrel) };
        var right = new List<Scenery.Tile> { new(0, 0, 0, 8, 36, nimbrel), new(0, 1, 0, 29, 12, nimbrel), new(0, 0, 1, 19, 40, nimbrel) };
        Scenery.Stack(img, new Vector2(W * 0.07f, H * 0.3f), tile, left);
        Scenery.Stack(img, new Vector2(W * 0.93f, H * 0.3f), tile, right);
        return Scenery.Reduce(img);
    }

    private static Sdf RibbonTrim() => p => MathF.Abs(Box(0, 0, 0.6f, 0.18f, 0.03f)(p)) - 0.003f;

    private static Layer[] Icon(string name) => Icons.All.First(i => i.Name == name).Layers;

    /// <summary>A soft shadow on the ground under a stack <paramref name="size"/> tiles wide.</summary>
    private static void Ground(RgbaImage img, Vector2 origin, float s, int size)
    {
        var centre = origin + new Vector2(0, s * (size + 1.1f));
        float rx = s * size, ry = s * size * 0.42f;
        var (x0, y0, x1, y1) = ShapeArt.Clip(img, centre.X - 2 * rx, centre.Y - 2 * ry, centre.X + 2 * rx, centre.Y + 2 * ry);
        Parallel.For(y0, y1, row =>
        {
            for (int x = x0; x < x1; x++)
            {
                float dx = (x - centre.X) / rx, dy = (row - centre.Y) / ry;
                float d2 = dx * dx + dy * dy;
                if (d2 < 4f) img.Over(x, row, new Vector4(0.05f, 0.03f, 0.08f, 0.35f), MathF.Exp(-d2 * 2f));
            }
        });
    }

    private static RgbaImage Opaque(RgbaImage img)
    {
        for (int i = 0; i < img.Pixels.Length; i++) img.Pixels[i].W = 1f;
        return img;
    }
}
