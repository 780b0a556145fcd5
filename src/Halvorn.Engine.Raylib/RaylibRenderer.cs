/*
 * Renders one engine frame to the raylib window and can save it as a screenshot. Render opens the
 * frame, DrawFrame brings the mesh batches and text textures up to date, draws the cameras in
 * depth order and then the UI, and the caches are swept once the frame is closed. Meshes are drawn
 * directly with the lit material, while sprites and particles go through rlgl's vertex queue,
 * which must be flushed before any state they depend on changes. The lists held in fields are
 * scratch space reused between frames, so rendering is not reentrant.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using RMaterial = Raylib_cs.Material;

namespace Halvorn.Engine.Raylib;

/// <summary>
/// Draws a frame: every enabled camera's view of the mesh renderers (batched), text meshes, sprites and particles,
/// then the engine's UI draw list on top. Our world is left-handed; the cameras' projection matrices
/// map it straight to OpenGL's clip space, so nothing is mirrored, and triangle winding is reversed
/// when meshes are baked (see <see cref="MeshBatcher"/>).
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly MeshBatcher _batcher = new();
    /// <summary>
    /// Handed in by the caller, who keeps ownership; Dispose leaves it alone.
    /// </summary>
    private readonly RaylibText _text;
    private readonly TextMeshDrawer _textMeshes;
    private readonly List<Camera> _cameraOrder = new();
    private readonly List<SpriteRenderer> _spriteOrder = new();
    /// <summary>
    /// The nested UI clips, each already cut to its parent. Empty means the scissor test is off.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private Shader _shader;
    private RMaterial _material;
    private readonly Texture2D _particleDot;
    private bool _disposed;
    /// <summary>
    /// Frames left until the next sweep of the mesh batcher.
    /// </summary>
    private int _sweepCountdown = 300;

    /// <summary>Direction the light travels in the world (from the upper left front).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));
    public Color LightColor { get; set; } = new(0.6f, 0.6f, 0.6f);
    public Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.47f);

    /// <summary>Where the next screenshot goes; taken at the end of the first frame for which <see cref="CaptureWhen"/> holds.</summary>
    public string? CapturePath { get; set; }
    /// <summary>
    /// Asked once a frame while a capture path is set; null means the next frame is taken.
    /// </summary>
    public Func<Engine, bool>? CaptureWhen { get; set; }
    /// <summary>The file of the last screenshot written, or null.</summary>
    public string? LastCapture { get; private set; }
    /// <summary>Chunks rebuilt in the last frame (for diagnostics and tests of the batching).</summary>
    public int ChunkRebuildsLastFrame => _batcher.ChunkRebuildsLastFrame;
    public RaylibText Text => _text;
    /// <summary>Texts rendered into textures so far (each distinct text once, again only after it changes).</summary>
    public int TextMeshRenders => _textMeshes.RenderCount;

    public RaylibRenderer(RaylibText text)
    {
        _text = text;
        _textMeshes = new TextMeshDrawer(text);
        _shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _material = RL.LoadMaterialDefault();
        // The material only holds the shader's handle; this class keeps ownership and unloads it
        // in Dispose.
        _material.Shader = _shader;
        ApplyLight();
        _particleDot = MakeDot(32);
    }

    private void ApplyLight()
    {
        var d = LightDirection; var lc = LightColor; var ac = AmbientColor;
        SetVec3("lightDir", d);
        SetVec3("lightColor", new Vector3(lc.R, lc.G, lc.B));
        SetVec3("ambientColor", new Vector3(ac.R, ac.G, ac.B));
    }

    private void SetVec3(string name, Vector3 v)
    {
        int loc = RL.GetShaderLocation(_shader, name);
        // A negative location means the linked shader has no such active uniform, and the value is
        // skipped.
        if (loc >= 0) RL.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
    }

    /// <summary>A soft round spot, the default particle picture.</summary>
    private static Texture2D MakeDot(int size)
    {
        var t = new Texture2D(size, size) { Name = "Particle", WrapMode = TextureWrapMode.Clamp, MipMaps = true };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the middle as a fraction of the radius: about 0 at the centre and
                // 1 halfway along an edge. Corners reach about 1.41, which the clamp turns into
                // full transparency.
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Mathf.Clamp01(1f - d);
                // White throughout, so the particle's colour tints it; only alpha varies. The
                // smoothstep curve fades gently at both ends: a = 0.5 gives 0.25 * 2 * 255, stored
                // as 127.
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * a * (3 - 2 * a) * 255)));
            }
        t.Apply();
        return t;
    }

    public void Render(Engine engine)
    {
        if (_disposed) return;
        RL.BeginDrawing();
        try
        {
            DrawFrame(engine);
            // Runs before EndDrawing, while the finished picture is still in the back buffer.
            if (CapturePath != null && (CaptureWhen == null || CaptureWhen(engine))) Capture(CapturePath);
        }
        finally
        {
            // Closes the frame even when drawing throws. The exception still reaches the caller,
            // and the sweeps below are then skipped.
            RL.EndDrawing();
        }
        // The batcher is swept once every 300 completed frames, the other two caches after each
        // one.
        if (--_sweepCountdown <= 0) { _sweepCountdown = 300; _batcher.Sweep(); }
        _textures.Sweep();
        _textMeshes.Sweep();
    }

    private void DrawFrame(Engine engine)
    {
        // At least one pixel each way, so the UI projection never divides by a zero width or
        // height.
        int w = Math.Max(1, engine.ScreenWidth), h = Math.Max(1, engine.ScreenHeight);
        if (engine.TryGetModule<RenderModule>(out var registry))
        {
            // Both updates run once, before the camera loop, so all cameras draw from the same
            // batches and text textures.
            _batcher.Sync(registry);
            _textMeshes.Prepare(registry);
            SortCameras(registry);
            // A full-screen clear costs real time on a software rasteriser (more with MSAA); skip ours
            // when the first camera clears the whole screen anyway.
            if (_cameraOrder.Count == 0 || !ClearsWholeScreen(_cameraOrder[0], w, h)) RL.ClearBackground(new RColor(0, 0, 0, 255));
            for (int i = 0; i < _cameraOrder.Count; i++) DrawCamera(_cameraOrder[i], registry, w, h);
            // Emptied after use so the list does not keep cameras alive between frames.
            _cameraOrder.Clear();
        }
        else RL.ClearBackground(new RColor(0, 0, 0, 255));
        DrawUI(engine.UIDrawList, w, h);
    }

    /// <summary>
    /// Rounds exactly as DrawCamera does, so the two agree. If this answered yes for a view that
    /// clears less, the uncovered pixels would never be cleared.
    /// </summary>
    private static bool ClearsWholeScreen(Camera cam, int screenW, int screenH)
    {
        if (cam.ClearFlags != CameraClearFlags.SolidColor) return false;
        var pr = cam.PixelRect;
        int x = (int)MathF.Round(pr.X), y = (int)MathF.Round(pr.Y);
        return x <= 0 && y <= 0 && x + (int)MathF.Round(pr.Width) >= screenW && y + (int)MathF.Round(pr.Height) >= screenH;
    }

    /// <summary>
    /// Insertion sort by ascending depth, so higher depths are drawn later and on top. The strict
    /// comparison keeps equal depths in registry order: depths 1, 0, 1 become 0, first 1, second 1.
    /// </summary>
    private void SortCameras(RenderModule registry)
    {
        _cameraOrder.Clear();
        var cams = registry.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            int at = _cameraOrder.Count;
            while (at > 0 && _cameraOrder[at - 1].Depth > c.Depth) at--;
            _cameraOrder.Insert(at, c);
        }
    }

    // ----- 3D -----

    private void DrawCamera(Camera cam, RenderModule registry, int screenW, int screenH)
    {
        // Draws one camera's view in its own part of the screen. On return the projection,
        // full-screen viewport and depth settings are back as the UI pass expects them.
        var pr = cam.PixelRect;
        int x = (int)MathF.Round(pr.X), y = (int)MathF.Round(pr.Y);
        int vw = (int)MathF.Round(pr.Width), vh = (int)MathF.Round(pr.Height);
        // A view that rounds to no pixels is skipped before any state is touched.
        if (vw <= 0 || vh <= 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, vw, vh);
        if (cam.ClearFlags != CameraClearFlags.Nothing)
        {
            // A scissored clear is the slow path of the software rasteriser; a whole-screen view needs none.
            bool whole = x <= 0 && y <= 0 && x + vw >= screenW && y + vh >= screenH;
            // Clearing ignores the viewport but obeys the scissor, so without it a small view
            // would wipe the whole screen.
            if (!whole) { Rlgl.EnableScissorTest(); Rlgl.Scissor(x, y, vw, vh); }
            // ClearBackground resets depth as well as colour. Alpha is forced to 1, so a
            // translucent clear colour still leaves an opaque background.
            if (cam.ClearFlags == CameraClearFlags.SolidColor) RL.ClearBackground(Conv.ToRaylib(cam.ClearColor.WithAlpha(1f)));
            else ClearDepthOnly();
            if (!whole) Rlgl.DisableScissorTest();
        }

        var proj = cam.ProjectionMatrix;
        var view = cam.WorldToCameraMatrix;
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the projection that was active before; the matching pop comes after the last
        // flush, since queued vertices are drawn with the matrices in force at that moment.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // A System.Numerics row-vector matrix laid out in memory is exactly OpenGL's column-major array.
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        int mask = cam.CullingMask;
        // Opaque meshes go first with depth writing on, so the later passes are hidden wherever
        // something solid stands in front.
        DrawGroups(mask, transparent: false);

        Rlgl.DrawRenderBatchActive();
        // Translucent things still test against the opaque depth but write none, so they do not
        // cut holes in one another.
        Rlgl.DisableDepthMask();
        DrawGroups(mask, transparent: true);
        // Text, sprites and particles are flat, so they must stay visible from behind or when a
        // negative scale reverses their winding.
        Rlgl.DisableBackfaceCulling();
        _textMeshes.Draw(registry, cam, mask);
        DrawSprites(registry, cam, mask);
        DrawParticles(registry, cam, mask);
        // Flushes the queued quads while depth writing and culling are still off; moving it below
        // the next two calls would draw them with the wrong state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, screenW, screenH);
    }

    /// <summary>
    /// Draws the batches of one kind, opaque or transparent, whose layer is in the camera's mask. A
    /// layer is a bit position, so layer 5 is drawn when the bit worth 32 is set.
    /// </summary>
    private void DrawGroups(int mask, bool transparent)
    {
        var groups = _batcher.Groups;
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            var key = group.Key;
            if (key.Transparent != transparent || (mask & (1 << key.Layer)) == 0) continue;
            var anchor = key.Anchor;
            // A group follows its anchor's transform. No anchor means an identity matrix; a
            // destroyed anchor means the group is not drawn.
            if (anchor is { IsDestroyed: true }) continue;
            Matrix4x4 model = default;
            bool bound = false;
            for (int c = 0; c < group.Chunks.Count; c++)
            {
                var chunk = group.Chunks[c];
                // Chunks without uploaded geometry or without pieces have nothing to draw and must
                // not trigger the texture lookup below.
                if (!chunk.Uploaded || chunk.Pieces.Count == 0) continue;
                if (!bound)
                {
                    // Bound only once something draws with it: the pools keep groups of hidden tiles for
                    // every style, and uploading their atlases up front cost the first frame tens of
                    // milliseconds and tens of megabytes.
                    bound = true;
                    model = Conv.ToRaylib(anchor != null ? anchor.LocalToWorldMatrix : Matrix4x4.Identity);
                    _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(key.Texture);
                    _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(255, 255, 255, 255);
                }
                RL.DrawMesh(chunk.Gpu, _material, model);
            }
        }
    }

    private sealed class SpriteOrder : IComparer<SpriteRenderer>
    {
        public static readonly SpriteOrder Instance = new();
        /// <summary>
        /// Compares the sorting order alone, and List.Sort is not stable, so sprites that must
        /// overlap in a fixed way need different orders. Nulls never get here, because the caller
        /// reads each renderer's layer before adding it.
        /// </summary>
        public int Compare(SpriteRenderer? a, SpriteRenderer? b) => a!.SortingOrder.CompareTo(b!.SortingOrder);
    }

    private void DrawSprites(RenderModule registry, Camera cam, int mask)
    {
        var list = registry.SpriteRenderers;
        if (list.Count == 0) return;
        _spriteOrder.Clear();
        for (int i = 0; i < list.Count; i++)
            if ((mask & (1 << list[i].GameObject.Layer)) != 0 && list[i].Sprite != null) _spriteOrder.Add(list[i]);
        _spriteOrder.Sort(SpriteOrder.Instance);
        for (int i = 0; i < _spriteOrder.Count; i++)
        {
            var sr = _spriteOrder[i];
            var sp = sr.Sprite!;
            var tex = _textures.Get(sp.Texture);
            float tw = sp.Texture.Width, th = sp.Texture.Height;
            float u0 = sp.Rect.X / tw, u1 = sp.Rect.XMax / tw, v0 = sp.Rect.Y / th, v1 = sp.Rect.YMax / th;
            // Flipping swaps texture coordinates and leaves the corners alone, so the sprite does
            // not move about its pivot.
            if (sr.FlipX) (u0, u1) = (u1, u0);
            if (sr.FlipY) (v0, v1) = (v1, v0);
            var size = sr.Size;
            // The pivot is a fraction of the size placed at the local origin: size 2 with pivot
            // 0.5 spans -1 to 1, with pivot 0 it spans 0 to 2.
            float x0 = -sp.Pivot.X * size.X, y0 = -sp.Pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
            var m = sr.Transform.LocalToWorldMatrix;
            var c = Conv.ToRaylib(sr.Color);
            Rlgl.SetTexture(tex.Id);
            // Makes room for the four vertices before the quad begins, flushing the queue if it is
            // too full.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex3(Vector3.Transform(new Vector3(x0, y0, 0), m), u0, v0);
            Vertex3(Vector3.Transform(new Vector3(x1, y0, 0), m), u1, v0);
            Vertex3(Vector3.Transform(new Vector3(x1, y1, 0), m), u1, v1);
            Vertex3(Vector3.Transform(new Vector3(x0, y1, 0), m), u0, v1);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        _spriteOrder.Clear();
    }

    private static void Vertex3(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(RenderModule registry, Camera cam, int mask)
    {
        var systems = registry.ParticleSystems;
        if (systems.Count == 0) return;
        // The camera's right and up axes in world space. Quads built from them face the camera
        // wherever it looks.
        var rot = cam.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.ParticleCount == 0 || (mask & (1 << ps.GameObject.Layer)) == 0) continue;
            var tex = _textures.Get(ps.Texture ?? _particleDot);
            // Blending applies when the queue is drawn, not when it is filled, so earlier quads
            // are flushed before the mode changes.
            if (ps.AdditiveBlending) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Additive); }
            Rlgl.SetTexture(tex.Id);
            var parts = ps.Particles;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                float half = p.Size * 0.5f;
                Vector3 r = right * half, u = up * half;
                if (p.Rotation != 0)
                {
                    float a = p.Rotation * Mathf.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
                    (r, u) = (r * cos + u * sin, u * cos - r * sin);
                }
                var c = Conv.ToRaylib(p.Color);
                var at = p.WorldPosition;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex3(at - r - u, 0, 0);
                Vertex3(at + r - u, 1, 0);
                Vertex3(at + r + u, 1, 1);
                Vertex3(at - r + u, 0, 1);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            // The additive quads must be drawn before the normal mode returns for the next system.
            if (ps.AdditiveBlending) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Alpha); }
        }
    }

    private const uint GL_DEPTH_BUFFER_BIT = 0x00000100;

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);

    /// <summary>
    /// Set once the library or its function proves missing, so later frames do not pay for another
    /// failed lookup and exception.
    /// </summary>
    private static bool _noGlClear;

    /// <summary>
    /// Clears depth and keeps colour, so this camera draws over the earlier picture. It needs a
    /// current OpenGL context and respects the scissor set by DrawCamera.
    /// </summary>
    private static void ClearDepthOnly()
    {
        if (_noGlClear) return;
        try { glClear(GL_DEPTH_BUFFER_BIT); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noGlClear = true; }
    }

    // ----- screenshots -----

    private void Capture(string path)
    {
        // The last queued quads have to reach the frame buffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            // Translucent UI leaves alpha below 255 in the frame buffer; the picture must be opaque.
            RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (RL.ExportImage(img, Path.GetFullPath(path))) LastCapture = Path.GetFullPath(path);
            else Debug.LogError("Screenshot could not be written to " + path);
        }
        finally
        {
            RL.UnloadImage(img);
        }
        // Reached whether or not the file was written, so a refused export is not retried. An
        // exception above skips it, and the path stays set for the next frame.
        CapturePath = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before anything is released, so a second Dispose or a later Render returns at once.
        _disposed = true;
        _batcher.Dispose();
        _textMeshes.Dispose();
        _textures.Dispose();
        _material.Shader = default;
        RL.UnloadShader(_shader);
    }
}
