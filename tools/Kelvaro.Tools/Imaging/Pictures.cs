/*
 * Builds the tile pictures as distance functions, negative inside a shape, and pairs each with a
 * colour worked out from its position. Build runs once, when the static initialiser fills All, and
 * the list is then shared by the art code. Simple outlines are composed inline in its table;
 * longer ones come from the private helpers below it. Nothing is rasterised here: a Picture
 * carries a function that the drawing code evaluates at its own scale. Table position ties
 * everything together, since it sets the number, the colour and the index callers use.
 */
using System.Numerics;
using static Kelvaro.Tools.Imaging.Sd;

namespace Kelvaro.Tools.Imaging;

/// <summary>One tile picture: a bold silhouette and its own colour.</summary>
public sealed record Picture(int Number, string Name, Sdf Shape, Vector4 Color);

/// <summary>
/// The 48 pictures of plain tiles. Players tell pairs apart by outline first, so every picture has its own
/// silhouette (checked by the tests at the size a face is seen); the colours only help.
/// Shapes are drawn in picture units: -1..1 on both axes, y up, kept inside about 0.75 so the outline and
/// the plate margin fit on the face.
/// </summary>
public static class Pictures
{
    /// <summary>
    /// Also the limit of the colour scheme: 16 hues times 3 tones give 48 pairs, so a picture
    /// numbered 48 would get exactly the colour of picture 0.
    /// </summary>
    public const int Count = 48;

    /// <summary>
    /// An exception in Build surfaces as a TypeInitializationException at the first use of the
    /// class, and later uses fail the same way.
    /// </summary>
    public static IReadOnlyList<Picture> All { get; } = Build();

