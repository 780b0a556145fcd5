using System.Numerics;
using static Kelvaro.Tools.Imaging.Sd;

namespace Kelvaro.Tools.Imaging;

/// <summary>
/// The pictures of the help pages (560×300) and of the scrolled tutorial's blocks (472×266): small scenes of
/// tiles drawn with the board's own faces, with a glow on the pair to take, a grey veil on blocked tiles,
/// turning arrows, speed streaks, stars and the boost icons. None holds text: the game writes the words
/// beside them in the player's language.
/// </summary>
public static class HelpArt
{
    public const string HelpFolder = "UI/Help", BlockFolder = "UI/Tutorial";
    public const int HelpWidth = 560, HelpHeight = 300, BlockWidth = 472, BlockHeight = 266;

    /// <summary>The help pages in page order: matching, free tiles, turning, the speed chain, golden and time tiles.</summary>
    public static readonly string[] HelpPages = ["Match", "Free", "Rotate", "Speed", "Golden"];

    /// <summary>The scrolled tutorial's blocks, by the game's block names, and the scene each shows.</summary>
    public static readonly (string Block, string Scene, uint Top, uint Bottom)[] Blocks =
    [
        ("DashOverview", "Clock", 0xFFB067, 0xC8453B),
        ("DashControls", "Rotate", 0xFFB067, 0xC8453B),
        ("DashTips", "Shuffle", 0xFFB067, 0xC8453B),
        ("OriginOverview", "Stars", 0xBFE8D8, 0x2E7D6B),
        ("OriginControls", "Meter", 0xBFE8D8, 0x2E7D6B),
        ("OriginTips", "Free", 0xBFE8D8, 0x2E7D6B),
        ("RelaxationOverview", "Calm", 0xC9D4F6, 0x6577B8),
        ("RelaxationControls", "Rotate", 0xC9D4F6, 0x6577B8),
    ];

    public static IEnumerable<UiPicture> All()
    {
        for (int i = 0; i < HelpPages.Length; i++)
            yield return new($"{HelpFolder}/Page{i}.png", Picture(HelpPages[i], HelpWidth, HelpHeight, 0x2B3A5C, 0x141B2E), false);
        foreach (var (block, scene, top, bottom) in Blocks)
            yield return new($"{BlockFolder}/{block}.png", Picture(scene, BlockWidth, BlockHeight, top, bottom), false);
    }

