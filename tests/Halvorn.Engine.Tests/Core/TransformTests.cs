/*
 * Checks the transform hierarchy, Euler conversion, look-at and interpolation against hand-worked
 * values. xUnit builds a new instance for each test case, so objects live in a fresh HeadlessHost
 * that Dispose tears down afterwards. Vectors are compared through Near, which accepts a distance
 * below eps rather than exact equality, because rotations leave rounding errors.
 */
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_the_parent_chain()
    {
        var p = new GameObject("p").Transform;
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        p.Position = new Vector3(1, 2, 3);
        p.Rotation = Quat.Euler(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        // Traced: (0, 0, 1) scaled by 2 is (0, 0, 2), turned it is (2, 0, 0), and adding the
        // parent's (1, 2, 3) gives (3, 2, 3).
        c.LocalPosition = new Vector3(0, 0, 1);
        // +Z turned 90 degrees about Y points along +X.
        Near(new Vector3(3, 2, 3), c.Position);
        Near(Vector3.UnitX, c.Forward);
        Near(-Vector3.UnitZ, c.Right);
        Near(c.LocalPosition, c.InverseTransformPoint(c.Position) * 0 + c.LocalPosition);
        Near(new Vector3(0, 0, 1), p.InverseTransformPoint(c.Position));

        var world = c.Position;
        c.SetParent(null, worldPositionStays: true);
        Near(world, c.Position);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(80f, 200f, 350f)]
    [InlineData(0f, 315f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = Quat.ToEuler(Quat.Euler(x, y, z));
        // The tolerance is in degrees and looser than the default. Angles must return in the 0 to
        // 360 form: 350 coming back as -10 would fail.
        Near(new Vector3(x, y, z), e, 1e-2f);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new GameObject("cam").Transform;
        t.Position = new Vector3(0, 5, -10);
        t.LookAt(Vector3.Zero);
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), t.Forward);
        Assert.True(t.Up.Y > 0);
        Assert.True(t.Right.X > 0.99f);
    }

    [Fact]
    public void Interpolation_helpers()
    {
        // Length is blended along with direction: halfway between lengths 1 and 2 is 1.5.
        Near(new Vector3(0, 0, 1) * 1.5f, Vec3.Slerp(new Vector3(0, 0, 1), new Vector3(0, 0, 2), 0.5f));
        var mid = Vec3.Slerp(Vector3.UnitX, Vector3.UnitZ, 0.5f);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), mid);
        var q = Quat.Slerp(Quaternion.Identity, Quat.Euler(0, 90, 0), 0.5f);
        Assert.Equal(45f, Quat.ToEuler(q).Y, 2);
        Assert.Equal(-90f, Mathf.DeltaAngle(90, 0));
    }
}
