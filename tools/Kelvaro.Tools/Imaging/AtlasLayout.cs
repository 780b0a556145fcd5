using System.Numerics;

namespace Kelvaro.Tools.Imaging;

/// <summary>
/// Where a face picture lives in a texture. A material shows a face through a texture offset and scale:
/// the face's own coordinates (u to the right, v up, as seen from outside the cube) become texture
/// coordinates offset + uv·scale, wrapped into 0..1, and the texture is read with v = 0 at its BOTTOM row.
/// PNG files store the top row first, so texture v maps to PNG row (1 - v)·height.
///
/// For the plain-tile atlas (8 × 7 cells, scale (0.125, -1/7)) that means: cell n sits in PNG column n mod 8
/// and PNG row band ((n div 8) + 1) mod 7 (the last row of cells wraps round to the top band), and because
/// the v scale is negative every picture is stored upside down (the face's top edge is the cell's lower
/// edge in the PNG). <see cref="Paint"/> works that out from the mapping itself, so it also serves the
/// special textures whose windows have other scales.
/// </summary>
public static class AtlasLayout
{
    public const int Columns = 8;
    public const int Rows = 7;
    public const int CellCount = Columns * Rows;
    /// <summary>The cell plain tiles show on their top face.</summary>
    public const int TopCell = 48;

    public static Vector2 CellOffset(int n) => new(0.125f * (n % Columns), 0.8571f - (n / Columns) / 7f);
    public static Vector2 CellScale => new(0.125f, -1f / 7f);

    /// <summary>Texture coordinates (v up, wrapped into 0..1) of a face point.</summary>
    public static Vector2 FaceToTexture(Vector2 uv, Vector2 offset, Vector2 scale)
    {
        var t = offset + uv * scale;
        return new Vector2(t.X - MathF.Floor(t.X), t.Y - MathF.Floor(t.Y));
    }

    /// <summary>PNG pixel position (x from the left, row from the top, in pixel units) of texture coordinates.</summary>
    public static Vector2 TextureToPng(Vector2 t, int width, int height) => new(t.X * width, (1f - t.Y) * height);

    /// <summary>
    /// Writes an upright face picture (row 0 = the face's top edge) into every texel of <paramref name="texture"/>
    /// that the window (offset, scale) shows, so the face appears upright on the cube.
    /// </summary>
    public static void Paint(RgbaImage texture, Vector2 offset, Vector2 scale, RgbaImage face)
    {
        for (int row = 0; row < texture.Height; row++)
        for (int x = 0; x < texture.Width; x++)
        {
            float tu = (x + 0.5f) / texture.Width;
            float tv = 1f - (row + 0.5f) / texture.Height;
            if (!TryFaceCoordinates(tu, tv, offset, scale, out var uv)) continue;
            texture[x, row] = face.Sample(uv.X * face.Width, (1f - uv.Y) * face.Height);
        }
    }

    /// <summary>The face point a texel shows through a window, allowing for wrap-round in either direction.</summary>
    public static bool TryFaceCoordinates(float tu, float tv, Vector2 offset, Vector2 scale, out Vector2 uv)
    {
        for (int ku = -1; ku <= 1; ku++)
        for (int kv = -1; kv <= 1; kv++)
        {
            float u = (tu + ku - offset.X) / scale.X;
            float v = (tv + kv - offset.Y) / scale.Y;
            if (u >= 0f && u < 1f && v >= 0f && v < 1f)
            {
                uv = new Vector2(u, v);
                return true;
            }
        }
        uv = default;
        return false;
    }

    /// <summary>Reads a face back out of a texture through a window: the view a player gets of the cube face.</summary>
    public static RgbaImage ReadFace(RgbaImage texture, Vector2 offset, Vector2 scale, int size)
    {
        var face = new RgbaImage(size, size);
        for (int row = 0; row < size; row++)
        for (int x = 0; x < size; x++)
        {
            var uv = new Vector2((x + 0.5f) / size, 1f - (row + 0.5f) / size);
            var p = TextureToPng(FaceToTexture(uv, offset, scale), texture.Width, texture.Height);
            face[x, row] = texture[Math.Clamp((int)p.X, 0, texture.Width - 1), Math.Clamp((int)p.Y, 0, texture.Height - 1)];
        }
        return face;
    }
}