    private static List<Picture> Build()
    {
        // Order matters: an entry's position becomes its number, and other art picks pictures by
        // index, such as All[12] for the bolt and All[19] for the anchor. Inserting or moving an
        // entry changes those pictures and the colours of the entries that shift. Some coordinates
        // depend on each other: the drop's triangle touches its circle at (±0.406, -0.004), where
        // the sides are tangent, so the outline has no kink. Where Rotate gets a point, it repeats
        // the ellipse's centre so the part tilts in place; move both together.
        var shapes = new (string Name, Sdf Shape)[]
        {
            ("ring", Ring(0, 0, 0.5f, 0.17f)),
            ("window", Box(0, 0, 0.6f, 0.6f, 0.1f).Minus(Box(-0.24f, 0.24f, 0.18f, 0.18f, 0.03f), Box(0.24f, 0.24f, 0.18f, 0.18f, 0.03f),
                Box(-0.24f, -0.24f, 0.18f, 0.18f, 0.03f), Box(0.24f, -0.24f, 0.18f, 0.18f, 0.03f))),
            ("triangle", Polygon(0, 0.64f, 0.64f, -0.54f, -0.64f, -0.54f).Round(0.05f)),
            ("diamond", Polygon(0, 0.74f, 0.52f, 0, 0, -0.74f, -0.52f, 0)),
            ("paw", Union(Ellipse(0, -0.32f, 0.36f, 0.3f), Circle(-0.52f, 0.1f, 0.15f), Circle(-0.2f, 0.42f, 0.16f),
                Circle(0.2f, 0.42f, 0.16f), Circle(0.52f, 0.1f, 0.15f))),
            ("nut", Regular(6, 0, 0, 0.66f, 0f).Round(0.04f).Minus(Circle(0, 0, 0.26f))),
            ("star", Star(5, 0, -0.06f, 0.78f, 0.33f)),
            ("heart", Heart()),
            ("moon", Circle(0, 0, 0.66f).Minus(Circle(0.32f, 0.2f, 0.52f))),
            ("plus", Union(Box(0, 0, 0.21f, 0.66f, 0.05f), Box(0, 0, 0.66f, 0.21f, 0.05f))),
            ("cross", Union(Box(0, 0, 0.19f, 0.74f, 0.05f), Box(0, 0, 0.74f, 0.19f, 0.05f)).Rotate(45)),
            ("arrow", Union(Polygon(0, 0.74f, 0.62f, 0.08f, -0.62f, 0.08f), Box(0, -0.32f, 0.22f, 0.42f))),
            ("bolt", Polygon(-0.1f, 0.76f, 0.46f, 0.76f, 0.1f, 0.18f, 0.5f, 0.18f, -0.26f, -0.78f, -0.04f, -0.1f, -0.46f, -0.1f)),
            ("drop", Union(Circle(0, -0.22f, 0.46f), Polygon(0, 0.76f, 0.406f, -0.004f, -0.406f, -0.004f))),
            ("leaf", Intersect(Circle(0.46f, -0.46f, 0.98f), Circle(-0.46f, 0.46f, 0.98f))
                .Minus(Capsule(-0.3f, -0.3f, 0.3f, 0.3f, 0.045f))
                .Let(l => Union(l, Capsule(-0.5f, -0.5f, -0.74f, -0.74f, 0.07f)))),
            ("rocket", Union(Intersect(Circle(-0.5f, 0.1f, 0.76f), Circle(0.5f, 0.1f, 0.76f)),
                Polygon(-0.18f, -0.1f, -0.52f, -0.58f, -0.52f, -0.7f, -0.12f, -0.44f), Polygon(0.18f, -0.1f, 0.52f, -0.58f, 0.52f, -0.7f, 0.12f, -0.44f),
                Polygon(-0.12f, -0.5f, 0.12f, -0.5f, 0, -0.8f)).Minus(Circle(0, 0.16f, 0.1f))),
            ("club", Union(Circle(0, 0.38f, 0.27f), Circle(-0.33f, -0.08f, 0.27f), Circle(0.33f, -0.08f, 0.27f), Box(0, 0.1f, 0.12f, 0.22f),
                Polygon(0, -0.04f, 0.26f, -0.74f, -0.26f, -0.74f))),
            ("bell", Union(Intersect(Circle(0, 0.16f, 0.34f), Box(0, 0.4f, 0.4f, 0.24f)),
                Polygon(-0.34f, 0.24f, 0.34f, 0.24f, 0.4f, -0.16f, 0.66f, -0.4f, -0.66f, -0.4f, -0.4f, -0.16f),
                Box(0, -0.44f, 0.7f, 0.09f, 0.05f), Circle(0, -0.62f, 0.13f), Ring(0, 0.62f, 0.12f, 0.055f))),
            ("key", Union(Circle(-0.42f, 0, 0.33f).Minus(Circle(-0.42f, 0, 0.13f)), Box(0.24f, 0, 0.5f, 0.1f),
                Box(0.6f, -0.18f, 0.08f, 0.14f), Box(0.34f, -0.16f, 0.07f, 0.11f)).Rotate(-40)),
            ("anchor", Anchor()),
            ("fish", Union(Ellipse(-0.12f, 0, 0.52f, 0.36f), Polygon(0.28f, 0, 0.76f, 0.38f, 0.76f, -0.38f))
                .Minus(Circle(-0.34f, 0.08f, 0.09f))),
            ("house", Union(Polygon(-0.7f, 0.02f, 0, 0.68f, 0.7f, 0.02f), Box(0, -0.34f, 0.5f, 0.4f), Box(0.36f, 0.44f, 0.09f, 0.22f))
                .Minus(Box(0, -0.4f, 0.15f, 0.24f, 0.04f))),
            ("tree", Union(Polygon(0, 0.78f, 0.36f, 0.3f, -0.36f, 0.3f), Polygon(0, 0.5f, 0.54f, -0.1f, -0.54f, -0.1f),
                Polygon(0, 0.18f, 0.7f, -0.46f, -0.7f, -0.46f), Box(0, -0.6f, 0.12f, 0.16f))),
            ("mug", Union(Box(-0.14f, -0.08f, 0.44f, 0.52f, 0.09f), Intersect(Ring(0.32f, -0.04f, 0.26f, 0.085f), Box(0.7f, 0, 0.4f, 0.6f)))),
            ("umbrella", Umbrella()),
            ("flower", Flower()),
            ("sun", Sun()),
            ("cloud", Union(Circle(-0.36f, -0.12f, 0.3f), Circle(0.04f, 0.14f, 0.4f), Circle(0.42f, -0.1f, 0.28f),
                Box(0.02f, -0.27f, 0.46f, 0.15f, 0.12f))),
            ("note", Union(Ellipse(-0.22f, -0.48f, 0.27f, 0.19f).Rotate(20, -0.22f, -0.48f), Box(0.0f, 0.1f, 0.07f, 0.58f),
                Polygon(0.06f, 0.68f, 0.52f, 0.3f, 0.5f, 0.06f, 0.06f, 0.38f))),
            ("crown", Union(Polygon(-0.64f, -0.46f, 0.64f, -0.46f, 0.7f, 0.4f, 0.32f, 0.06f, 0, 0.54f, -0.32f, 0.06f, -0.7f, 0.4f),
                Circle(-0.7f, 0.46f, 0.1f), Circle(0.7f, 0.46f, 0.1f), Circle(0, 0.62f, 0.1f), Box(0, -0.5f, 0.66f, 0.12f, 0.04f))),
            ("hourglass", Union(Polygon(-0.48f, 0.6f, 0.48f, 0.6f, 0.07f, 0, -0.07f, 0), Polygon(-0.07f, 0, 0.07f, 0, 0.48f, -0.6f, -0.48f, -0.6f),
                Box(0, 0.66f, 0.6f, 0.09f, 0.04f), Box(0, -0.66f, 0.6f, 0.09f, 0.04f))),
            ("gear", Gear()),
            ("shield", Polygon(-0.6f, 0.64f, 0, 0.5f, 0.6f, 0.64f, 0.6f, 0.0f, 0.52f, -0.28f, 0.32f, -0.54f, 0, -0.78f, -0.32f, -0.54f, -0.52f, -0.28f, -0.6f, 0.0f)),
            ("flag", Union(Box(-0.58f, -0.06f, 0.065f, 0.7f), Circle(-0.58f, 0.66f, 0.1f),
                Polygon(-0.52f, 0.6f, 0.72f, 0.6f, 0.42f, 0.32f, 0.72f, 0.04f, -0.52f, 0.04f))),
            ("padlock", Padlock()),
            ("compass", Compass()),
            ("apple", Union(Circle(-0.22f, -0.1f, 0.43f), Circle(0.22f, -0.1f, 0.43f)).Minus(Circle(0, 0.42f, 0.12f))
                .Let(a => Union(a, Capsule(0, 0.26f, 0.08f, 0.62f, 0.06f), Ellipse(0.32f, 0.56f, 0.21f, 0.09f).Rotate(30, 0.32f, 0.56f)))),
            ("cherries", Union(Circle(-0.34f, -0.42f, 0.27f), Circle(0.3f, -0.5f, 0.27f), Capsule(-0.3f, -0.2f, 0.12f, 0.62f, 0.055f),
                Capsule(0.28f, -0.26f, 0.12f, 0.62f, 0.055f), Ellipse(0.36f, 0.6f, 0.24f, 0.1f).Rotate(-15, 0.36f, 0.6f))),
            ("boat", Union(Polygon(-0.74f, -0.34f, 0.74f, -0.34f, 0.46f, -0.68f, -0.46f, -0.68f), Box(0.02f, 0.16f, 0.05f, 0.58f),
                Polygon(-0.06f, 0.74f, -0.06f, -0.22f, -0.64f, -0.22f), Polygon(0.1f, 0.58f, 0.1f, -0.22f, 0.54f, -0.22f))),
            ("mushroom", Union(Intersect(Ellipse(0, 0.06f, 0.74f, 0.6f), Box(0, 0.42f, 0.8f, 0.38f)), Box(0, -0.36f, 0.22f, 0.42f, 0.1f))
                .Minus(Circle(-0.32f, 0.34f, 0.11f), Circle(0.2f, 0.46f, 0.1f))),
            ("bone", Union(Box(0, 0, 0.46f, 0.13f), Circle(-0.5f, 0.15f, 0.18f), Circle(-0.5f, -0.15f, 0.18f),
                Circle(0.5f, 0.15f, 0.18f), Circle(0.5f, -0.15f, 0.18f)).Rotate(35)),
            ("infinity", Union(Ring(-0.34f, 0, 0.26f, 0.1f), Ring(0.34f, 0, 0.26f, 0.1f))),
            ("keyhole", Union(Circle(0, 0.24f, 0.36f), Polygon(-0.15f, 0.0f, 0.15f, 0.0f, 0.36f, -0.7f, -0.36f, -0.7f))),
            ("trophy", Trophy()),
            ("tower", Union(Box(0, -0.22f, 0.4f, 0.5f), Box(-0.4f, 0.44f, 0.13f, 0.2f), Box(0, 0.44f, 0.13f, 0.2f), Box(0.4f, 0.44f, 0.13f, 0.2f))
                .Minus(Union(Box(0, -0.58f, 0.14f, 0.2f), Circle(0, -0.38f, 0.14f)), Box(0, 0.08f, 0.06f, 0.11f))),
            ("cat", Union(Circle(0, -0.16f, 0.5f), Polygon(-0.5f, -0.04f, -0.5f, 0.74f, -0.06f, 0.28f), Polygon(0.5f, -0.04f, 0.5f, 0.74f, 0.06f, 0.28f))
                .Minus(Ellipse(-0.2f, -0.08f, 0.1f, 0.14f), Ellipse(0.2f, -0.08f, 0.1f, 0.14f), Polygon(-0.09f, -0.3f, 0.09f, -0.3f, 0, -0.4f))),
            ("snowman", Union(Circle(0, -0.4f, 0.36f), Circle(0, 0.12f, 0.26f), Box(0, 0.56f, 0.17f, 0.16f, 0.03f), Box(0, 0.38f, 0.31f, 0.05f, 0.03f))),
            ("icecream", Union(Polygon(-0.34f, -0.02f, 0.34f, -0.02f, 0, -0.78f), Circle(0, 0.24f, 0.36f), Box(0, 0.0f, 0.44f, 0.08f, 0.06f), Circle(0.06f, 0.66f, 0.1f))),
        };
        // Checked before the loop, which runs to Count: a surplus entry would otherwise be dropped
        // silently, and a missing one would give only an index error.
        if (shapes.Length != Count) throw new InvalidOperationException($"Expected {Count} pictures, got {shapes.Length}.");

        var list = new List<Picture>(Count);
        // The loop index serves as number and colour key, so All[n].Number equals n.
        for (int i = 0; i < Count; i++) list.Add(new Picture(i, shapes[i].Name, shapes[i].Shape, ColorOf(i)));
        return list;
    }

