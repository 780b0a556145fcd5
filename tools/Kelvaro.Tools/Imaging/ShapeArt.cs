using System.Numerics;

namespace Kelvaro.Tools.Imaging;

/// <summary>
/// One coloured part of a drawn symbol; <see cref="Outline"/> is the ink width in picture units (0 for none).
/// <see cref="Shaded"/> off keeps the fill flat, for surfaces the game writes text on.
/// </summary>
public sealed record Layer(Sdf Shape, Vector4 Fill, float Outline = FacePainter.OutlineWidth, bool Shaded = true);

/// <summary>
/// Draws symbols the way the tiles draw their pictures (soft drop shadow, dark outline, fill lit from above),
/// at any place and size of a picture with alpha, so icons, mode pictures and title art share the tiles' look.
/// Shapes are in picture units (-1..1, y up) like the tile pictures. Rows are painted in parallel: each pixel
/// is written by its own row alone, so the bytes do not depend on the order the rows run in.
/// </summary>
public static class ShapeArt
{
    public static readonly Vector4 Ink = RgbaImage.Rgb(0x1B1A24);

    /// <summary>Draws the layers in order centred at (cx, cy) pixels, one picture unit being <paramref name="radius"/> pixels.</summary>
    public static void Draw(RgbaImage img, float cx, float cy, float radius, IReadOnlyList<Layer> layers, float shadow = 0.32f)
    {
        float px = 1f / radius;
        int x0 = Math.Max(0, (int)(cx - radius * 1.15f)), x1 = Math.Min(img.Width, (int)MathF.Ceiling(cx + radius * 1.15f));
        int y0 = Math.Max(0, (int)(cy - radius * 1.15f)), y1 = Math.Min(img.Height, (int)MathF.Ceiling(cy + radius * 1.15f));
        var union = Sd.Union(layers.Select(l => l.Shape).ToArray());
        Parallel.For(y0, y1, row =>
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2((x + 0.5f - cx) / radius, -(row + 0.5f - cy) / radius);
                if (shadow > 0f)
                {
                    float ds = union(p - new Vector2(0.035f, -0.07f)) - FacePainter.OutlineWidth;
                    img.Over(x, row, new Vector4(0.05f, 0.03f, 0.08f, shadow), 1f - FacePainter.SmoothStep(-0.03f, 0.12f, ds));
                }
                foreach (var layer in layers)
                {
                    float d = layer.Shape(p);
                    if (d > layer.Outline + 2 * px) continue;
                    if (layer.Outline > 0f)
                        img.Over(x, row, Vector4.Lerp(layer.Fill * 0.3f, Ink, 0.6f) with { W = 1f }, Sd.Coverage(d - layer.Outline, px));
                    img.Over(x, row, layer.Shaded ? Lit(layer.Fill, p.Y) : layer.Fill, Sd.Coverage(d, px));
                }
            }
        });
    }

    /// <summary>The tiles' fill: darker below, lighter above, as if lit from the top.</summary>
    public static Vector4 Lit(Vector4 color, float y)
    {
        float lift = Math.Clamp(0.5f + 0.5f * y, 0f, 1f);
        var c = Vector4.Lerp(color * 0.82f, Vector4.Min(color * 1.08f + new Vector4(0.08f), Vector4.One), lift * lift);
        return c with { W = color.W };
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> over the whole picture.</summary>
    public static void Gradient(RgbaImage img, Vector4 top, Vector4 bottom)
    {
        for (int row = 0; row < img.Height; row++)
        {
            float t = row / (img.Height - 1f);
            var c = Vector4.Lerp(top, bottom, t * t * (3f - 2f * t));
            for (int x = 0; x < img.Width; x++) img[x, row] = c;
        }
    }

    /// <summary>A soft round glow of <paramref name="color"/> (its alpha the strength at the centre).</summary>
    public static void Glow(RgbaImage img, float cx, float cy, float radius, Vector4 color)
    {
        var (x0, y0, x1, y1) = Clip(img, cx - 2 * radius, cy - 2 * radius, cx + 2 * radius, cy + 2 * radius);
        Parallel.For(y0, y1, row =>
        {
            for (int x = x0; x < x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, row + 0.5f), new Vector2(cx, cy)) / radius;
                if (d < 2f) img.Over(x, row, color, MathF.Exp(-d * d * 1.5f));
            }
        });
    }

    /// <summary>
    /// Fills a shape given in pixels (y down) with a flat colour, anti-aliased, no outline or shadow; only
    /// pixels within <paramref name="bounds"/> (left, top, right, bottom) are looked at when it is given.
    /// </summary>
    public static void Fill(RgbaImage img, Sdf pixelShape, Vector4 color, (float, float, float, float)? bounds = null)
    {
        var (bx0, by0, bx1, by1) = bounds ?? (0, 0, img.Width, img.Height);
        var (x0, y0, x1, y1) = Clip(img, bx0 - 2, by0 - 2, bx1 + 2, by1 + 2);
        Parallel.For(y0, y1, row =>
        {
            for (int x = x0; x < x1; x++)
            {
                float d = pixelShape(new Vector2(x + 0.5f, row + 0.5f));
                if (d < 1f) img.Over(x, row, color, Sd.Coverage(d, 1f));
            }
        });
    }

    /// <summary>The pixel range of a rectangle, cut to the picture.</summary>
    public static (int X0, int Y0, int X1, int Y1) Clip(RgbaImage img, float left, float top, float right, float bottom) =>
        (Math.Max(0, (int)left), Math.Max(0, (int)top), Math.Min(img.Width, (int)MathF.Ceiling(right)), Math.Min(img.Height, (int)MathF.Ceiling(bottom)));

    /// <summary>The shape mirrored left to right.</summary>
    public static Sdf FlipX(this Sdf a) => p => a(new Vector2(-p.X, p.Y));
}
