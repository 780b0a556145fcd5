/*
 * Builds box colliders and blocks of them for the physics tests, and compares vectors and result
 * sets in a form that gives readable failures.
 */
using System.Numerics;

namespace Halvorn.Engine.Tests.Physics;

/// <summary>Small builders shared by the physics tests.</summary>
internal static class Kit
{
    /// <summary>
    /// Parenting keeps local values and comes before the position is set, so the position is
    /// relative to the parent, or world space without one. A null size leaves the collider's
    /// default.
    /// </summary>
    public static BoxCollider Box(Vector3 localPosition, Transform? parent = null, int layer = 0, string? name = null, Vector3? size = null)
    {
        var go = new GameObject(name ?? $"box {localPosition}") { Layer = layer };
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        var box = go.AddComponent<BoxCollider>();
        if (size is { } s) box.Size = s;
        return box;
    }

    /// <summary>An n×n×n block of unit boxes with spacing 1 under a common parent, centred on the parent.</summary>
    public static (Transform root, List<BoxCollider> boxes) Block(int n, Vector3 origin = default)
    {
        var root = new GameObject("block").Transform;
        root.Position = origin;
        var boxes = new List<BoxCollider>();
        // Half the span: n = 5 gives 2, so offsets run from -2 to 2.
        float h = (n - 1) * 0.5f;
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                for (int z = 0; z < n; z++)
                    boxes.Add(Box(new Vector3(x - h, y - h, z - h), root, name: $"{x},{y},{z}"));
        return (root, boxes);
    }

    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Ordinal sorting makes results comparable whatever their order; no colliders give an empty
    /// string.
    /// </summary>
    public static string Names(IEnumerable<Collider> cs) => string.Join(" | ", cs.Select(c => c.Name).OrderBy(n => n, StringComparer.Ordinal));
}
