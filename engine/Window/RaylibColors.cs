using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Chopline.Engine.Window;

/// <summary>The engine's colours as raylib and the shader take them.</summary>
internal static class RaylibColors
{
    public static RlColor ToRaylib(Rgba c) => new(c.R, c.G, c.B, c.A);

    public static Vector3 ToVector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}
