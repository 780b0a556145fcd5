using System.Numerics;

namespace Halvorn.Engine;

/// <summary>An oriented box in world space: centre, three unit axes and the half size along each.</summary>
internal struct Obb
{
    public Vector3 Center, AxisX, AxisY, AxisZ, Half;

    public Obb(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Row-vector convention: the rows are the images of the unit axes.
        AxisX = new Vector3(m.M11, m.M12, m.M13);
        AxisY = new Vector3(m.M21, m.M22, m.M23);
        AxisZ = new Vector3(m.M31, m.M32, m.M33);
        Half = half;
    }

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 LocalDirection(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    public readonly Vector3 ToWorld(Vector3 l) => Center + AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    /// <summary>Half size of the world axis-aligned box around this one.</summary>
    public readonly Vector3 AabbExtents() =>
        Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
}

/// <summary>Exact intersection tests between the collider shapes, queries and rays.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// Boxes that only share a face must not count as overlapping: tiles sit face to face on a unit grid,
    /// and rounding in rotated placements would otherwise make neighbours flicker in and out of box queries.
    /// </summary>
    public const float FaceTolerance = 1e-4f;

    public static Vector3 ClosestPointOnBox(in Obb b, Vector3 p)
    {
        var l = Vector3.Clamp(b.ToLocal(p), -b.Half, b.Half);
        return b.ToWorld(l);
    }

    /// <summary>Sphere and box touch or overlap (the sphere is a closed ball).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool BoxSphere(in Obb b, Vector3 c, float r)
    {
        // This is the inner loop of the neighbour query, hence no helper calls.
        // Scalar arithmetic: the three dot products pipeline better than packed dot instructions.
        float dx = c.X - b.Center.X, dy = c.Y - b.Center.Y, dz = c.Z - b.Center.Z;
        float x = MathF.Abs(dx * b.AxisX.X + dy * b.AxisX.Y + dz * b.AxisX.Z) - b.Half.X;
        float y = MathF.Abs(dx * b.AxisY.X + dy * b.AxisY.Y + dz * b.AxisY.Z) - b.Half.Y;
        float z = MathF.Abs(dx * b.AxisZ.X + dy * b.AxisZ.Y + dz * b.AxisZ.Z) - b.Half.Z;
        float s = 0f;
        if (x > 0) s += x * x;
        if (y > 0) s += y * y;
        if (z > 0) s += z * z;
        return s <= r * r;
    }

    /// <summary>Separating-axis test of two oriented boxes; touching faces do not overlap.</summary>
    public static bool BoxBox(in Obb a, in Obb b)
    {
        const float eps = 1e-6f; // keeps nearly parallel edge pairs from producing a zero cross axis
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            var ai = a.Axis(i);
            r[i * 3 + 0] = Vector3.Dot(ai, b.AxisX);
            r[i * 3 + 1] = Vector3.Dot(ai, b.AxisY);
            r[i * 3 + 2] = Vector3.Dot(ai, b.AxisZ);
        }
        for (int k = 0; k < 9; k++) ar[k] = MathF.Abs(r[k]) + eps;
        var tw = b.Center - a.Center;
        Span<float> t = stackalloc float[3] { Vector3.Dot(tw, a.AxisX), Vector3.Dot(tw, a.AxisY), Vector3.Dot(tw, a.AxisZ) };
        Span<float> ea = stackalloc float[3] { a.Half.X, a.Half.Y, a.Half.Z };
        Span<float> eb = stackalloc float[3] { b.Half.X, b.Half.Y, b.Half.Z };

        for (int i = 0; i < 3; i++)
        {
            float ra = ea[i];
            float rb = eb[0] * ar[i * 3] + eb[1] * ar[i * 3 + 1] + eb[2] * ar[i * 3 + 2];
            if (MathF.Abs(t[i]) >= ra + rb - FaceTolerance) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * ar[j] + ea[1] * ar[3 + j] + ea[2] * ar[6 + j];
            float rb = eb[j];
            float d = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(d) >= ra + rb - FaceTolerance) return false;
        }
        // Cross products of one axis of each box.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * ar[i2 * 3 + j] + ea[i2] * ar[i1 * 3 + j];
                float rb = eb[j1] * ar[i * 3 + j2] + eb[j2] * ar[i * 3 + j1];
                float d = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(d) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>Slab test against an axis-aligned box; an origin inside gives distance 0.</summary>
    public static bool RayAabb(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance, out float distance)
    {
        float tMin = 0f, tMax = maxDistance;
        distance = 0;
        if (!Slab(o.X, d.X, min.X, max.X, ref tMin, ref tMax)) return false;
        if (!Slab(o.Y, d.Y, min.Y, max.Y, ref tMin, ref tMax)) return false;
        if (!Slab(o.Z, d.Z, min.Z, max.Z, ref tMin, ref tMax)) return false;
        distance = tMin;
        return true;
    }

    private static bool Slab(float o, float d, float min, float max, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float t1 = (min - o) * inv, t2 = (max - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }

    /// <summary>
    /// Ray against an oriented box, entering from outside. A ray that starts inside the box does not hit it,
    /// so a pick ray from inside a volume reaches what lies beyond.
    /// </summary>
    public static bool RayBox(in Obb b, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        var lo = b.ToLocal(o);
        var ld = b.LocalDirection(d);
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        distance = 0; normal = default;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float h = i == 0 ? b.Half.X : i == 1 ? b.Half.Y : b.Half.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-h - oi) * inv, t2 = (h - oi) * inv;
            float s = -1f; // entering through the -h face means the outward normal points along -axis
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (axis < 0 || tMin < 0 || tMin > maxDistance) return false;
        distance = tMin;
        normal = b.Axis(axis) * sign;
        return true;
    }

    /// <summary>Ray against a sphere, entering from outside (an origin inside does not hit).</summary>
    public static bool RaySphere(Vector3 c, float radius, Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - radius * radius;
        if (cc <= 0) return false;
        float bb = Vector3.Dot(m, d);
        if (bb > 0) return false;
        float disc = bb * bb - cc;
        if (disc < 0) return false;
        float t = -bb - MathF.Sqrt(disc);
        if (t < 0) t = 0;
        if (t > maxDistance) return false;
        distance = t;
        var p = o + d * t;
        normal = radius > 0 ? Vector3.Normalize(p - c) : -d;
        return true;
    }
}
