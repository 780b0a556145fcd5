/*
 * Checks materials, the way renderers share or copy them, and the built-in meshes. The material
 * tests watch the Version counter, which must move on a real change and stand still otherwise. The
 * renderer test puts the same materials on two renderers, so a write that leaks through a copy
 * shows up on the other one. The cube test works out the expected winding and texture coordinates
 * from face directions instead of relying on a vertex order.
 */
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Rendering;

public sealed class MaterialAndMeshTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Material_properties_have_defaults_and_track_changes()
    {
        var tex = new Texture2D(4, 4);
        var m = new Material("Custom/BloomedDiffuse");
        Assert.Equal("Custom/BloomedDiffuse", m.Shader);
        Assert.Equal(Color.White, m.Color);
        Assert.True(m.HasProperty(Material.ColorProperty));
        Assert.True(m.HasProperty(Material.MainTextureProperty));
        Assert.False(m.HasProperty(Material.BloomProperty));
        // Reading a float that was never set gives 0 and does not throw, so callers need no
        // HasProperty check first.
        Assert.Equal(0f, m.GetFloat(Material.BloomProperty));
        Assert.Equal(Vector2.One, m.MainTextureScale);
        Assert.Null(m.MainTexture);

        int v = m.Version;
        m.SetFloat(Material.BloomProperty, 0.3f);
        m.MainTexture = tex;
        m.MainTextureOffset = new Vector2(0.25f, 0.8571f);
        m.MainTextureScale = new Vector2(0.125f, -1f / 7f);
        m.SetColor("_Tint", Color.Red);
        // Five setters ran, and each must move the counter at least once. The comparison allows a
        // setter to count more than once.
        Assert.True(m.Version >= v + 5);
        Assert.True(m.HasProperty(Material.BloomProperty));
        Assert.Equal(0.3f, m.GetFloat(Material.BloomProperty));
        Assert.Same(tex, m.GetTexture(Material.MainTextureProperty));
        Assert.Equal(new Vector2(0.125f, -1f / 7f), m.MainTextureScale);
        Assert.Equal(Color.Red, m.GetColor("_Tint"));

        // Setting the same value again is not a change (baked geometry stays valid).
        v = m.Version;
        m.SetFloat(Material.BloomProperty, 0.3f);
        // White was never written here, only read as the default, so writing it must not count as
        // a change either.
        m.Color = Color.White;
        Assert.Equal(v, m.Version);

        // A destroyed texture reads as none.
        Object.DestroyImmediate(tex);
        Assert.Null(m.MainTexture);
    }

    [Fact]
    public void Material_copies_are_independent_and_colour_target_sets_the_tint()
    {
        var a = new Material("S") { Color = Color.Blue, MainTextureOffset = new Vector2(0.5f, 0) };
        a.SetFloat("_Bloom", 0.2f);
        var b = new Material(a);
        Assert.Equal(Color.Blue, b.Color);
        Assert.Equal(0.2f, b.GetFloat("_Bloom"));
        Assert.Equal(new Vector2(0.5f, 0), b.MainTextureOffset);
        // Each kind of value, colour, float and texture offset, is changed on the copy, because
        // each could be shared by mistake on its own.
        b.Color = Color.Green;
        b.SetFloat("_Bloom", -0.1f);
        b.MainTextureOffset = Vector2.Zero;
        Assert.Equal(Color.Blue, a.Color);
        Assert.Equal(0.2f, a.GetFloat("_Bloom"));
        Assert.Equal(new Vector2(0.5f, 0), a.MainTextureOffset);

        IColorTarget target = a;
        target.Color = Color.Red;
        // The interface writes the same stored property that the named colour lookup reads.
        Assert.Equal(Color.Red, a.GetColor(Material.ColorProperty));
    }

    [Fact]
    public void Renderer_materials_are_copied_once_while_shared_materials_stay_shared()
    {
        var shared = new Material("S");
        var top = new Material("T");
        var r1 = new GameObject("a").AddComponent<MeshRenderer>();
        var r2 = new GameObject("b").AddComponent<MeshRenderer>();
        r1.SharedMaterials = new Material?[] { top, shared };
        r2.SharedMaterials = new Material?[] { top, shared };
        Assert.Same(top, r1.SharedMaterial);

        // Reading Materials has an effect: it puts private copies into the renderer's slots. That
        // is why GetSharedMaterial(1) returns the copy afterwards and a second read does not copy
        // again.
        var own = r1.Materials;
        Assert.NotSame(shared, own[1]);
        own[1]!.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(own[1], r1.Materials[1]);          // not copied again
        Assert.Same(own[1], r1.GetSharedMaterial(1));
        Assert.Same(shared, r2.GetSharedMaterial(1));  // the other renderer is untouched

        r2.Material!.Color = Color.Green;              // Material copies just the first slot
        Assert.Equal(Color.White, top.Color);
        Assert.Same(shared, r2.GetSharedMaterial(1));

        // Changing the returned array does not change the renderer.
        var arr = r2.SharedMaterials;
        // SharedMaterials hands out a separate array, so changing a slot takes SetSharedMaterial
        // or assigning the whole array.
        arr[0] = null;
        Assert.NotNull(r2.SharedMaterial);
    }

    /// <summary>
    /// Pairs each outward normal with the direction that is up in the picture on that face. The
    /// caps have no natural up, so the top uses +Z and the bottom -Z.
    /// </summary>
    private static readonly (Vector3 normal, Vector3 up)[] Faces =
    {
        (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitX, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
    };

    [Fact]
    public void Cube_faces_map_the_texture_upright_as_seen_from_outside()
    {
        var cube = Mesh.Cube;
        Assert.Equal(2, cube.SubMeshCount);
        var v = cube.VertexSpan; var n = cube.NormalSpan; var uv = cube.UVSpan;
        for (int s = 0; s < 2; s++)
        {
            var tris = cube.GetIndexSpan(s);
            // Two caps of two triangles make 12 indices, and four sides make 24.
            Assert.Equal(s == 0 ? 12 : 24, tris.Length);
            for (int t = 0; t < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var normal = n[a];
                // Submesh 0 holds the caps, submesh 1 the sides.
                Assert.Equal(s == 0, MathF.Abs(normal.Y) > 0.99f);
                // Front faces wind clockwise seen from outside: (b - a) x (c - a) points out.
                Assert.True(Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), normal) > 0);
            }
        }
        foreach (var (normal, up) in Faces)
        {
            // Right as seen by a viewer outside looking at the face (same rule as a camera's right).
            var right = Vector3.Cross(up, -normal);
            int found = 0;
            for (int i = 0; i < v.Length; i++)
            {
                // Vertices are picked by normal, so each face must own its four corners. Corners
                // shared between faces could not carry separate normals and would spoil the count
                // below.
                if (Vector3.Dot(n[i], normal) < 0.99f) continue;
                found++;
                Assert.Equal(0.5f, Vector3.Dot(v[i], normal), 4);
                // The cube runs from -0.5 to 0.5, so adding 0.5 to the position along right or up
                // gives a coordinate from 0 to 1.
                Assert.Equal(Vector3.Dot(v[i], right) + 0.5f, uv[i].X, 4);
                Assert.Equal(Vector3.Dot(v[i], up) + 0.5f, uv[i].Y, 4);
                // Compared without tolerance on the sides, so the edge values must be exactly 0 or
                // 1.
                if (MathF.Abs(normal.Y) < 0.5f) Assert.Equal(v[i].Y > 0 ? 1f : 0f, uv[i].Y); // v = 1 along the top edge
            }
            Assert.Equal(4, found);
        }
    }

    [Fact]
    public void Built_in_meshes_are_shared_and_read_only()
    {
        Assert.Same(Mesh.Cube, Mesh.Cube);
        // The shared instance is handed to all callers, so a write must throw instead of changing
        // everyone's cube.
        Assert.Throws<InvalidOperationException>(() => Mesh.Cube.Vertices = Array.Empty<Vector3>());
        Assert.Throws<InvalidOperationException>(() => Mesh.Quad.SetTriangles(new[] { 0, 1, 2 }, 0));
        // CreateCube gives a separate mesh that may be edited, with its own Version.
        var own = Mesh.CreateCube();
        int version = own.Version;
        own.SetTriangles(own.GetTriangles(1), 0);
        Assert.True(own.Version > version);
        // Index 99 points past the cube's vertices, and two indices do not make a triangle. The
        // two mistakes give different exception types.
        Assert.Throws<ArgumentOutOfRangeException>(() => own.SetTriangles(new[] { 0, 1, 99 }, 0));
        Assert.Throws<ArgumentException>(() => own.SetTriangles(new[] { 0, 1 }, 0));
    }
}