    /// <summary>
    /// 16 hues in 3 tones (deep, vivid, light): each of the 48 pairs (hue, tone) is used once, and pictures
    /// with neighbouring numbers differ by about 110 degrees of hue and by tone.
    /// </summary>
    public static Vector4 ColorOf(int i)
    {
        // Steps of 5 visit all 16 hues before repeating, as 5 and 16 share no factor; 16 and 3
        // share none either, so a hue meets the same tone again only after 48 numbers. Picture 7:
        // 35 % 16 = 3, hue 3/16 or 67.5 degrees, and 7 % 3 = 1 selects the darkest tone.
        float h = (i * 5 % 16) / 16f;
        return (i % 3) switch
        {
            0 => Hsv(h, 0.85f, 0.88f),
            1 => Hsv(h, 0.8f, 0.56f),
            _ => Hsv(h, 0.55f, 1f),
        };
    }

    /// <summary>
    /// Takes hue in turns, not degrees, with saturation and value in 0..1, and returns channels in
    /// 0..1 with full alpha. Hsv(0.1875, 0.8, 0.56) lands in sector 1 with f = 0.125, so q = 0.504
    /// and p = 0.112, giving (0.504, 0.56, 0.112).
    /// </summary>
    public static Vector4 Hsv(float h, float s, float v)
    {
        // The remainder of a negative number is negative in C#, so 1 is added and the remainder
        // taken again: -0.25 becomes 0.75, then 4.5 on the six-sector scale.
        h = (h % 1f + 1f) % 1f * 6f;
        int k = (int)h;
        float f = h - k, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        // In each sector one channel stays at v, one at p, and the third falls along q or rises
        // along t. The last arm is sector 5.
        var (r, g, b) = k switch { 0 => (v, t, p), 1 => (q, v, p), 2 => (p, v, t), 3 => (p, q, v), 4 => (t, p, v), _ => (v, p, q) };
        return new Vector4(r, g, b, 1f);
    }

