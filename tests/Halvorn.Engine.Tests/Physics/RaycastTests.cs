/*
 * Checks raycasts through the static Physics class: which collider is hit, at what distance, point
 * and normal, and how limits, layer masks and result arrays shape the answer. Most tests place a
 * few Kit boxes so that the expected distance can be worked out by hand. One instead compares many
 * random rays with a loop over each collider's own Raycast, which shows that the scene-wide search
 * neither misses nor invents hits.
 */
using System.Numerics;
using Halvorn.Engine;
using static Halvorn.Engine.Tests.Physics.Kit;
using P = Halvorn.Engine.Physics;

namespace Halvorn.Engine.Tests.Physics;

public class RaycastTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Ray_picks_the_nearest_box_with_distance_point_and_normal()
    {
        // Unit boxes at x = 0 to 4 touch each other, so the row has outer faces at -0.5 and 4.5.
        var row = Enumerable.Range(0, 5).Select(i => Box(new Vector3(i, 0, 0), name: $"t{i}")).ToList();

        Assert.True(P.Raycast(new Ray(new Vector3(-10, 0.2f, 0.1f), Vector3.UnitX), out var hit));
        Assert.Same(row[0], hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 4);
        Near(new Vector3(-0.5f, 0.2f, 0.1f), hit.Point);
        Near(-Vector3.UnitX, hit.Normal);
        Assert.Same(row[0].Transform, hit.Transform);
        Assert.Null(hit.Rigidbody);

        // From the other side, and from above (the origin/direction overload).
        Assert.True(P.Raycast(new Ray(new Vector3(20, 0, 0), -Vector3.UnitX), out hit));
        Assert.Same(row[4], hit.Collider);
        Near(Vector3.UnitX, hit.Normal);
        // The direction has length 2, yet the distance is 7.5, from y = 8 down to the top at 0.5.
        // Distances are thus in world units and not multiples of the direction.
        Assert.True(P.Raycast(new Vector3(3.2f, 8, 0), new Vector3(0, -2, 0), out hit));
        Assert.Same(row[3], hit.Collider);
        Assert.Equal(7.5f, hit.Distance, 4);
        Near(Vector3.UnitY, hit.Normal);

        // The first face is 9.5 away, so 9.4 stops short and 9.6 reaches it. The next two rays
        // pass above the tops at 0.5 and point away from the row.
        Assert.False(P.Raycast(new Ray(new Vector3(-10, 0, 0), Vector3.UnitX), out _, 9.4f));
        Assert.True(P.Raycast(new Ray(new Vector3(-10, 0, 0), Vector3.UnitX), 9.6f));
        Assert.False(P.Raycast(new Ray(new Vector3(-10, 0.6f, 0), Vector3.UnitX), out _));
        Assert.False(P.Raycast(new Ray(new Vector3(-10, 0, 0), -Vector3.UnitX), out _));
    }

    [Fact]
    public void A_turned_box_reports_the_face_it_was_entered_through()
    {
        var box = Box(Vector3.Zero);
        box.Transform.Rotation = Quat.Euler(0, 45, 0);
        // Seen from above the box is a diamond; at z = 0.2 a ray along +X enters the face x - z = -0.707.
        Assert.True(P.Raycast(new Ray(new Vector3(-5, 0, 0.2f), Vector3.UnitX), out var hit));
        // Solving x - z = -0.707 at z = 0.2 gives x = -0.507, so the ray travels 4.493 from x =
        // -5.
        float entry = 0.2f - MathF.Sqrt(0.5f);
        Assert.Equal(5 + entry, hit.Distance, 4);
        Near(new Vector3(entry, 0, 0.2f), hit.Point);
        Near(Vector3.Normalize(new Vector3(-1, 0, 1)), hit.Normal);
        // The entered face is the box's own -X side, so the normal turns with the box.
        Near(-box.Transform.Right, hit.Normal);
    }

    /// <summary>
    /// The box around the origin is not reported at all, not even at distance 0; the hit is the
    /// next box's near face at 3 - 0.5.
    /// </summary>
    [Fact]
    public void A_ray_starting_inside_a_box_passes_on_to_the_next()
    {
        Box(Vector3.Zero, name: "inside");
        Box(new Vector3(3, 0, 0), name: "next");
        Assert.True(P.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out var hit));
        Assert.Equal("next", hit.Collider.Name);
        Assert.Equal(2.5f, hit.Distance, 4);
    }

    [Fact]
    public void Layer_mask_lets_a_ray_pass_through_nearer_boxes()
    {
        Box(new Vector3(0, 0, 0), layer: 1, name: "front");
        Box(new Vector3(0, 0, 2), layer: 2, name: "back");
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        Assert.True(P.Raycast(ray, out var hit, 100f, LayerMask.GetMask(2)));
        Assert.Equal("back", hit.Collider.Name);
        // The inverted mask takes every layer but 2, so the front box counts again.
        Assert.True(P.Raycast(ray, out hit, 100f, ~LayerMask.GetMask(2)));
        Assert.Equal("front", hit.Collider.Name);
        Assert.False(P.Raycast(ray, out _, 100f, LayerMask.GetMask(3)));
    }

    [Fact]
    public void Ray_all_comes_nearest_first_and_non_alloc_keeps_the_nearest()
    {
        // Built in shuffled order so the index order is not the distance order.
        foreach (int z in new[] { 3, 0, 4, 1, 2 }) Box(new Vector3(0, 0, z * 2), name: $"z{z}");
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        var all = P.RaycastAll(ray);
        Assert.Equal(new[] { "z0", "z1", "z2", "z3", "z4" }, all.Select(h => h.Collider.Name));
        Assert.Equal(new[] { 4.5f, 6.5f, 8.5f, 10.5f, 12.5f }, all.Select(h => MathF.Round(h.Distance, 3)));
        // The limit of 10 falls between the third hit at 8.5 and the fourth at 10.5.
        Assert.Equal(3, P.RaycastAll(ray, 10f).Length);

        // Five boxes lie on the ray and only two fit. Keeping the first two found would depend on
        // build order, so the nearest have to be selected.
        var few = new RaycastHit[2];
        Assert.Equal(2, P.RaycastNonAlloc(ray, few));
        Assert.Equal(new[] { "z0", "z1" }, few.Select(h => h.Collider.Name));
    }

    [Fact]
    public void Nearest_hits_agree_with_testing_every_collider_on_a_turning_body()
    {
        // The fixed seed decides the removed tiles, the poses and the rays, so a failure repeats.
        var rng = new Random(99);
        var (root, boxes) = Block(8, new Vector3(-3, 1, 4));
        var colliders = new List<Collider>(boxes);
        // Thin out the block so rays reach inside it.
        foreach (var b in boxes.Where((_, i) => rng.Next(3) == 0).ToList()) { Object.DestroyImmediate(b.GameObject); colliders.Remove(b); }
        colliders.Add(Box(new Vector3(0, -5, 0), root, size: new Vector3(30, 0.5f, 30), name: "floor"));

        int hits = 0;
        for (int round = 0; round < 5; round++)
        {
            root.Rotation = Quat.Euler(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
            root.LocalScale = new Vector3(0.7f + rng.NextSingle() * 0.8f);
            for (int q = 0; q < 200; q++)
            {
                var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
                // Steps back from the root by up to 20 against the direction, then shifts by up to
                // 3 on X and Y. Most rays so head for the block, and some start within it.
                var origin = root.Position - dir * (rng.NextSingle() * 20) + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 0) * 6;
                var ray = new Ray(origin, dir);
                // The reference answer: each collider is tested by itself and the smallest
                // distance wins.
                float best = float.PositiveInfinity;
                Collider? expected = null;
                foreach (var c in colliders)
                    if (c.Raycast(ray, out var h) && h.Distance < best) { best = h.Distance; expected = c; }

                bool got = P.Raycast(ray, out var hit);
                // A miss has to be a miss on both sides; only then is the ray skipped, as there is
                // nothing more to compare.
                Assert.Equal(expected != null, got);
                if (expected == null) continue;
                hits++;
                Assert.Equal(best, hit.Distance, 3);
                Assert.Same(expected, hit.Collider);
                // Checks the full list too: a collider skipped or reported twice behind the
                // nearest one would change the count.
                Assert.Equal(colliders.Count(c => c.Raycast(ray, out _)), P.RaycastAll(ray).Length);
            }
        }
        Assert.True(hits > 100, $"only {hits} rays hit anything; the test would prove little");
    }

    [Fact]
    public void Spheres_are_hit_on_their_surface()
    {
        var ball = new GameObject("ball").AddComponent<SphereCollider>();
        ball.Transform.Position = new Vector3(0, 0, 5);
        ball.Transform.LocalScale = new Vector3(1, 4, 1); // the radius follows the largest axis
        Assert.True(P.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        // The radius 0.5 times the largest scale 4 gives 2, so the surface is 5 - 2 = 3 away,
        // although the ray runs along an axis scaled by 1.
        Assert.Equal(3f, hit.Distance, 4);
        Near(-Vector3.UnitZ, hit.Normal);
    }
}