    /// <summary>One scene on a soft gradient, drawn at twice the size and reduced.</summary>
    public static RgbaImage Picture(string scene, int width, int height, uint top, uint bottom)
    {
        int k = Scenery.Supersample;
        var img = new RgbaImage(width * k, height * k);
        float W = img.Width, H = img.Height, s = H * 0.15f;
        ShapeArt.Gradient(img, RgbaImage.Rgb(top), RgbaImage.Rgb(bottom));
        ShapeArt.Glow(img, W * 0.5f, H * 0.45f, H * 0.5f, new Vector4(1f, 1f, 1f, 0.18f));
        var centre = new Vector2(W * 0.5f, H * 0.2f);
        switch (scene)
        {
            case "Match":
            {
                // Two alike on the front edge, lit, and the pointer on one of them.
                var tiles = Scenery.Pyramid(3, 2, 21);
                tiles[tiles.FindIndex(t => t is { I: 2, J: 0, K: 0 })] = new(2, 0, 0, 25, 25);
                tiles[tiles.FindIndex(t => t is { I: 0, J: 2, K: 0 })] = new(0, 2, 0, 25, 25);
                var a = Corner(centre, s, 2, 0, 0);
                var b = Corner(centre, s, 0, 2, 0);
                ShapeArt.Glow(img, a.X, a.Y + s, s * 1.1f, new Vector4(1f, 0.95f, 0.6f, 0.7f));
                ShapeArt.Glow(img, b.X, b.Y + s, s * 1.1f, new Vector4(1f, 0.95f, 0.6f, 0.7f));
                Scenery.Stack(img, centre, s, tiles);
                Pointer(img, b + new Vector2(-s * 0.2f, s * 1.3f), s * 0.9f);
                break;
            }
            case "Free":
            {
                // A row of three: both ends are free, the middle one has neighbours on both sides.
                var row = new List<Scenery.Tile> { new(0, 0, 0, 4, 9), new(1, 0, 0, 17, 22), new(2, 0, 0, 4, 31) };
                var origin = centre + new Vector2(-s * 0.9f, s * 0.8f);
                Scenery.Stack(img, origin, s, row);
                Veil(img, Corner(origin, s, 1, 0, 0), s);
                var left = Corner(origin, s, 0, 0, 0);
                var right = Corner(origin, s, 2, 0, 0);
                Tick(img, left + new Vector2(-s * 0.9f, s * 0.2f), s * 0.35f);
                Tick(img, right + new Vector2(s * 1.2f, s * 1.6f), s * 0.35f);
                break;
            }
            case "Rotate":
                Scenery.Stack(img, centre, s, Scenery.Pyramid(3, 2, 5));
                Icon(img, "ArrowLeft", W * 0.2f, H * 0.58f, H * 0.16f);
                Icon(img, "ArrowRight", W * 0.8f, H * 0.58f, H * 0.16f);
                break;
            case "Speed":
            {
                for (int i = 0; i < 6; i++)
                {
                    float y = H * (0.25f + 0.1f * i), x = W * (0.05f + 0.04f * (i % 3)), len = W * 0.3f;
                    ShapeArt.Fill(img, Capsule(x, y, x + len, y, H * 0.008f), new Vector4(1f, 1f, 1f, 0.35f), (x - H * 0.01f, y - H * 0.01f, x + len + H * 0.01f, y + H * 0.01f));
                }
                Scenery.Stack(img, centre + new Vector2(s * 0.6f, 0), s, Scenery.Pyramid(3, 2, 11));
                // The chain grows: one, two and three stars.
                for (int n = 1; n <= 3; n++)
                    for (int i = 0; i < n; i++)
                        Icon(img, "Star", W * (0.13f + 0.08f * i), H * (0.22f + 0.22f * (n - 1)), H * 0.06f);
                break;
            }
            case "Golden":
                Scenery.Stack(img, centre + new Vector2(-s * 0.4f, 0), s, Scenery.Pyramid(3, 2, 17, goldenEvery: 3));
                Icon(img, "BoostGolden", W * 0.82f, H * 0.35f, H * 0.13f);
                Icon(img, "BoostTime", W * 0.82f, H * 0.7f, H * 0.13f);
                break;
            case "Clock":
                Scenery.Stack(img, centre + new Vector2(s * 0.8f, 0), s, Scenery.Pyramid(3, 2, 3));
                Icon(img, "BoostTime", W * 0.2f, H * 0.5f, H * 0.2f);
                break;
            case "Shuffle":
                Scenery.Stack(img, centre + new Vector2(s * 0.8f, 0), s, Scenery.Pyramid(3, 2, 7));
                Icon(img, "Restart", W * 0.18f, H * 0.35f, H * 0.14f);
                Icon(img, "BoostTime", W * 0.18f, H * 0.72f, H * 0.12f);
                break;
            case "Stars":
                Scenery.Stack(img, centre + new Vector2(s * 0.8f, s * 0.4f), s, Scenery.Pyramid(3, 3, 9));
                for (int i = 0; i < 3; i++) Icon(img, "Star", W * (0.12f + 0.1f * i), H * (0.3f - (i == 1 ? 0.06f : 0f)), H * 0.09f);
                break;
            case "Meter":
            {
                // The star meter at the left edge: three sections, the star riding on top.
                float x = W * 0.14f, y0 = H * 0.2f, y1 = H * 0.85f;
                ShapeArt.Fill(img, Box(x, (y0 + y1) / 2, H * 0.045f, (y1 - y0) / 2, H * 0.02f), RgbaImage.Rgb(0x1B2136, 0.85f));
                uint[] colours = [0xD9664D, 0xF2BF4D, 0x80D973];
                for (int i = 0; i < 3; i++)
                {
                    float b = y1 - (y1 - y0) * i / 3f, t = b - (y1 - y0) / 3f + H * 0.01f;
                    ShapeArt.Fill(img, Box(x, (b + t) / 2 - H * 0.005f, H * 0.025f, (b - t) / 2 - H * 0.01f), RgbaImage.Rgb(colours[i]));
                }
                Icon(img, "Star", x, y0, H * 0.08f);
                Scenery.Stack(img, centre + new Vector2(s * 0.8f, 0), s, Scenery.Pyramid(3, 2, 13));
                break;
            }
            case "Calm":
                for (int i = 0; i < 3; i++)
                {
                    float baseY = H * (0.74f + 0.08f * i), phase = i * 1.3f;
                    ShapeArt.Fill(img, p => p.Y - (baseY + H * 0.025f * MathF.Sin(p.X / W * 9f + phase)), RgbaImage.Rgb(0xF4F1FF, 0.18f + 0.06f * i), (0, baseY - H * 0.03f, W, H));
                }
                ShapeArt.Draw(img, W * 0.18f, H * 0.3f, H * 0.14f, [new(Pictures.All[8].Shape, RgbaImage.Rgb(0xFFF1B8))]);
                Scenery.Stack(img, centre + new Vector2(s * 0.8f, 0), s, Scenery.Pyramid(2, 2, 19));
                break;
            default:
                throw new ArgumentException($"Unknown help scene '{scene}'.", nameof(scene));
        }
        var small = Scenery.Reduce(img);
        for (int i = 0; i < small.Pixels.Length; i++) small.Pixels[i].W = 1f;
        return small;
    }