    /// <summary>
    /// Lets a chain go on with a Union after a Minus, so parts added last escape the cut. The apple
    /// needs this: its notch spans y 0.30 to 0.54, right across the stem, and would sever it if the
    /// stem were joined first.
    /// </summary>
    private static Sdf Let(this Sdf s, Func<Sdf, Sdf> f) => f(s);

    /// <summary>
    /// The two lobes overlap between y 0.06 and 0.42 on the centre line. The triangle's top edge at
    /// 0.1 lies in that span; below 0.06 it would leave a hole under the lobes.
    /// </summary>
    private static Sdf Heart() => Union(Circle(-0.3f, 0.24f, 0.35f), Circle(0.3f, 0.24f, 0.35f), Polygon(-0.63f, 0.1f, 0.63f, 0.1f, 0, -0.68f));

    /// <summary>
    /// The box's top edge is at the big ring's centre, y -0.06, so only the lower half remains as
    /// arms. The two triangles cover the cut ends at x ±0.56 and must move with the ring.
    /// </summary>
    private static Sdf Anchor() => Union(
        Ring(0, 0.58f, 0.13f, 0.065f),
        Box(0, -0.06f, 0.085f, 0.56f),
        Box(0, 0.24f, 0.4f, 0.075f, 0.04f),
        Intersect(Ring(0, -0.06f, 0.56f, 0.085f), Box(0, -0.5f, 0.8f, 0.44f)),
        Polygon(-0.74f, -0.14f, -0.38f, -0.14f, -0.56f, 0.14f),
        Polygon(0.74f, -0.14f, 0.38f, -0.14f, 0.56f, 0.14f));

