using System.Numerics;

namespace Kelvaro.Tools.Imaging;

/// <summary>Signed distance to a shape: negative inside, in picture units (the picture spans -1..1, y up).</summary>
public delegate float Sdf(Vector2 p);

/// <summary>Signed-distance primitives and combinators the pictures are built from.</summary>
public static class Sd
{
    public static Sdf Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => p =>
    {
        var q = (p - new Vector2(cx, cy)) / new Vector2(rx, ry);
        return (q.Length() - 1f) * MathF.Min(rx, ry);
    };

    /// <summary>A box of half-sizes (hw, hh) with corners rounded by r.</summary>
    public static Sdf Box(float cx, float cy, float hw, float hh, float r = 0f) => p =>
    {
        var q = Vector2.Abs(p - new Vector2(cx, cy)) - new Vector2(hw - r, hh - r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    };

    /// <summary>A thick line from a to b with round caps.</summary>
    public static Sdf Capsule(float ax, float ay, float bx, float by, float r) => p =>
    {
        var a = new Vector2(ax, ay);
        var ba = new Vector2(bx, by) - a;
        var pa = p - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    };

    public static Sdf Ring(float cx, float cy, float r, float halfThickness) =>
        p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - halfThickness;

    /// <summary>Exact distance to a simple polygon given by its corners (either winding).</summary>
    public static Sdf Polygon(params float[] xy)
    {
        var v = new Vector2[xy.Length / 2];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return PolygonOf(v);
    }

    public static Sdf PolygonOf(Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>A regular polygon with a corner pointing at <paramref name="angleDeg"/> (90 = up).</summary>
    public static Sdf Regular(int n, float cx, float cy, float r, float angleDeg = 90f)
    {
        var v = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = (angleDeg + 360f * i / n) * MathF.PI / 180f;
            v[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return PolygonOf(v);
    }

    /// <summary>A star of n points alternating between the outer and inner radius.</summary>
    public static Sdf Star(int n, float cx, float cy, float outer, float inner, float angleDeg = 90f)
    {
        var v = new Vector2[2 * n];
        for (int i = 0; i < 2 * n; i++)
        {
            float a = (angleDeg + 180f * i / n) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return PolygonOf(v);
    }

    public static Sdf Union(params Sdf[] parts) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in parts) d = MathF.Min(d, s(p));
        return d;
    };

    public static Sdf Intersect(params Sdf[] parts) => p =>
    {
        float d = float.MinValue;
        foreach (var s in parts) d = MathF.Max(d, s(p));
        return d;
    };

    public static Sdf Minus(this Sdf a, params Sdf[] holes) => p =>
    {
        float d = a(p);
        foreach (var h in holes) d = MathF.Max(d, -h(p));
        return d;
    };

    public static Sdf Round(this Sdf a, float r) => p => a(p) - r;

    /// <summary>Turns the shape by <paramref name="deg"/> degrees counter-clockwise about (cx, cy).</summary>
    public static Sdf Rotate(this Sdf a, float deg, float cx = 0f, float cy = 0f)
    {
        float c = MathF.Cos(-deg * MathF.PI / 180f), s = MathF.Sin(-deg * MathF.PI / 180f);
        return p =>
        {
            float x = p.X - cx, y = p.Y - cy;
            return a(new Vector2(cx + c * x - s * y, cy + s * x + c * y));
        };
    }

    public static Sdf Move(this Sdf a, float dx, float dy) => p => a(p - new Vector2(dx, dy));

    public static Sdf Scale(this Sdf a, float k) => p => a(p / k) * k;

    public static Sdf MirrorX(this Sdf a) => p => a(new Vector2(MathF.Abs(p.X), p.Y));

    /// <summary>Coverage of a pixel by the shape, from its distance and the pixel size (analytic anti-aliasing).</summary>
    public static float Coverage(float d, float pixel) => Math.Clamp(0.5f - d / pixel, 0f, 1f);
}