    /// <summary>The top-back corner of tile (i, j, k) of a stack drawn from <paramref name="origin"/> (see <see cref="Scenery.Stack"/>).</summary>
    private static Vector2 Corner(Vector2 origin, float s, int i, int j, int k) =>
        origin + i * new Vector2(0.866f, 0.5f) * s + j * new Vector2(-0.866f, 0.5f) * s + k * new Vector2(0, -s);

    /// <summary>Greys a drawn cube out, the way the board marks a blocked tile.</summary>
    private static void Veil(RgbaImage img, Vector2 c, float s)
    {
        float ax = 0.866f * s, ay = 0.5f * s;
        var shape = Polygon(c.X, c.Y, c.X + ax, c.Y + ay, c.X + ax, c.Y + ay + s, c.X, c.Y + 2 * ay + s, c.X - ax, c.Y + ay + s, c.X - ax, c.Y + ay);
        ShapeArt.Fill(img, shape, new Vector4(0.25f, 0.25f, 0.28f, 0.55f), (c.X - ax - 2, c.Y - 2, c.X + ax + 2, c.Y + 2 * s + 2));
    }

    private static void Tick(RgbaImage img, Vector2 at, float r) =>
        ShapeArt.Draw(img, at.X, at.Y, r, [new(Circle(0, 0, 0.9f), RgbaImage.Rgb(0x5CC46B)),
            new(Union(Capsule(-0.42f, 0.02f, -0.12f, -0.32f, 0.12f), Capsule(-0.12f, -0.32f, 0.45f, 0.36f, 0.12f)), Icons.Ivory, 0f)]);

    private static void Pointer(RgbaImage img, Vector2 tip, float r) =>
        ShapeArt.Draw(img, tip.X + r * 0.5f, tip.Y + r * 0.55f, r * 0.6f,
            [new(Polygon(-0.8f, 0.9f, -0.8f, -0.5f, -0.45f, -0.18f, -0.2f, -0.75f, 0.05f, -0.64f, -0.18f, -0.08f, 0.28f, -0.08f), Icons.Ivory)]);

    private static void Icon(RgbaImage img, string name, float cx, float cy, float r) =>
        ShapeArt.Draw(img, cx, cy, r, Icons.All.First(i => i.Name == name).Layers);
}
