using System.Numerics;
using Halvorn.Engine;
using Halvorn.Kelvaro;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RModel = Raylib_cs.Model;
using RTexture = Raylib_cs.Texture2D;
using ECamera = Halvorn.Engine.Camera;
using ETexture = Halvorn.Engine.Texture2D;

namespace Kelvaro.Bench;

/// <summary>
/// The same tiles drawn by raylib alone: one static mesh with every cube baked in world space, atlas
/// UVs like the tiles' materials, one <c>DrawModel</c> per frame with raylib's default shader. Our
/// world is left-handed and raylib's right-handed, so positions and the camera are mirrored in z;
/// the picture is the same, pixel for pixel in coverage.
/// </summary>
internal sealed unsafe class DrawRawCubes : IDisposable
{
    private RModel _model;
    private RTexture _texture;
    // For moving the cubes: each vertex where its cube sits at rest, and the cube it belongs to.
    private readonly Vector3[] _restVertices;
    private readonly int[] _cubeOfVertex;
    private readonly Vector3[] _moved;
    private readonly Vector3 _up;
    private Camera3D _camera;
    private readonly RColor _clear;
    public int Cubes { get; }
    public int Faces { get; }

    // Local axes of a cube's faces: +X, -X, +Y, -Y, +Z, -Z.
    private static readonly Vector3[] Axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };

    /// <param name="leaveOutHidden">Leave out faces that touch another tile of the body (as our backend does).</param>
    public DrawRawCubes(IReadOnlyList<Tile> tiles, ECamera camera, ETexture atlas, bool leaveOutHidden)
    {
        _clear = ToRaylib(camera.ClearColor);
        _camera = new Camera3D
        {
            Position = Mirror(camera.Transform.Position),
            Target = Mirror(camera.Transform.Position + camera.Transform.Forward),
            Up = Mirror(camera.Transform.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        var occupied = new HashSet<(int, int, int)>();
        foreach (var t in tiles) occupied.Add(Cell(t.Transform.LocalPosition));
        int faces = 0;
        foreach (var t in tiles)
        {
            var c = Cell(t.Transform.LocalPosition);
            for (int a = 0; a < 6; a++) if (!leaveOutHidden || !occupied.Contains(Step(c, a))) faces++;
        }
        Cubes = tiles.Count;
        Faces = faces;
        if (faces * 4 > 65535) throw new InvalidOperationException("too many faces for one raylib mesh (16-bit indices)");

        var mesh = new RMesh(faces * 4, faces * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var verts = mesh.VerticesAs<Vector3>();
        var norms = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var inds = mesh.IndicesAs<ushort>();
        _restVertices = new Vector3[faces * 4];
        _cubeOfVertex = new int[faces * 4];
        _moved = new Vector3[faces * 4];
        // A unit step up in the tiles' parent, in world units (the parent may be scaled).
        _up = Mirror(tiles.Count > 0 ? Vector3.TransformNormal(Vector3.UnitY, tiles[0].Transform.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity) : Vector3.UnitY);
        int v = 0, i = 0, cube = 0;
        Span<Vector3> corner = stackalloc Vector3[4];
        Span<Vector2> cornerUv = stackalloc Vector2[4];
        foreach (var t in tiles)
        {
            var cell = Cell(t.Transform.LocalPosition);
            var world = t.Transform.LocalToWorldMatrix;
            int pictureCell = ((t.Value % TileAtlas.TOP_CELL) + TileAtlas.TOP_CELL) % TileAtlas.TOP_CELL;
            for (int a = 0; a < 6; a++)
            {
                if (leaveOutHidden && occupied.Contains(Step(cell, a))) continue;
                var n = Axes[a];
                // Two axes spanning the face.
                var u = a < 2 ? Vector3.UnitZ : Vector3.UnitX;
                var w = Vector3.Cross(n, u);
                int atlasCell = a is 2 or 3 ? TileAtlas.TOP_CELL : pictureCell;
                var scale = TileAtlas.CellScale;
                var offset = TileAtlas.CellOffset(atlasCell);
                for (int k = 0; k < 4; k++)
                {
                    float su = k is 1 or 2 ? 0.5f : -0.5f, sw = k >= 2 ? 0.5f : -0.5f;
                    corner[k] = Mirror(Vector3.Transform(n * 0.5f + u * su + w * sw, world));
                    cornerUv[k] = new Vector2(su + 0.5f, sw + 0.5f) * scale + offset;
                }
                var normal = Vector3.Normalize(Mirror(Vector3.TransformNormal(n, world)));
                // Counter-clockwise seen from outside, raylib's front face.
                bool flip = Vector3.Dot(Vector3.Cross(corner[1] - corner[0], corner[2] - corner[0]), normal) < 0;
                for (int k = 0; k < 4; k++)
                {
                    _restVertices[v + k] = corner[k];
                    _cubeOfVertex[v + k] = cube;
                    verts[v + k] = corner[k];
                    norms[v + k] = normal;
                    uvs[v + k] = cornerUv[k];
                }
                ushort b = (ushort)v;
                if (!flip) { inds[i++] = b; inds[i++] = (ushort)(b + 1); inds[i++] = (ushort)(b + 2); inds[i++] = b; inds[i++] = (ushort)(b + 2); inds[i++] = (ushort)(b + 3); }
                else { inds[i++] = b; inds[i++] = (ushort)(b + 2); inds[i++] = (ushort)(b + 1); inds[i++] = b; inds[i++] = (ushort)(b + 3); inds[i++] = (ushort)(b + 2); }
                v += 4;
            }
            cube++;
        }
        // Dynamic: the moving kind rewrites the positions every frame.
        RL.UploadMesh(ref mesh, true);
        _model = RL.LoadModelFromMesh(mesh);

        // The atlas's own pixels and sampling, uploaded as our backend does (row 0 at v = 0).
        fixed (Color32* p = atlas.Pixels)
        {
            var img = new Image { Data = p, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture = RL.LoadTextureFromImage(img);
        }
        bool mips = atlas.MipMaps && atlas.FilterMode == FilterMode.Trilinear;
        if (mips) RL.GenTextureMipmaps(ref _texture);
        RL.SetTextureFilter(_texture, atlas.FilterMode == FilterMode.Point ? TextureFilter.Point : mips ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(_texture, TextureWrap.Repeat);
        RL.SetMaterialTexture(ref _model, 0, MaterialMapIndex.Albedo, ref _texture);
    }

    /// <summary>
    /// Raises each cube by <paramref name="lift"/>[cube] units of its parent's up axis (tiles in the order they
    /// were given) and sends the new positions to the GPU: one vertex buffer update.
    /// </summary>
    public void Lift(ReadOnlySpan<float> lift)
    {
        for (int v = 0; v < _moved.Length; v++) _moved[v] = _restVertices[v] + _up * lift[_cubeOfVertex[v]];
        fixed (Vector3* p = _moved) RL.UpdateMeshBuffer(_model.Meshes[0], 0, p, _moved.Length * sizeof(Vector3), 0);
    }

    /// <summary>One frame: clear, the model, present.</summary>
    public void Frame() => Frame(null);

    /// <summary>One frame, saved as a PNG at <paramref name="capturePath"/> (full path) when given.</summary>
    public void Frame(string? capturePath)
    {
        RL.BeginDrawing();
        RL.ClearBackground(_clear);
        RL.BeginMode3D(_camera);
        RL.DrawModel(_model, Vector3.Zero, 1f, new RColor(255, 255, 255, 255));
        RL.EndMode3D();
        if (capturePath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = RL.LoadImageFromScreen();
            RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            RL.ExportImage(img, capturePath);
            RL.UnloadImage(img);
        }
        RL.EndDrawing();
    }

    // Raylib's 3D mode uses its own near and far planes, ours are the camera's; both enclose the body.
    private static Vector3 Mirror(Vector3 p) => new(p.X, p.Y, -p.Z);

    private static (int, int, int) Cell(Vector3 local) =>
        ((int)MathF.Round(local.X * 2f), (int)MathF.Round(local.Y * 2f), (int)MathF.Round(local.Z * 2f));

    private static (int, int, int) Step((int x, int y, int z) c, int axis) => axis switch
    {
        0 => (c.x + 2, c.y, c.z), 1 => (c.x - 2, c.y, c.z),
        2 => (c.x, c.y + 2, c.z), 3 => (c.x, c.y - 2, c.z),
        4 => (c.x, c.y, c.z + 2), _ => (c.x, c.y, c.z - 2),
    };

    private static RColor ToRaylib(Halvorn.Engine.Color c) =>
        new((byte)(Mathf.Clamp01(c.R) * 255), (byte)(Mathf.Clamp01(c.G) * 255), (byte)(Mathf.Clamp01(c.B) * 255), (byte)255);

    public void Dispose()
    {
        RL.UnloadModel(_model); // also frees the mesh
        RL.UnloadTexture(_texture);
    }
}
