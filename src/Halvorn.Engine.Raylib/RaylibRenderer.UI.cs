/*
 * Turns the frame's list of UI commands into rlgl quads and triangles, drawn after the cameras.
 * DrawUI sets up a pixel projection, hands the commands one by one to DrawCommand, then puts the
 * render state back. Clip commands keep a stack of rectangles, shared with the rest of the class,
 * whose top is the active scissor. Because rlgl queues vertices and draws them later, queued work
 * has to be flushed before the scissor, viewport or matrices change.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Halvorn.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Draws the UI primitives over the 3D view in their own space: pixels with the origin at the
    /// lower-left and Y up, which is also OpenGL's scissor space, so clip rectangles need no flipping.
    /// </summary>
    private void DrawUI(UIDrawList list, int w, int h)
    {
        var cmds = list.Commands;
        if (cmds.Count == 0) return;
        // Anything still queued belongs to the previous viewport and matrices, so it is drawn
        // before they are replaced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // One unit is one pixel, with (0, 0) at the lower-left and (w, h) at the upper-right.
        Rlgl.Ortho(0, w, 0, h, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // A clockwise pie and a counter-clockwise one wind their triangles in opposite directions;
        // with culling on, one of them would vanish.
        Rlgl.DisableBackfaceCulling();
        _clips.Clear();
        for (int i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            // A command that throws is logged and the loop goes on, so one bad element does not
            // take the rest of the UI with it.
            try { DrawCommand(in c); }
            catch (Exception e) { Debug.LogException(e); }
        }
        // Must come before the scissor and the matrices are restored, or the last quads would be
        // drawn with the wrong ones.
        Rlgl.DrawRenderBatchActive();
        // A list with more pushes than pops would otherwise leave the scissor on and cut whatever
        // is drawn next.
        if (_clips.Count > 0) { _clips.Clear(); Rlgl.DisableScissorTest(); }
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void DrawCommand(in UIDrawCommand c)
    {
        switch (c.Kind)
        {
            case UIDrawKind.Rect:
                if (c.Color.A <= 0) return;
                // A plain rectangle that is filled only in part (a level bar without a picture) cuts like an image.
                if (c.FillMethod != ImageFillMethod.None && c.FillAmount < 1f)
                {
                    DrawImage(in c);
                    break;
                }
                // With a white texture the vertex colour alone decides what is seen.
                Rlgl.SetTexture(TextureCache.White.Id);
                Quad(c.ScreenRect, 0, 0, 1, 1, Conv.ToRaylib(c.Color), c.ScreenRect.Center, c.Rotation);
                Rlgl.SetTexture(0);
                break;
            case UIDrawKind.Image:
                DrawImage(in c);
                break;
            case UIDrawKind.Text:
                if (!string.IsNullOrEmpty(c.Text)) _text.Draw(c.Text, c.ScreenRect, c.FontSize, c.Alignment, c.WrapText, c.Color, c.Rotation);
                break;
            case UIDrawKind.PushClip:
            {
                var r = c.ScreenRect;
                if (_clips.Count > 0)
                {
                    var p = _clips.Peek();
                    // A nested clip can only narrow its parent: a parent spanning 0 to 100 and a
                    // child spanning 80 to 150 give 80 to 100. The stack stores this result, so
                    // the top entry alone describes the whole nesting.
                    float x0 = MathF.Max(r.X, p.X), y0 = MathF.Max(r.Y, p.Y), x1 = MathF.Min(r.XMax, p.XMax), y1 = MathF.Min(r.YMax, p.YMax);
                    // For rectangles that do not meet, the outer Max turns a negative size into
                    // zero: a child from 120 to 150 in that parent gives 120 to 120, which hides
                    // everything.
                    r = Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
                }
                _clips.Push(r);
                ApplyClip(r);
                break;
            }
            case UIDrawKind.PopClip:
                // A pop without a matching push is ignored.
                if (_clips.Count == 0) return;
                _clips.Pop();
                // Quads queued inside the clip must be drawn while its scissor is still set.
                Rlgl.DrawRenderBatchActive();
                if (_clips.Count > 0) ApplyClip(_clips.Peek());
                else Rlgl.DisableScissorTest();
                break;
        }
    }

    /// <summary>
    /// Makes a rectangle the active scissor, flushing first so that earlier quads keep the old one.
    /// Edges round outwards so partly covered pixels survive: 10.4 to 20.2 becomes 10 to 21, a
    /// width of 11.
    /// </summary>
    private static void ApplyClip(Rect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Takes the centre separately from the rectangle, because a partly filled image must turn
    /// about the middle of the whole image, not of the visible part.
    /// </summary>
    private static void Quad(Rect r, float u0, float v0, float u1, float v1, RColor color, Vector2 centre, float rotation)
    {
        float cos = 1f, sin = 0f;
        if (rotation != 0f) { float a = rotation * Mathf.Deg2Rad; cos = MathF.Cos(a); sin = MathF.Sin(a); }
        UIQuads.Quad(r.X, r.Y, r.XMax, r.YMax, u0, v0, u1, v1, color, centre, cos, sin);
    }

    private void DrawImage(in UIDrawCommand c)
    {
        if (c.Color.A <= 0) return;
        var r = c.ScreenRect;
        var sprite = c.Sprite;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        uint texId;
        // A missing or destroyed sprite or texture falls back to plain white in the command's
        // colour. Clearing the local sprite there also rules out nine-slicing below.
        if (sprite != null && !sprite.IsDestroyed && !sprite.Texture.IsDestroyed)
        {
            texId = _textures.Get(sprite.Texture).Id;
            float tw = sprite.Texture.Width, th = sprite.Texture.Height;
            // Converts the sprite's pixel rectangle to texture fractions: X = 32 and XMax = 64 in
            // a texture 128 wide give 0.25 to 0.5.
            u0 = sprite.Rect.X / tw; u1 = sprite.Rect.XMax / tw; v0 = sprite.Rect.Y / th; v1 = sprite.Rect.YMax / th;
        }
        else
        {
            texId = TextureCache.White.Id;
            sprite = null;
        }
        var color = Conv.ToRaylib(c.Color);
        var centre = r.Center;
        float amount = Mathf.Clamp01(c.FillAmount);
        Rlgl.SetTexture(texId);
        if (c.FillMethod == ImageFillMethod.None || amount >= 1f)
        {
            // Borders count only when no fill method is set; a filled image at full amount is
            // still drawn as one stretched quad.
            if (sprite != null && sprite.Border != Vector4.Zero && c.FillMethod == ImageFillMethod.None) NineSlice(r, sprite, u0, v0, u1, v1, color, c.Rotation);
            else Quad(r, u0, v0, u1, v1, color, centre, c.Rotation);
        }
        else if (amount > 0f)
        {
            switch (c.FillMethod)
            {
                case ImageFillMethod.Horizontal:
                {
                    // Rectangle and texture are cut by the same fraction, so the picture is
                    // revealed rather than squeezed: 200 pixels at 0.25 show 50 pixels and a
                    // quarter of the texture, from the left, or from the right when inverted.
                    float cut = r.Width * amount, ucut = (u1 - u0) * amount;
                    var part = c.FillInverted ? new Rect(r.XMax - cut, r.Y, cut, r.Height) : new Rect(r.X, r.Y, cut, r.Height);
                    if (c.FillInverted) Quad(part, u1 - ucut, v0, u1, v1, color, centre, c.Rotation);
                    else Quad(part, u0, v0, u0 + ucut, v1, color, centre, c.Rotation);
                    break;
                }
                case ImageFillMethod.Vertical:
                {
                    // Y points up, so the fill rises from the bottom edge; inverted, it hangs from
                    // the top.
                    float cut = r.Height * amount, vcut = (v1 - v0) * amount;
                    var part = c.FillInverted ? new Rect(r.X, r.YMax - cut, r.Width, cut) : new Rect(r.X, r.Y, r.Width, cut);
                    if (c.FillInverted) Quad(part, u0, v1 - vcut, u1, v1, color, centre, c.Rotation);
                    else Quad(part, u0, v0, u1, v0 + vcut, color, centre, c.Rotation);
                    break;
                }
                case ImageFillMethod.Radial360:
                    Radial(r, amount, !c.FillInverted, u0, v0, u1, v1, color, c.Rotation);
                    break;
            }
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>Nine-slice: corners keep their pixel size, edges and centre stretch.</summary>
    private static void NineSlice(Rect r, Sprite s, float u0, float v0, float u1, float v1, RColor color, float rotation)
    {
        var b = s.Border; // left, bottom, right, top in sprite pixels
        float l = b.X, bo = b.Y, ri = b.Z, t = b.W;
        // Shrink the borders evenly when the rectangle is smaller than they are.
        float sx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        // Borders of 30 and 10 in a height of 20 give 0.5, so they become 15 and 5 and just meet.
        float sy = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        // Texture distance per sprite pixel. It is applied to the unshrunk borders, so a shrunken
        // corner still shows its whole picture.
        float du = (u1 - u0) / s.Rect.Width, dv = (v1 - v0) / s.Rect.Height;
        // Four cut lines on each axis bound the three columns and three rows; positions and
        // texture coordinates share the same indices.
        Span<float> xs = stackalloc float[] { r.X, r.X + l * sx, r.XMax - ri * sx, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + bo * sy, r.YMax - t * sy, r.YMax };
        Span<float> us = stackalloc float[] { u0, u0 + l * du, u1 - ri * du, u1 };
        Span<float> vs = stackalloc float[] { v0, v0 + bo * dv, v1 - t * dv, v1 };
        float cos = 1f, sin = 0f;
        if (rotation != 0f) { float a = rotation * Mathf.Deg2Rad; cos = MathF.Cos(a); sin = MathF.Sin(a); }
        var centre = r.Center;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                // Cells without area are skipped, such as those of a zero border or the middle
                // when the borders meet.
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                UIQuads.Quad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], color, centre, cos, sin);
            }
    }

    /// <summary>A pie of the rectangle starting at twelve o'clock, clockwise unless told otherwise.</summary>
    private static void Radial(Rect r, float amount, bool clockwise, float u0, float v0, float u1, float v1, RColor color, float rotation)
    {
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        if (hw <= 0 || hh <= 0) return;
        var centre = r.Center;
        float end = amount * MathF.Tau;
        // Angle from twelve o'clock to the upper-right corner, 45 degrees for a square. The other
        // three corners follow by symmetry.
        float corner = MathF.Atan2(hw, hh);
        Span<float> corners = stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner };
        float cos = 1f, sin = 0f;
        if (rotation != 0f) { float a = rotation * Mathf.Deg2Rad; cos = MathF.Cos(a); sin = MathF.Sin(a); }

        var prev = Edge(0);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // A fan around the centre with a stop at each corner it passes, so the outline follows the
        // rectangle. Half of a square has stops at 45, 135 and, cut back from 225, 180 degrees:
        // three triangles. The extra last pass covers the stretch from the fourth corner to the
        // end.
        for (int i = 0; i <= corners.Length; i++)
        {
            float angle = i < corners.Length ? corners[i] : end;
            if (angle > end) angle = end;
            var next = Edge(angle);
            Rlgl.CheckRenderBatchLimit(3);
            Vert(centre); Vert(prev); Vert(next);
            prev = next;
            if (angle >= end) break;
        }
        Rlgl.End();

        Vector2 Edge(float angle)
        {
            var d = new Vector2(clockwise ? MathF.Sin(angle) : -MathF.Sin(angle), MathF.Cos(angle));
            // Distance along the direction to the left or right side; the nearer of this and the
            // vertical distance lies on the outline. A direction almost parallel to a side never
            // reaches it, hence MaxValue instead of a division by nearly zero.
            float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            return centre + d * MathF.Min(tx, ty);
        }

        void Vert(Vector2 p)
        {
            // Texture coordinates come from the point before it is rotated, so the picture turns
            // together with the shape.
            float u = u0 + (u1 - u0) * ((p.X - r.X) / r.Width);
            float v = v0 + (v1 - v0) * ((p.Y - r.Y) / r.Height);
            Rlgl.TexCoord2f(u, v);
            if (sin != 0f || cos != 1f)
            {
                float dx = p.X - centre.X, dy = p.Y - centre.Y;
                p = new Vector2(centre.X + dx * cos - dy * sin, centre.Y + dx * sin + dy * cos);
            }
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }
}
