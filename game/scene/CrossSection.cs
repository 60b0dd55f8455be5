using System.Numerics;

namespace Chopline.Game;

/// <summary>
/// The outline of a food across its length: a superellipse (round for exponent 2, boxy for larger ones,
/// with its own exponent for the upper half) that may have lobes, as a radius for every angle.
/// </summary>
public sealed record CrossSection(float HalfWidth, float HalfHeight, float Exponent = 2f, float? TopExponent = null, int Lobes = 0, float LobeDepth = 0f, int Segments = 28)
{
    public static CrossSection Round(float radius, int segments = 28) => new(radius, radius, Segments: segments);

    /// <summary>Distance from the centre to the outline in the direction of the angle.</summary>
    public float Radius(float angle)
    {
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        var n = sin > 0f ? TopExponent ?? Exponent : Exponent;
        var r = MathF.Pow(MathF.Pow(MathF.Abs(cos / HalfWidth), n) + MathF.Pow(MathF.Abs(sin / HalfHeight), n), -1f / n);
        return Lobes == 0 ? r : r * (1f - LobeDepth * 0.5f * (1f - MathF.Cos(Lobes * angle)));
    }

    public Vector2 Point(float angle) => Radius(angle) * new Vector2(MathF.Cos(angle), MathF.Sin(angle));

    /// <summary>The outline's points counter-clockwise, starting at angle 0.</summary>
    public Vector2[] Outline()
    {
        var points = new Vector2[Segments];
        for (var i = 0; i < Segments; i++)
        {
            points[i] = Point(MathF.Tau * i / Segments);
        }
        return points;
    }
}
