using System.Numerics;
using static Kelvaro.Tools.Imaging.Sd;

namespace Kelvaro.Tools.Imaging;

/// <summary>
/// The daily challenges' pictures: one icon per challenge kind ("dc-…-icon", for the start and end sheets)
/// and one small card picture per kind ("dc-…-small", the calendar cards), the icon large on the kind's own
/// colour over a faint grid of tiles. No text: the card's name and difficulty are labels of the page.
/// </summary>
public static class DailyArt
{
    public const string Folder = "UI/Daily";
    public const int SmallWidth = 384, SmallHeight = 216;

    private static readonly Vector4 Ivory = Icons.Ivory;

    /// <summary>Each kind: its picture stem, its ground colour and its icon.</summary>
    public static IReadOnlyList<(string Stem, uint Ground, Layer[] Icon)> Kinds { get; } = Build();

    public static IEnumerable<UiPicture> All()
    {
        foreach (var (stem, ground, icon) in Kinds)
        {
            yield return new($"{Folder}/dc-{stem}-icon.png", Icons.Render(icon), true);
            yield return new($"{Folder}/dc-{stem}-small.png", Small(ground, icon), false);
        }
        // The tick of a won challenge and of a reached badge.
        yield return new($"{Folder}/dc-check.png", Icons.Render(
            [new(Circle(0, 0, 0.72f), RgbaImage.Rgb(0x3FA556)), new(Union(Capsule(-0.34f, 0.02f, -0.08f, -0.26f, 0.11f), Capsule(-0.08f, -0.26f, 0.38f, 0.3f, 0.11f)), Ivory, 0f)]), true);
    }

    private static RgbaImage Small(uint ground, Layer[] icon)
    {
        var img = new RgbaImage(SmallWidth, SmallHeight);
        var baseColour = RgbaImage.Rgb(ground);
        ShapeArt.Gradient(img, Vector4.Lerp(baseColour, Vector4.One, 0.18f) with { W = 1f }, (baseColour * 0.55f) with { W = 1f });
        // A loose grid of tile faces, so the card reads as part of the game rather than a flat swatch.
        const float tile = 44f;
        for (float y = -8; y < SmallHeight + tile; y += tile)
            for (float x = (y / tile % 2 == 0) ? -12 : 10; x < SmallWidth + tile; x += tile)
            {
                float cx = x, cy = y;
                ShapeArt.Fill(img, p => Box(cx, cy, tile * 0.38f, tile * 0.38f, 6f)(p), new Vector4(1, 1, 1, 0.07f), (cx - tile, cy - tile, cx + tile, cy + tile));
            }
        ShapeArt.Glow(img, SmallWidth / 2f, SmallHeight / 2f, SmallHeight * 0.32f, new Vector4(1f, 0.97f, 0.88f, 0.35f));
        ShapeArt.Draw(img, SmallWidth / 2f, SmallHeight / 2f, SmallHeight * 0.4f, icon);
        return img;
    }

    private static List<(string, uint, Layer[])> Build()
    {
        var arrowHead = new Func<float, float, float, Sdf>((x, y, dir) => Polygon(x, y + 0.22f, x + dir * 0.3f, y, x, y - 0.22f).Round(0.02f));
        // Two crossing paths with heads on the right: the tiles change places.
        var shuffle = Union(
            Capsule(-0.66f, 0.42f, 0.3f, -0.42f, 0.1f), arrowHead(0.34f, -0.42f, 1f),
            Capsule(-0.66f, -0.42f, 0.3f, 0.42f, 0.1f), arrowHead(0.34f, 0.42f, 1f));
        // Three columns at different heights with the middle one's arrow: columns slide.
        Layer[] columns =
        [
            new(Box(-0.5f, -0.22f, 0.17f, 0.44f, 0.05f), RgbaImage.Rgb(0x7FC8F8)),
            new(Box(0f, 0.1f, 0.17f, 0.56f, 0.05f), Ivory),
            new(Box(0.5f, -0.34f, 0.17f, 0.32f, 0.05f), RgbaImage.Rgb(0x7FC8F8)),
            new(Union(Polygon(0f, 0.86f, 0.2f, 0.62f, -0.2f, 0.62f).Round(0.02f), Polygon(0f, -0.7f, 0.2f, -0.46f, -0.2f, -0.46f).Round(0.02f)), Icons.Gold, 0.04f),
        ];
        var bolt = Polygon(0.12f, 0.82f, -0.42f, -0.06f, -0.04f, -0.06f, -0.16f, -0.82f, 0.44f, 0.1f, 0.04f, 0.1f).Round(0.03f);
        // A ring open at the top right with its head: the body turns by itself.
        var ring = Ring(0, 0, 0.56f, 0.12f).Minus(Polygon(0, 0, 0.9f, 0.9f, 0.9f, 0.1f));
        var turn = Union(ring, Polygon(0.34f, 0.62f, 0.74f, 0.5f, 0.48f, 0.18f).Round(0.03f).Move(0.04f, -0.06f));
        Layer[] colours =
        [
            new(Box(-0.34f, 0.34f, 0.28f, 0.28f, 0.07f), RgbaImage.Rgb(0xE5484D)),
            new(Box(0.34f, 0.34f, 0.28f, 0.28f, 0.07f), RgbaImage.Rgb(0xFFC43A)),
            new(Box(-0.34f, -0.34f, 0.28f, 0.28f, 0.07f), RgbaImage.Rgb(0x49A6E9)),
            new(Box(0.34f, -0.34f, 0.28f, 0.28f, 0.07f), RgbaImage.Rgb(0x5BC26A)),
        ];
        Layer[] tower =
        [
            new(Box(0f, -0.6f, 0.6f, 0.16f, 0.04f), RgbaImage.Rgb(0xB8B2A6)),
            new(Box(0f, -0.24f, 0.44f, 0.16f, 0.04f), Ivory),
            new(Box(0f, 0.12f, 0.3f, 0.16f, 0.04f), Ivory),
            new(Box(0f, 0.48f, 0.16f, 0.16f, 0.04f), Icons.Gold),
        ];
        return
        [
            ("reshuffle", 0x7A4FC4, [new(shuffle, Ivory)]),
            ("columns", 0x2F7DBF, columns),
            ("speed-chain", 0xD9672B, [new(bolt, Icons.Gold)]),
            ("autorotate", 0x2E9E8F, [new(turn, Ivory)]),
            ("color-tiles", 0xB8407A, colours),
            ("tower", 0x58628A, tower),
        ];
    }
}
