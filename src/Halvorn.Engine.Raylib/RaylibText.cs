using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Halvorn.Engine.Raylib;

/// <summary>
/// Text drawn from a TTF font loaded at a few pixel sizes (the nearest size at or above the one asked
/// for is scaled down, so small and large text both stay sharp). Layout and measurement share one code
/// path, so <see cref="Measure"/> reports exactly what <see cref="Draw"/> covers. Drawing works in the
/// UI's coordinates: pixels with the origin at the lower-left and Y up.
/// </summary>
public sealed unsafe class RaylibText : ITextMeasurer, IDisposable
{
    /// <summary>Line advance as a multiple of the font size (matches the headless approximation).</summary>
    public const float LineHeight = 1.15f;
    // The look's text sizes and the minimum label size have their own atlases: a 14 px label drawn from a
    // 16 px atlas comes out soft. Atlases load on first use, so unused sizes cost nothing.
    private static readonly int[] Sizes = { 14, 16, 20, 24, 28, 32, 40, 48, 64, 96 };
    // Each size is two atlases: Latin-1 with the common punctuation, and the rest (Latin Extended-A,
    // Cyrillic), loaded only when a text needs one of its letters. One atlas of both took a 48 px atlas
    // to 1024×1024 (4 MB with its glyph copies) where the first page alone fits 1024×512.
    private const int Pages = 2;

    private readonly string? _path;
    private readonly Font?[] _fonts = new Font?[Sizes.Length * Pages];
    private readonly int[][] _codepoints;
    private bool _disposed;

    private struct Line { public int Start, Length; public float Width; }
    private readonly List<Line> _lines = new();

    public RaylibText(string? fontPath)
    {
        _path = fontPath != null && File.Exists(fontPath) ? fontPath : null;
        _codepoints = new[] { BuildCodepoints(0), BuildCodepoints(1) };
    }

    /// <summary>The font file in use, or null for raylib's built-in font.</summary>
    public string? FontPath => _path;