    /// <summary>
    /// Canopy and hook are halves made by boxes whose edge passes through the circle's or ring's
    /// centre: y 0.02 keeps the upper half, y -0.52 the lower. The hook's right end falls at x 0,
    /// where the shaft ends.
    /// </summary>
    private static Sdf Umbrella() => Union(
        Intersect(Circle(0, 0.02f, 0.72f), Box(0, 0.4f, 0.8f, 0.38f)).Minus(Circle(-0.48f, 0.02f, 0.24f), Circle(0, 0.0f, 0.22f), Circle(0.48f, 0.02f, 0.24f)),
        Capsule(0, 0.1f, 0, -0.52f, 0.07f),
        Intersect(Ring(-0.18f, -0.52f, 0.18f, 0.07f), Box(-0.18f, -0.75f, 0.3f, 0.23f)),
        Capsule(0, 0.7f, 0, 0.8f, 0.05f));

    private static Sdf Flower()
    {
        var parts = new List<Sdf>();
        for (int k = 0; k < 5; k++)
        {
            // Starting at 90 degrees puts the first petal straight up.
            float a = (90 + 72 * k) * MathF.PI / 180f;
            parts.Add(Circle(0.47f * MathF.Cos(a), 0.47f * MathF.Sin(a), 0.25f));
        }
        // Neighbouring petal centres are about 0.55 apart, more than two radii of 0.25, so the
        // petals don't touch; this disc joins them. The hole is cut after the union, or the disc
        // would fill it.
        parts.Add(Circle(0, 0, 0.3f));
        return Union(parts.ToArray()).Minus(Circle(0, 0, 0.14f));
    }

