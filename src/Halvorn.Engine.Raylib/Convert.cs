using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Halvorn.Engine.Raylib;

internal static class Conv
{
    public static RColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);

    /// <summary>raylib takes matrices whose translation sits in the last column; System.Numerics keeps it in the last row.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
