using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Small helpers for painting food textures in code.</summary>
public static class Paint
{
    /// <summary>A repeatable pseudo-random value in [0, 1) for a cell of a grid.</summary>
    public static float Hash(int x, int y, int salt = 0)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + salt * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Darker or lighter by up to the share, varying from pixel to pixel.</summary>
    public static Rgba Grain(Rgba colour, float x, float y, float share, int salt = 0) =>
        colour.Scaled(1f + share * (2f * Hash((int)(x * 40f), (int)(y * 40f), salt) - 1f));

    /// <summary>True on round spots scattered over a grid of the given cell size.</summary>
    public static bool Spot(float x, float y, float cell, float radius, float chance, int salt = 0)
    {
        var cx = (int)MathF.Floor(x / cell);
        var cy = (int)MathF.Floor(y / cell);
        if (Hash(cx, cy, salt) > chance)
        {
            return false;
        }
        var ox = (cx + 0.25f + 0.5f * Hash(cx, cy, salt + 1)) * cell;
        var oy = (cy + 0.25f + 0.5f * Hash(cx, cy, salt + 2)) * cell;
        return (x - ox) * (x - ox) + (y - oy) * (y - oy) < radius * radius;
    }

    /// <summary>Colour by distance from the centre: the first band whose outer edge lies beyond the point.</summary>
    public static Rgba Bands(float rim, params (float Edge, Rgba Colour)[] bands)
    {
        foreach (var (edge, colour) in bands)
        {
            if (rim <= edge)
            {
                return colour;
            }
        }
        return bands[^1].Colour;
    }
}
