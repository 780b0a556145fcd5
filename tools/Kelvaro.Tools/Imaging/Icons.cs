using System.Numerics;
using static Kelvaro.Tools.Imaging.Sd;

namespace Kelvaro.Tools.Imaging;

/// <summary>
/// The UI icons, drawn like the tile pictures: bold outlined shapes with a soft shadow on a transparent
/// ground. Control icons are ivory with a dark outline, so they read on the ivory and the navy panels
/// and on both brands' buttons; rewards and boosts carry their own colours.
/// </summary>
public static class Icons
{
    public const int Size = 96;
    public const string Folder = "UI/Icons";

    public static readonly Vector4 Ivory = RgbaImage.Rgb(0xFFF6E2);
    public static readonly Vector4 Gold = RgbaImage.Rgb(0xFFC43A);
    public static readonly Vector4 Off = RgbaImage.Rgb(0xE5484D);

    public static IReadOnlyList<(string Name, Layer[] Layers)> All { get; } = Build();

    public static RgbaImage Render(Layer[] layers, int size = Size)
    {
        var img = new RgbaImage(size, size);
        ShapeArt.Draw(img, size / 2f, size / 2f, size / 2f, layers);
        return img;
    }

    private static List<(string, Layer[])> Build()
    {
        var speaker = new Layer(Union(Box(-0.52f, 0, 0.14f, 0.2f, 0.03f), Polygon(-0.44f, 0.2f, -0.08f, 0.52f, -0.08f, -0.52f, -0.44f, -0.2f)), Ivory);
        var waves = new Layer(Union(Arc(-0.1f, 0, 0.3f, 0.08f, 42), Arc(-0.1f, 0, 0.6f, 0.08f, 40)), Ivory);
        var note = new Layer(Union(
            Ellipse(-0.36f, -0.46f, 0.22f, 0.16f).Rotate(20, -0.36f, -0.46f), Ellipse(0.36f, -0.32f, 0.22f, 0.16f).Rotate(20, 0.36f, -0.32f),
            Box(-0.19f, 0.04f, 0.055f, 0.5f), Box(0.53f, 0.18f, 0.055f, 0.5f),
            Polygon(-0.245f, 0.54f, 0.585f, 0.68f, 0.585f, 0.46f, -0.245f, 0.32f)), Ivory);
        var cross = Union(Box(0, 0, 0.15f, 0.66f, 0.07f), Box(0, 0, 0.66f, 0.15f, 0.07f)).Rotate(45);
        var medalRibbon = new Layer(Union(Polygon(-0.46f, 0.8f, -0.14f, 0.8f, 0.12f, 0.1f, -0.2f, 0.1f),
            Polygon(0.46f, 0.8f, 0.14f, 0.8f, -0.12f, 0.1f, 0.2f, 0.1f)), RgbaImage.Rgb(0x3C6FD1));
        Layer[] Medal(uint metal) =>
        [
            medalRibbon,
            new(Circle(0, -0.24f, 0.52f), RgbaImage.Rgb(metal)),
            new(Ring(0, -0.24f, 0.37f, 0.035f), (RgbaImage.Rgb(metal) * 0.72f) with { W = 1f }, 0f),
            new(Star(5, 0, -0.26f, 0.26f, 0.12f), Vector4.Lerp(RgbaImage.Rgb(metal), Vector4.One, 0.45f), 0.04f),
        ];
        var gem = Polygon(-0.5f, -0.02f, -0.28f, 0.26f, 0.28f, 0.26f, 0.5f, -0.02f, 0, -0.76f);
        var facets = Union(Capsule(-0.5f, -0.02f, 0.5f, -0.02f, 0.025f), Capsule(-0.14f, -0.02f, 0, -0.72f, 0.025f),
            Capsule(0.14f, -0.02f, 0, -0.72f, 0.025f), Capsule(-0.14f, -0.02f, 0, 0.24f, 0.025f), Capsule(0.14f, -0.02f, 0, 0.24f, 0.025f));

        return
        [
            ("Pause", [new(Union(Box(-0.28f, 0, 0.16f, 0.6f, 0.06f), Box(0.28f, 0, 0.16f, 0.6f, 0.06f)), Ivory)]),
            ("Play", [new(Polygon(-0.36f, 0.62f, 0.66f, 0, -0.36f, -0.62f).Round(0.06f).Move(-0.06f, 0), Ivory)]),
            ("Settings", [new(Gear(), Ivory)]),
            ("SoundOn", [speaker, waves]),
            ("SoundOff", [speaker, new(Union(Capsule(0.2f, 0.24f, 0.66f, -0.24f, 0.075f), Capsule(0.2f, -0.24f, 0.66f, 0.24f, 0.075f)), Off)]),
            ("MusicOn", [note]),
            ("MusicOff", [note, new(Capsule(-0.66f, -0.66f, 0.66f, 0.66f, 0.075f), Off)]),
            ("Back", [new(Union(Polygon(-0.72f, 0, -0.08f, 0.58f, -0.08f, -0.58f).Round(0.04f), Box(0.24f, 0, 0.44f, 0.18f, 0.06f)), Ivory)]),
            ("Close", [new(cross, Ivory)]),
            ("Restart", [new(ArcArrow(0, -0.06f, 0.5f, 0.12f, -200, 60, 0.34f), Ivory)]),
            ("Home", [new(Union(Polygon(-0.74f, 0.04f, 0, 0.72f, 0.74f, 0.04f).Round(0.03f), Box(0, -0.34f, 0.5f, 0.4f, 0.04f), Box(0.42f, 0.48f, 0.09f, 0.2f, 0.02f))
                .Minus(Box(0, -0.46f, 0.15f, 0.28f, 0.04f)), Ivory)]),
            ("Star", [new(Star(5, 0, -0.06f, 0.82f, 0.38f).Round(0.03f), Gold)]),
            ("Coin", [new(Circle(0, 0, 0.72f), Gold), new(Ring(0, 0, 0.52f, 0.04f), RgbaImage.Rgb(0xB07A16), 0f),
                new(Star(5, 0, -0.03f, 0.32f, 0.14f), RgbaImage.Rgb(0xFFF0B8), 0.04f)]),
            ("BadgeBronze", Medal(0xCD7F32)),
            ("BadgeSilver", Medal(0xC5CED8)),
            ("BadgeGold", Medal(0xFFC43A)),
            ("BadgeDiamond", [medalRibbon, new(gem.Move(0, 0.04f), RgbaImage.Rgb(0x7FE3F2)), new(facets.Move(0, 0.04f), RgbaImage.Rgb(0x2E8FB0), 0f)]),
            ("BoostGolden", [new(Box(-0.06f, -0.06f, 0.6f, 0.6f, 0.16f), Gold), new(Star(5, -0.06f, -0.1f, 0.4f, 0.18f), RgbaImage.Rgb(0xFFF4CC), 0.05f),
                new(Star(4, 0.56f, 0.56f, 0.3f, 0.08f), RgbaImage.Rgb(0xFFFBEA), 0.045f)]),
            ("BoostTime", [new(Union(Circle(0, -0.1f, 0.62f), Box(0, 0.62f, 0.13f, 0.12f, 0.03f), Box(0.5f, 0.4f, 0.1f, 0.1f, 0.02f).Rotate(-45, 0.5f, 0.4f)),
                    RgbaImage.Rgb(0x49A6E9)),
                new(Circle(0, -0.1f, 0.44f), Ivory, 0.03f),
                new(Union(Capsule(0, -0.1f, 0, 0.22f, 0.06f), Capsule(0, -0.1f, 0.22f, -0.24f, 0.06f)), ShapeArt.Ink, 0f)]),
            ("Hint", [new(Union(Circle(0, 0.16f, 0.46f), Polygon(-0.28f, -0.06f, 0.28f, -0.06f, 0.2f, -0.38f, -0.2f, -0.38f)), RgbaImage.Rgb(0xFFE066)),
                new(Box(0, -0.52f, 0.2f, 0.13f, 0.06f), RgbaImage.Rgb(0xB8B2A6))]),
            // Undo: a half turn back, the head coming down on the left.
            ("Undo", [new(ArcArrow(0.06f, -0.2f, 0.46f, 0.12f, -20, 180, 0.34f), Ivory)]),
            ("ArrowLeft", [new(TurnArrow(), Ivory)]),
            ("ArrowRight", [new(TurnArrow().FlipX(), Ivory)]),
        ];
    }

