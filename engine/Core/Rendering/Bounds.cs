/*
 * Folds points into the smallest axis-aligned box holding them, and boxes a transformed box by
 * sending its eight moved corners through that same fold.
 */
using System.Numerics;

namespace Chopline.Engine;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0)
        {
            return new Bounds(Vector3.Zero, Vector3.Zero);
        }
        // Starting from a real point, not zero, keeps the origin out of a box that lies away from
        // it.
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }

    /// <summary>The bounds of this box after a transform.</summary>
    public Bounds Transformed(Matrix4x4 matrix)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose Max over Min for X, Y and Z: i = 5 gives (Max.X, Min.Y,
            // Max.Z).
            var corner = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            corners[i] = Vector3.Transform(corner, matrix);
        }
        // A turn changes which corners are outermost, so the extremes are taken afresh; a unit
        // cube turned 45 degrees about Z comes out about 1.41 wide in X and Y.
        return Of(corners);
    }
}
