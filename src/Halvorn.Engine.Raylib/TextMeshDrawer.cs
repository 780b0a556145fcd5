using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Halvorn.Engine.Raylib;

/// <summary>
/// Draws <see cref="TextMesh"/>es: each distinct (text, font size, line alignment) is rendered once, in
/// white, into a render texture with mipmaps, and every text mesh showing it draws that texture as one
/// tinted quad. A text mesh looks its texture up again only when its text or font size changes, so a
/// steady frame neither renders glyphs nor allocates. Textures nobody drew for a while are freed.
/// </summary>
internal sealed class TextMeshDrawer : IDisposable
{
    /// <summary>Transparent border around the glyphs so bilinear sampling and mipmaps never bleed the edge.</summary>
    private const int PAD = 2;
    private const int KEEP_UNUSED_FRAMES = 600;

    // OpenGL blend factors: colour blends normally, but coverage adds up instead of being squared, so
    // glyph edges keep their full alpha in the texture.
    // rlgl's parameter for GL_TEXTURE_LOD_BIAS, given in hundredths.
    private const int RL_TEXTURE_MIPMAP_BIAS_RATIO = 0x4000, MIPMAP_BIAS_PERCENT = -60;
    private const int GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_FUNC_ADD = 0x8006;

    private readonly struct Key : IEquatable<Key>
    {
        public readonly string Text;
        public readonly int FontSize;
        public readonly int Column;
        public Key(string text, int fontSize, int column) { Text = text; FontSize = fontSize; Column = column; }
        public bool Equals(Key o) => FontSize == o.FontSize && Column == o.Column && string.Equals(Text, o.Text, StringComparison.Ordinal);
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(Text.GetHashCode(StringComparison.Ordinal), FontSize, Column);
    }

    internal sealed class Entry
    {
        public RenderTexture2D Target;
        /// <summary>The glyph block in pixels, without the padding.</summary>
        public Vector2 BlockSize;
        public int LastUsedFrame;
        public bool Unloaded;
    }

    /// <summary>What one text mesh last showed (kept in its <see cref="Renderer.BackendState"/>).</summary>
    private sealed class MeshState
    {
        public Entry? Entry;
        public string Text = "";
        public int FontSize;
        public int Column;
    }

    private readonly RaylibText _text;
    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly List<Key> _dead = new();
    private int _frame;
    private int _sweepCountdown = KEEP_UNUSED_FRAMES;

    public TextMeshDrawer(RaylibText text) { _text = text; }

    /// <summary>Glyph renders made so far (for tests of the caching).</summary>
    public int RenderCount { get; private set; }
    public int CachedTextures => _entries.Count;

    private static int ColumnOf(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 1,
        _ => 2,
    };

    private static TextAnchor AlignmentOf(int column) => column == 0 ? TextAnchor.MiddleLeft : column == 1 ? TextAnchor.MiddleCenter : TextAnchor.MiddleRight;

    /// <summary>
    /// Makes sure every drawn text mesh has its texture. Must run outside any camera's set-up: rendering
    /// a texture switches the frame buffer, viewport and projection and leaves the screen's behind.
    /// </summary>
    public void Prepare(RenderModule registry)
    {
        _frame++;
        var list = registry.TextMeshes;
        for (int i = 0; i < list.Count; i++)
        {
            var tm = list[i];
            string text = tm.Text;
            if (text.Length == 0) continue;
            if (tm.BackendState is not MeshState state) { state = new MeshState(); tm.BackendState = state; }
            int column = ColumnOf(tm.Anchor);
            if (state.Entry == null || state.Entry.Unloaded || state.FontSize != tm.FontSize || state.Column != column
                || !ReferenceEquals(state.Text, text) && !string.Equals(state.Text, text, StringComparison.Ordinal))
            {
                state.Entry = Acquire(new Key(text, tm.FontSize, column));
                state.Text = text;
                state.FontSize = tm.FontSize;
                state.Column = column;
            }
            state.Entry.LastUsedFrame = _frame;
        }
    }

    private Entry Acquire(Key key)
    {
        if (_entries.TryGetValue(key, out var e)) return e;
        e = Render(key);
        _entries[key] = e;
        return e;
    }