    /// <summary>
    /// A ring arc around (cx, cy): centred on <paramref name="centreDeg"/> (90 = up) and spanning
    /// ±<paramref name="halfSpanDeg"/> degrees; the ends are cut square.
    /// </summary>
    private static Sdf Arc(float cx, float cy, float r, float halfThickness, float halfSpanDeg, float centreDeg = 0)
    {
        var ring = Ring(cx, cy, r, halfThickness);
        float c = centreDeg * MathF.PI / 180f, h = halfSpanDeg * MathF.PI / 180f;
        var axis = new Vector2(MathF.Cos(c), MathF.Sin(c));
        float cosH = MathF.Cos(h);
        return p =>
        {
            var q = p - new Vector2(cx, cy);
            float len = q.Length();
            // Signed like the ring: negative within the span, growing past its ends with the distance from the
            // end line, so the fill covers the arc and the outline runs round its square ends.
            float outside = len < 1e-6f ? 0f : (cosH - Vector2.Dot(q / len, axis)) * len;
            return MathF.Max(ring(p), outside);
        };
    }

    private static Sdf Gear()
    {
        var parts = new List<Sdf> { Circle(0, 0, 0.52f) };
        for (int k = 0; k < 8; k++) parts.Add(Box(0, 0.64f, 0.14f, 0.16f, 0.04f).Rotate(k * 45f));
        return Union(parts.ToArray()).Minus(Circle(0, 0, 0.22f));
    }

    /// <summary>A curved arrow over the top, head on the left: "turn the body this way".</summary>
    private static Sdf TurnArrow() => ArcArrow(0.06f, -0.72f, 1.02f, 0.14f, 52, 104, 0.5f);

    /// <summary>
    /// An arc from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (counter-clockwise when the second
    /// is larger) with an arrow head at the second end, pointing on along the arc.
    /// </summary>
    private static Sdf ArcArrow(float cx, float cy, float r, float halfThickness, float fromDeg, float toDeg, float headLength)
    {
        var body = Arc(cx, cy, r, halfThickness, MathF.Abs(toDeg - fromDeg) / 2f, (fromDeg + toDeg) / 2f);
        float a = toDeg * MathF.PI / 180f, turn = MathF.Sign(toDeg - fromDeg);
        var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var tangent = turn * new Vector2(-normal.Y, normal.X);
        var end = new Vector2(cx, cy) + r * normal;
        var head = PolygonOf([end + tangent * headLength, end + normal * halfThickness * 2.6f, end - normal * halfThickness * 2.6f]).Round(0.03f);
        return Union(body, head);
    }
}