    /// <summary>A sans-serif system font: fontconfig's answer, else DejaVu Sans, else none (raylib's own font).</summary>
    public static string? FindSystemFont()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", "-f \"%{file}\" sans-serif") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p != null)
            {
                string outText = p.StandardOutput.ReadToEnd().Trim().Trim('"');
                p.WaitForExit(2000);
                if (outText.Length > 0 && File.Exists(outText) && (outText.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || outText.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return outText;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }
        const string dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        return File.Exists(dejavu) ? dejavu : null;
    }

    private static int[] BuildCodepoints(int page)
    {
        var list = new List<int>();
        if (page == 0)
        {
            for (int c = 32; c < 127; c++) list.Add(c);
            for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);    // Latin-1
            list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 });
        }
        else
        {
            for (int c = 0x100; c <= 0x17F; c++) list.Add(c);  // Latin Extended-A
            for (int c = 0x400; c <= 0x45F; c++) list.Add(c);  // basic Cyrillic
        }
        return list.ToArray();
    }

    /// <summary>The atlas page that holds a codepoint; letters in neither fall back to the first page's '?'.</summary>
    private static int PageOf(int codepoint) => codepoint is (>= 0x100 and <= 0x17F) or (>= 0x400 and <= 0x45F) ? 1 : 0;

    private static int SlotFor(float size)
    {
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= size) return i;
        return Sizes.Length - 1;
    }

    private Font FontAt(int slot, int page, float size, out float scale)
    {
        var f = _fonts[slot * Pages + page];
        if (f == null)
        {
            Font loaded;
            if (_path != null)
            {
                // Some glyphs (Ĵ, Ŀ, ...) overhang the em box and raylib warns about each; that is harmless.
                RL.SetTraceLogLevel(TraceLogLevel.Error);
                var codepoints = _codepoints[page];
                loaded = RL.LoadFontEx(_path, Sizes[slot], codepoints, codepoints.Length);
                RL.SetTraceLogLevel(TraceLogLevel.Warning);
                if (loaded.Texture.Id == 0 || loaded.GlyphCount == 0) loaded = RL.GetFontDefault();
                else RL.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            }
            else loaded = RL.GetFontDefault();
            _fonts[slot * Pages + page] = loaded;
            f = loaded;
        }
        var font = f.Value;
        scale = size / Math.Max(1, font.BaseSize);
        return font;
    }

    private float Advance(int slot, float size, int codepoint)
    {
        var font = FontAt(slot, PageOf(codepoint), size, out float scale);
        int gi = RL.GetGlyphIndex(font, codepoint);
        var g = font.Glyphs[gi];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width;
        return adv * scale;
    }

    private static int CodepointAt(string s, int i, out int units)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { units = 2; return char.ConvertToUtf32(s[i], s[i + 1]); }
        units = 1;
        return s[i];
    }

    /// <summary>Splits text into lines at newlines and, when <paramref name="wrapWidth"/> is positive, at spaces.</summary>
    private void Layout(string text, float fontSize, float wrapWidth)
    {
        _lines.Clear();
        int slot = SlotFor(fontSize);
        int lineStart = 0, lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                _lines.Add(new Line { Start = lineStart, Length = i - lineStart, Width = width });
                i++; lineStart = i; width = 0; lastBreak = -1;
                continue;
            }
            if (ch == '\r') { i++; continue; }
            int cp = CodepointAt(text, i, out int units);
            float adv = Advance(slot, fontSize, cp);
            if (wrapWidth > 0 && width + adv > wrapWidth && i > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    _lines.Add(new Line { Start = lineStart, Length = lastBreak - lineStart, Width = widthAtBreak });
                    lineStart = lastBreak + 1;
                    width = MeasureRun(slot, fontSize, text, lineStart, i - lineStart);
                }
                else
                {
                    _lines.Add(new Line { Start = lineStart, Length = i - lineStart, Width = width });
                    lineStart = i; width = 0;
                }
                lastBreak = -1;
            }
            if (ch == ' ') { lastBreak = i; widthAtBreak = width; }
            width += adv;
            i += units;
        }
        _lines.Add(new Line { Start = lineStart, Length = text.Length - lineStart, Width = width });
    }

    private float MeasureRun(int slot, float size, string text, int start, int length)
    {
        float w = 0;
        for (int i = start; i < start + length;)
        {
            int cp = CodepointAt(text, i, out int units);
            if (cp != '\r') w += Advance(slot, size, cp);
            i += units;
        }
        return w;
    }

    public Vector2 Measure(string text, float fontSize) => Measure(text, fontSize, 0);

    /// <summary>Width of the widest line and the height of all lines, wrapping at <paramref name="wrapWidth"/> when positive.</summary>
    public Vector2 Measure(string text, float fontSize, float wrapWidth)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, Math.Max(0, fontSize));
        Layout(text, fontSize, wrapWidth);
        float w = 0;
        for (int i = 0; i < _lines.Count; i++) w = MathF.Max(w, _lines[i].Width);
        return new Vector2(w, _lines.Count * fontSize * LineHeight);
    }

    /// <summary>Draws text inside a rectangle with an alignment, rotated about the rectangle's centre.</summary>
    public void Draw(string text, Rect rect, float fontSize, TextAnchor alignment, bool wrap, Color color, float rotationDegrees)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || color.A <= 0) return;
        Layout(text, fontSize, wrap ? rect.Width : 0);
        int slot = SlotFor(fontSize);
        int page = 0;
        var font = FontAt(slot, page, fontSize, out float scale);
        float lineH = fontSize * LineHeight;
        float blockH = _lines.Count * lineH;
        float top = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.YMax,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.Y + (rect.Height + blockH) * 0.5f,
            _ => rect.Y + blockH,
        };
        int column = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 1,
            _ => 2,
        };
        var tint = Conv.ToRaylib(color);
        var centre = rect.Center;
        float rad = rotationDegrees * Mathf.Deg2Rad;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        bool snap = rotationDegrees == 0f && MathF.Abs(scale - 1f) < 0.001f;
        Rlgl.SetTexture(font.Texture.Id);
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float pad = font.GlyphPadding;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float x = column == 0 ? rect.X : column == 1 ? rect.X + (rect.Width - line.Width) * 0.5f : rect.XMax - line.Width;
            float lineTop = top - li * lineH;
            // Centre the glyphs' em box in the taller line box.
            float glyphTop = lineTop - (lineH - fontSize) * 0.5f;
            for (int i = line.Start; i < line.Start + line.Length;)
            {
                int cp = CodepointAt(text, i, out int units);
                i += units;
                if (cp == '\r') continue;
                if (PageOf(cp) != page)
                {
                    page = PageOf(cp);
                    font = FontAt(slot, page, fontSize, out scale);
                    Rlgl.SetTexture(font.Texture.Id);
                    texW = font.Texture.Width; texH = font.Texture.Height;
                    pad = font.GlyphPadding;
                }
                int gi = RL.GetGlyphIndex(font, cp);
                var g = font.Glyphs[gi];
                var r = font.Recs[gi];
                float adv = (g.AdvanceX != 0 ? g.AdvanceX : r.Width) * scale;
                if (cp != ' ' && cp != '\t' && r.Width > 0)
                {
                    float x0 = x + (g.OffsetX - pad) * scale;
                    float y1 = glyphTop - (g.OffsetY - pad) * scale;
                    // Upright glyphs drawn at their atlas size land on whole pixels: between pixels the
                    // filter smears every stem over two columns and small text turns grey.
                    if (snap) { x0 = MathF.Round(x0); y1 = MathF.Round(y1); }
                    float x1 = x0 + (r.Width + 2 * pad) * scale;
                    float y0 = y1 - (r.Height + 2 * pad) * scale;
                    // Font atlases are stored top row first: the glyph's top is at the smaller v.
                    float u0 = (r.X - pad) / texW, u1 = (r.X + r.Width + pad) / texW;
                    float vTop = (r.Y - pad) / texH, vBottom = (r.Y + r.Height + pad) / texH;
                    UIQuads.Quad(x0, y0, x1, y1, u0, vBottom, u1, vTop, tint, centre, cos, sin);
                }
                x += adv;
            }
        }
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var def = RL.GetFontDefault();
        foreach (var f in _fonts)
            if (f is { } font && font.Texture.Id != def.Texture.Id) RL.UnloadFont(font);
    }
}

/// <summary>Textured quads through rlgl's batch, in UI space (Y up), optionally rotated about a centre.</summary>
internal static class UIQuads
{
    /// <summary>
    /// One quad from (x0, y0) to (x1, y1) with texture coordinates (u0, v0) at the lower-left and
    /// (u1, v1) at the upper-right; the caller has set the texture.
    /// </summary>
    public static void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RColor c, Vector2 centre, float cos, float sin)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(x0, y0, u0, v0, centre, cos, sin);
        Vertex(x1, y0, u1, v0, centre, cos, sin);
        Vertex(x1, y1, u1, v1, centre, cos, sin);
        Vertex(x0, y1, u0, v1, centre, cos, sin);
        Rlgl.End();
    }

    private static void Vertex(float x, float y, float u, float v, Vector2 c, float cos, float sin)
    {
        Rlgl.TexCoord2f(u, v);
        if (sin != 0f || cos != 1f)
        {
            float dx = x - c.X, dy = y - c.Y;
            x = c.X + dx * cos - dy * sin;
            y = c.Y + dx * sin + dy * cos;
        }
        Rlgl.Vertex2f(x, y);
    }
}