    private Entry Render(Key key)
    {
        RenderCount++;
        var size = _text.Measure(key.Text, key.FontSize);
        int w = (int)MathF.Ceiling(size.X) + 2 * PAD, h = (int)MathF.Ceiling(size.Y) + 2 * PAD;
        var target = RL.LoadRenderTexture(Math.Max(1, w), Math.Max(1, h));
        RL.BeginTextureMode(target);
        RL.ClearBackground(new RColor(255, 255, 255, 0));
        // Y up like the UI, so the texture's row 0 is the text's bottom and v = 0 samples it: the quad
        // needs no flip (raylib's own Y-down set-up would store the text upside down).
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, 0, h, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        _text.Draw(key.Text, new Rect(PAD, PAD, size.X, size.Y), key.FontSize, AlignmentOf(key.Column), false, Color.White, 0f);
        RL.EndBlendMode();
        RL.EndTextureMode();
        // Faces are often seen much smaller than the glyphs were rendered; without mipmaps they shimmer.
        var texture = target.Texture;
        RL.GenTextureMipmaps(ref texture);
        target.Texture = texture;
        RL.SetTextureFilter(target.Texture, TextureFilter.Trilinear);
        RL.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        // A slightly finer mipmap than the footprint asks for: thin strokes would otherwise average
        // into the plate and small faces show grey smudges instead of digits.
        Rlgl.TextureParameters(target.Texture.Id, RL_TEXTURE_MIPMAP_BIAS_RATIO, MIPMAP_BIAS_PERCENT);
        return new Entry { Target = target, BlockSize = size, LastUsedFrame = _frame };
    }

    /// <summary>
    /// Draws the prepared text meshes that the camera sees from their front. The caller has set the
    /// camera's matrices, depth test on and depth writes off; culling must be off (rlgl's quads are wound
    /// for a right-handed world), the front test is done here instead.
    /// </summary>
    public void Draw(RenderModule registry, Camera cam, int mask)
    {
        var list = registry.TextMeshes;
        if (list.Count == 0) return;
        var camPos = cam.Transform.Position;
        var camForward = cam.Transform.Forward;
        bool ortho = cam.Orthographic;
        for (int i = 0; i < list.Count; i++)
        {
            var tm = list[i];
            if (tm.BackendState is not MeshState { Entry: { Unloaded: false } e } || tm.Text.Length == 0) continue;
            if ((mask & (1 << tm.GameObject.Layer)) == 0 || tm.Color.A <= 0f) continue;
            var m = tm.Transform.LocalToWorldMatrix;
            tm.GetLocalRect(e.BlockSize, out var min, out var max);
            float pad = PAD * tm.CharacterSize;
            min -= new Vector2(pad, pad);
            max += new Vector2(pad, pad);
            var p00 = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
            var p10 = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
            var p11 = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
            var p01 = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
            // The readable side faces the object's -Z; from behind the text would show mirrored.
            var towardViewer = Vector3.TransformNormal(-Vector3.UnitZ, m);
            var centre = (p00 + p11) * 0.5f;
            float facing = ortho ? -Vector3.Dot(camForward, towardViewer) : Vector3.Dot(camPos - centre, towardViewer);
            if (facing <= 0f) continue;
            var c = Conv.ToRaylib(tm.Color);
            Rlgl.SetTexture(e.Target.Texture.Id);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(p00, 0, 0);
            Vertex(p10, 1, 0);
            Vertex(p11, 1, 1);
            Vertex(p01, 0, 1);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Frees the textures no text mesh has drawn for a while (old countdown values, say).</summary>
    public void Sweep()
    {
        if (--_sweepCountdown > 0) return;
        _sweepCountdown = KEEP_UNUSED_FRAMES;
        foreach (var kv in _entries)
            if (_frame - kv.Value.LastUsedFrame > KEEP_UNUSED_FRAMES) _dead.Add(kv.Key);
        for (int i = 0; i < _dead.Count; i++)
        {
            var e = _entries[_dead[i]];
            RL.UnloadRenderTexture(e.Target);
            e.Unloaded = true;
            _entries.Remove(_dead[i]);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) { RL.UnloadRenderTexture(e.Target); e.Unloaded = true; }
        _entries.Clear();
    }
}
