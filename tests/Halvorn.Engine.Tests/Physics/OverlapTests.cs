/*
 * Checks the overlap queries (sphere, box, array-filling and yes/no forms) against scenes whose
 * answer follows from geometry or from testing each collider in turn. A test builds colliders with
 * the Kit helpers, changes transforms, layers or active state, and then queries the static Physics
 * class, mostly without stepping the host. The queries therefore have to see such changes at once;
 * only the deferred destroy needs a frame to pass. Results are often compared as sorted name
 * strings, which ignores the order of the returned colliders and relies on distinct names within a
 * scene.
 */
using System.Numerics;
using Halvorn.Engine;
using static Halvorn.Engine.Tests.Physics.Kit;
using P = Halvorn.Engine.Physics;

namespace Halvorn.Engine.Tests.Physics;

public class OverlapTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case gets its own host,
    /// and Dispose ends it before the next case of this class starts.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Sphere_of_1_2_around_a_tile_finds_the_tile_and_every_touching_neighbour_only()
    {
        // Block(5) runs from -2 to 2 on each axis, so "2,2,2" sits exactly at the origin with a
        // full ring of neighbours around it.
        var (_, boxes) = Block(5);
        var center = boxes.Single(b => b.Name == "2,2,2");
        var found = P.OverlapSphere(center.Transform.Position, 1.2f);
        // Face, edge and corner neighbours all come within 1.2 of the centre; the next ring is 1.5 away.
        var expected = boxes.Where(b => Chebyshev(b, center) <= 1).ToList();
        // Guards the expectation itself: 3×3×3 tiles, the centre included.
        Assert.Equal(27, expected.Count);
        Assert.Equal(Names(expected), Names(found));

        // A corner tile has neighbours on one side of each axis only, which leaves 2×2×2 = 8.
        var corner = boxes.Single(b => b.Name == "0,0,0");
        Assert.Equal(8, P.OverlapSphere(corner.Transform.Position, 1.2f).Length);

        // Takes the largest per-axis offset, so face, edge and corner neighbours all count as 1.
        // Rounding absorbs float error in the positions before the comparison with whole numbers.
        static int Chebyshev(Collider a, Collider b)
        {
            var d = Vector3.Abs(a.Transform.Position - b.Transform.Position);
            return (int)MathF.Round(MathF.Max(d.X, MathF.Max(d.Y, d.Z)));
        }
    }

    /// <summary>
    /// The gap from the probe is 1.25 - 0.5 = 0.75 for the straight box and 1.25 - 0.707 = 0.543
    /// for the turned one. Radius 0.6 lies between the two, so its answer flips with the yaw; 0.8
    /// and 0.5 bracket each gap from the other side.
    /// </summary>
    [Theory]
    // A unit box turned 45° about Y reaches 0.707 along X instead of 0.5; a probe at x = 1.25 tells them apart.
    [InlineData(0f, 0.6f, false)]
    [InlineData(0f, 0.8f, true)]
    [InlineData(45f, 0.5f, false)]
    [InlineData(45f, 0.6f, true)]
    public void Turned_boxes_are_tested_by_their_real_shape(float yaw, float radius, bool expected)
    {
        var box = Box(Vector3.Zero);
        box.Transform.Rotation = Quat.Euler(0, yaw, 0);
        // The yes/no form and the list form have to give the same answer for the same sphere.
        Assert.Equal(expected, P.CheckSphere(new Vector3(1.25f, 0, 0), radius));
        Assert.Equal(expected ? 1 : 0, P.OverlapSphere(new Vector3(1.25f, 0, 0), radius).Length);
    }

    [Fact]
    public void Queries_agree_with_a_brute_force_check_on_a_turned_and_scaled_body()
    {
        // A fixed seed repeats the same scene and queries, so a failing round can be run again.
        var rng = new Random(1234);
        var (root, boxes) = Block(6, new Vector3(3, -2, 7));
        var colliders = new List<Collider>(boxes);
        // A few shapes that do not fit a grid cell, and spheres, mixed in.
        colliders.Add(Box(new Vector3(0, -6, 0), root, size: new Vector3(20, 1, 20), name: "floor"));
        for (int i = 0; i < 5; i++)
        {
            var s = new GameObject($"ball {i}").AddComponent<SphereCollider>();
            // With false the local values are kept on parenting, so the position set next is
            // relative to the root and the ball turns and scales with it.
            s.Transform.SetParent(root, false);
            s.Transform.LocalPosition = new Vector3(rng.NextSingle() * 8 - 4, rng.NextSingle() * 8 - 4, rng.NextSingle() * 8 - 4);
            s.Radius = 0.3f + rng.NextSingle();
            colliders.Add(s);
        }

        // Each round moves only the root. No frame is stepped before the queries, so world shapes
        // left over from the previous round would show up as a mismatch.
        for (int round = 0; round < 6; round++)
        {
            root.Rotation = Quat.Euler(rng.NextSingle() * 360, rng.NextSingle() * 360, rng.NextSingle() * 360);
            // The one-argument vector scales all axes alike, by 0.8 to 1.4.
            root.LocalScale = new Vector3(0.8f + rng.NextSingle() * 0.6f);
            // The shift adds up over the rounds, by up to 2 along X and Z each time, so the body
            // wanders away from where it was built.
            root.Position += new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f) * 4;
            for (int q = 0; q < 40; q++)
            {
                // Centres fall within 6 of the root on each axis and radii go up to 2.5, which
                // mixes empty results with crowded ones.
                var c = root.Position + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 12;
                float r = rng.NextSingle() * 2.5f;
                // A centre inside a shape is its own closest point, giving distance 0 and thus a
                // hit for any radius. The bound is inclusive.
                var expected = colliders.Where(k => Vector3.Distance(k.ClosestPoint(c), c) <= r);
                Assert.Equal(Names(expected), Names(P.OverlapSphere(c, r)));
            }
        }
    }

    public enum Removal { DisableCollider, DeactivateObject, DeactivateParent, DestroyObjectNow, DestroyColliderNow }

    /// <summary>
    /// Each case takes one collider out by a different route and then queries without a frame in
    /// between. The other box stays in place to show that only the intended collider vanishes.
    /// </summary>
    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DeactivateParent)]
    [InlineData(Removal.DestroyObjectNow)]
    [InlineData(Removal.DestroyColliderNow)]
    public void A_collider_that_stops_taking_part_vanishes_from_queries_at_once(Removal how)
    {
        var parent = new GameObject("parent").Transform;
        var box = Box(Vector3.Zero, parent);
        var other = Box(new Vector3(1, 0, 0));
        // Larger than the two possible hits, so the returned count is not capped by the array.
        // Only entries below that count are meaningful.
        var results = new Collider[8];
        Assert.Equal(2, P.OverlapSphereNonAlloc(Vector3.Zero, 1.2f, results));

        switch (how)
        {
            case Removal.DisableCollider: box.Enabled = false; break;
            case Removal.DeactivateObject: box.GameObject.SetActive(false); break;
            case Removal.DeactivateParent: parent.GameObject.SetActive(false); break;
            case Removal.DestroyObjectNow: Object.DestroyImmediate(box.GameObject); break;
            case Removal.DestroyColliderNow: Object.DestroyImmediate(box); break;
        }

        Assert.Equal(1, P.OverlapSphereNonAlloc(Vector3.Zero, 1.2f, results));
        Assert.Same(other, results[0]);
        // The ray drops along x = 0, where only the removed box stood; the other one starts at x =
        // 0.5. A hit would mean that raycasts still see the removed collider.
        Assert.False(P.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out _));
        Assert.Equal(1, P.World.ColliderCount);

        // Switched back on, it comes back (where it now is); destroyed, it stays gone.
        box.Enabled = true;
        // All three switches are turned on whatever the case was, so the one that was off is
        // covered. For a destroyed collider these calls must neither throw nor bring it back.
        box.GameObject.SetActive(true);
        parent.GameObject.SetActive(true);
        bool destroyed = how is Removal.DestroyObjectNow or Removal.DestroyColliderNow;
        Assert.Equal(destroyed ? 1 : 2, P.OverlapSphere(Vector3.Zero, 1.2f).Length);
    }

    /// <summary>
    /// Destroy only marks the object: it is still found in the same frame and is gone after the
    /// step that ends it.
    /// </summary>
    [Fact]
    public void Destroy_at_the_end_of_the_frame_removes_the_collider_then()
    {
        var box = Box(Vector3.Zero);
        Object.Destroy(box.GameObject);
        Assert.Single(P.OverlapSphere(Vector3.Zero, 0.5f));
        _host.Step();
        Assert.Empty(P.OverlapSphere(Vector3.Zero, 0.5f));
        Assert.Equal(0, P.World.ColliderCount);
    }

    [Fact]
    public void Moving_and_turning_a_parent_moves_the_tiles_it_carries()
    {
        var body = new GameObject("body").Transform;
        var tile = Box(new Vector3(2, 0, 0), body, name: "tile");
        // The parent is still at the origin unturned, so local and world position agree here. Each
        // later move is checked twice: the old place must be empty and the new one must hold the
        // tile.
        Assert.Single(P.OverlapSphere(new Vector3(2, 0, 0), 0.1f));

        body.Rotation = Quat.Euler(0, 90, 0); // +X turns onto -Z
        Assert.Empty(P.OverlapSphere(new Vector3(2, 0, 0), 0.1f));
        Assert.Same(tile, Assert.Single(P.OverlapSphere(new Vector3(0, 0, -2), 0.1f)));

        body.Position = new Vector3(10, 0, 0);
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0, -2), 0.1f));
        Assert.Same(tile, Assert.Single(P.OverlapSphere(new Vector3(10, 0, -2), 0.1f)));

        // Re-parenting, a new size and a new local centre count as well.
        var other = new GameObject("other").Transform;
        other.Position = new Vector3(-50, 0, 0);
        // Keeping the local position (2, 0, 0) puts the tile at world x = -48, and the quarter
        // turn of the old parent no longer applies.
        tile.Transform.SetParent(other, worldPositionStays: false);
        tile.Size = new Vector3(3, 1, 1);
        tile.Center = new Vector3(0, 0, 4);
        // With size 3 the tile spans x from -49.5 to -46.5 around z = 4. The probe at x = -46.6 is
        // just inside; the old width would end at -47.5 and the old centre would lie at z = 0, so
        // either one being stale fails the test.
        Assert.Same(tile, Assert.Single(P.OverlapSphere(new Vector3(-50 + 2 + 1.4f, 0, 4), 0.05f)));
    }

    /// <summary>
    /// One scene is queried by sphere, box and ray with the same mask, and all three must select
    /// the same names. Layer 31 occupies the sign bit of the int, so a mask holding it is negative
    /// and still has to match.
    /// </summary>
    [Theory]
    [InlineData(P.AllLayers, "a | b | c")]
    [InlineData(1 << 0, "a")]
    [InlineData((1 << 3) | (1 << 31), "b | c")]
    [InlineData(1 << 5, "")]
    public void Layer_masks_select_by_the_objects_layer(int mask, string expected)
    {
        Box(new Vector3(0, 0, 0), layer: 0, name: "a");
        Box(new Vector3(1, 0, 0), layer: 3, name: "b");
        Box(new Vector3(0, 1, 0), layer: 31, name: "c");
        Assert.Equal(expected, Names(P.OverlapSphere(Vector3.Zero, 1.2f, mask)));
        // The second argument is half the size: the box spans -0.5 to 1.5 on X and Y and covers
        // all three.
        Assert.Equal(expected, Names(P.OverlapBox(new Vector3(0.5f, 0.5f, 0), new Vector3(1, 1, 1), Quaternion.Identity, mask)));
        // This ray crosses b, then a corner of a, then c.
        var ray = new Ray(new Vector3(2, -1.05f, 0), new Vector3(-1, 1, 0));
        // The ray follows x + y = 0.95: it leaves b at (0.5, 0.45), cuts the corner of a and
        // enters c at (0.45, 0.5). On x + y = 1 it would only graze the edge of a.
        Assert.Equal(expected, Names(P.RaycastAll(ray, float.PositiveInfinity, mask).Select(h => h.Collider)));
    }

    [Fact]
    public void Layer_mask_helper_builds_bits_and_rejects_bad_layers()
    {
        // The arguments are layer numbers, not bits; 31 is the last valid one, so 32 must throw.
        Assert.Equal((1 << 0) | (1 << 8) | (1 << 31), LayerMask.GetMask(0, 8, 31));
        Assert.True(((LayerMask)LayerMask.GetMask(8)).Contains(8));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.GetMask(32));
    }

    [Fact]
    public void Triggers_are_found_unless_queries_are_told_to_skip_them()
    {
        Box(Vector3.Zero, name: "solid");
        Box(new Vector3(1, 0, 0), name: "zone").IsTrigger = true;
        Assert.Equal("solid | zone", Names(P.OverlapSphere(Vector3.Zero, 1.2f)));
        P.QueriesHitTriggers = false;
        Assert.Equal("solid", Names(P.OverlapSphere(Vector3.Zero, 1.2f)));
        // From x = 5 the zone's face is 3.5 away and the solid's is 4.5. A limit of 4 would report
        // the zone if triggers still counted, and falls short of the solid.
        Assert.False(P.Raycast(new Ray(new Vector3(5, 0, 0), -Vector3.UnitX), out var hit, 4.0f));
        Assert.True(P.Raycast(new Ray(new Vector3(5, 0, 0), -Vector3.UnitX), out hit));
        Assert.Equal("solid", hit.Collider.Name);
    }

    /// <summary>
    /// Turned by 45°, the query reaches 0.707 along X and Z, past the faces at 0.5, but not the
    /// diagonal tiles, whose nearest edge is at (0.5, 0.5). Its height stays 0.5, so the tiles
    /// above and below are only touched.
    /// </summary>
    [Fact]
    public void Box_query_counts_real_overlap_and_not_shared_faces()
    {
        var (_, boxes) = Block(3);
        // Exactly one grid cell: the neighbours only touch it.
        Assert.Equal("1,1,1", Names(P.OverlapBox(Vector3.Zero, new Vector3(0.5f))));
        // Turned 45° about Y, a cell-sized query pokes into the four side neighbours.
        Assert.Equal("0,1,1 | 1,1,0 | 1,1,1 | 1,1,2 | 2,1,1", Names(P.OverlapBox(Vector3.Zero, new Vector3(0.5f), Quat.Euler(0, 45, 0))));
        Assert.Equal(27, P.OverlapBox(Vector3.Zero, new Vector3(1.01f)).Length);
        // The block ends at x = 1.5: the first box spans 1.3 to 1.5 and lies inside, the second
        // starts at 1.6 and misses.
        Assert.True(P.CheckBox(new Vector3(1.4f, 0, 0), new Vector3(0.1f), Quaternion.Identity));
        Assert.False(P.CheckBox(new Vector3(1.7f, 0, 0), new Vector3(0.1f), Quaternion.Identity));
        Assert.Equal(9, boxes.Count(b => b.Transform.Position.X > 0.5f));
    }

    [Fact]
    public void Non_alloc_query_fills_at_most_the_array_and_allocates_nothing()
    {
        // An even count puts the origin on a corner shared by eight tiles, so the tile centres lie
        // at halves such as (0.5, 0.5, 0.5).
        Block(10);
        var results = new Collider[8];
        var few = new Collider[4];
        P.OverlapSphereNonAlloc(Vector3.Zero, 1.2f, results); // warm up
        // Read after the warm-up call so that first-use allocations are not counted. The counter
        // covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = 0;
        for (int i = 0; i < 100; i++) n = P.OverlapSphereNonAlloc(new Vector3(0.5f, 0.5f, 0.5f), 1.2f, few);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The sphere touches 27 tiles, so 4 shows that the array length caps the count.
        Assert.Equal(4, n);
        Assert.Equal(0, allocated);
        Assert.Equal(7, P.OverlapSphereNonAlloc(new Vector3(0.5f, 0.5f, 0.5f), 0.6f, results)); // the tile and its six face neighbours
        Assert.Equal(0, P.OverlapSphereNonAlloc(new Vector3(0.5f, 0.5f, 0.5f), 0.6f, Array.Empty<Collider>()));
    }

    [Fact]
    public void Copies_of_a_template_take_part_with_the_template_shape_and_the_template_does_not()
    {
        var template = GameObject.CreateTemplate("tile");
        var box = template.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1, 1);
        box.IsTrigger = true;
        // The template's box sits within the radius, so an empty result shows that templates are
        // left out.
        Assert.Empty(P.OverlapSphere(Vector3.Zero, 5f));

        var copy = Object.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        // The copied width 2 spans x from 9 to 11. A default unit box would end at 10.5 and miss
        // the probe.
        var found = Assert.Single(P.OverlapSphere(new Vector3(10.9f, 0, 0), 0.05f));
        Assert.Same(copy.GetComponent<BoxCollider>(), found);
        Assert.True(found.IsTrigger);
        Assert.Equal(new Vector3(2, 1, 1), found.Bounds.Size);
    }

    [Fact]
    public void Collider_bounds_and_closest_point_follow_the_world_shape()
    {
        var box = Box(new Vector3(1, 2, 3));
        box.Transform.Rotation = Quat.Euler(0, 45, 0);
        box.Transform.LocalScale = new Vector3(2, 1, 2);
        float w = 2 * MathF.Sqrt(2); // a 2×2 square turned 45° spans 2√2
        Near(new Vector3(w, 1, w), box.Bounds.Size);
        Near(new Vector3(1, 2, 3), box.Bounds.Center);
        Near(new Vector3(1, 2.5f, 3), box.ClosestPoint(new Vector3(1, 10, 3)));
        // A point inside the shape comes back unchanged.
        Near(new Vector3(1.1f, 2, 3), box.ClosestPoint(new Vector3(1.1f, 2, 3)));

        var b = new Bounds(Vector3.Zero, new Vector3(2));
        // Points on a face count as contained, and below, bounds that share just a face count as
        // intersecting, unlike in the box query.
        Assert.True(b.Contains(new Vector3(1, -1, 0.5f)));
        Assert.False(b.Contains(new Vector3(1.01f, 0, 0)));
        Assert.True(b.Intersects(new Bounds(new Vector3(2, 0, 0), new Vector3(2))));
        Assert.False(b.Intersects(new Bounds(new Vector3(2.1f, 0, 0), new Vector3(2))));
        // Encapsulate grows b in place: the point pushes the maximum X to 3, then the unit bounds
        // at y = -4 pull the minimum Y to -4.5. The other sides keep their ±1.
        b.Encapsulate(new Vector3(3, 0, 0));
        b.Encapsulate(new Bounds(new Vector3(0, -4, 0), Vector3.One));
        Near(new Vector3(-1, -4.5f, -1), b.Min);
        Near(new Vector3(3, 1, 1), b.Max);
    }
}