    private static Sdf Sun()
    {
        var parts = new List<Sdf> { Circle(0, 0, 0.36f) };
        for (int k = 0; k < 8; k++)
        {
            float a = k * 45f;
            // The ray's base at 0.48 stays clear of the disc's radius of 0.36, so the rays stand
            // apart from it. Each is modelled pointing up, then turned about the origin.
            parts.Add(Polygon(-0.11f, 0.48f, 0.11f, 0.48f, 0, 0.8f).Round(0.02f).Rotate(a));
        }
        return Union(parts.ToArray());
    }

    private static Sdf Gear()
    {
        var parts = new List<Sdf> { Circle(0, 0, 0.5f) };
        // Teeth start at 0.45, inside the body's radius of 0.5, so no gap shows at their roots.
        // The extra 22.5 degrees puts a gap between teeth at the top.
        for (int k = 0; k < 8; k++) parts.Add(Box(0, 0.6f, 0.13f, 0.15f, 0.03f).Rotate(k * 45f + 22.5f));
        return Union(parts.ToArray()).Minus(Circle(0, 0, 0.2f));
    }

    /// <summary>
    /// The keyhole is cut from the body alone, before the union. The two small boxes carry the
    /// shackle down from its cropped ends at y 0.1 into the body, whose top is at 0.12.
    /// </summary>
    private static Sdf Padlock() => Union(
        Box(0, -0.3f, 0.52f, 0.42f, 0.08f).Minus(Circle(0, -0.2f, 0.11f), Box(0, -0.38f, 0.05f, 0.15f)),
        Intersect(Ring(0, 0.16f, 0.3f, 0.085f), Box(0, 0.5f, 0.5f, 0.4f)),
        Box(-0.3f, 0.12f, 0.085f, 0.06f), Box(0.3f, 0.12f, 0.085f, 0.06f));

    private static Sdf Compass()
    {
        var v = new Vector2[16];
        for (int i = 0; i < 16; i++)
        {
            float a = (90 + 22.5f * i) * MathF.PI / 180f;
            // Odd corners are the valleys, multiples of 4 the long points, other even ones the
            // short diagonals. Corner 0 is (0, 0.8), corner 2 about (-0.31, 0.31). The angle must
            // keep rising with i, or the outline would cross itself.
            float r = i % 2 == 1 ? 0.16f : i % 4 == 0 ? 0.8f : 0.44f;
            v[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return PolygonOf(v);
    }

    /// <summary>
    /// Boxes crop the circle to a bowl and each side ring to its outer half, with the crop edge at
    /// the ring's centre, x ±0.46. Bowl, stem, foot and base each overlap the next by 0.02, so
    /// changing one height can split the cup.
    /// </summary>
    private static Sdf Trophy() => Union(
        Intersect(Circle(0, 0.58f, 0.5f), Box(0, 0.4f, 0.5f, 0.3f)),
        Box(0, 0.64f, 0.5f, 0.06f),
        Intersect(Ring(-0.46f, 0.4f, 0.19f, 0.06f), Box(-0.8f, 0.4f, 0.34f, 0.4f)),
        Intersect(Ring(0.46f, 0.4f, 0.19f, 0.06f), Box(0.8f, 0.4f, 0.34f, 0.4f)),
        Box(0, -0.12f, 0.09f, 0.24f),
        Box(0, -0.42f, 0.24f, 0.08f, 0.03f),
        Box(0, -0.6f, 0.4f, 0.12f, 0.04f));
}
