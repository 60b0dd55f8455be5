/*
 * Turns a 2D outline into a closed solid: a front, a back and a strip of side quads. Extrude first
 * makes the outline counter-clockwise, and the later steps rely on that: Triangulate tells convex
 * corners by the sign of Cross, and the side normals point outward only for that winding. The
 * outline is triangulated once, and both faces use the same index triples.
 */
using System.Numerics;

namespace Chopline.Engine;

/// <summary>Flat shapes with thickness: an outline in the x-y plane pushed out along z, centred on z = 0.</summary>
public static class MeshExtrusion
{
    /// <summary>
    /// Extrudes a simple polygon (no edge crossing another; either winding). Faces and sides
    /// are shaded flat, so blades and badges keep crisp edges.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float thickness)
    {
        if (outline.Count < 3)
        {
            throw new ArgumentException("an outline needs at least three points");
        }
        // Works on a copy, so the reversal below leaves the caller's list as it was.
        var points = outline.ToArray();
        if (SignedArea(points) < 0f)
        {
            Array.Reverse(points);
        }
        var half = thickness / 2f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        // Texture coordinates are the outline's own x and y, on the sides too, so there a texture
        // does not change along the thickness.
        void Add(Vector3 position, Vector3 normal)
        {
            vertices.Add(position);
            normals.Add(normal);
            uvs.Add(new Vector2(position.X, position.Y));
        }
        var triangles = Triangulate(points);
        foreach (var side in new[] { 1f, -1f })
        {
            var start = vertices.Count;
            foreach (var p in points)
            {
                Add(new Vector3(p, side * half), new Vector3(0f, 0f, side));
            }
            for (var t = 0; t < triangles.Count; t += 3)
            {
                // Counter-clockwise seen from outside is the front of a triangle.
                indices.Add((ushort)(start + triangles[t]));
                // The back face swaps the last two corners, or it would face inward. For a unit
                // square the triple 3, 0, 1 stays so in front and, with start at 4, becomes 7, 5,
                // 4 behind.
                indices.Add((ushort)(start + triangles[t + (side > 0 ? 1 : 2)]));
                indices.Add((ushort)(start + triangles[t + (side > 0 ? 2 : 1)]));
            }
        }
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var direction = b - a;
            // Repeated points give an edge without a direction, and normalising it would yield
            // NaN.
            if (direction.LengthSquared() < 1e-12f)
            {
                continue;
            }
            // The edge turned a quarter clockwise points outward: a bottom edge running (1, 0)
            // gets (0, -1).
            var normal = Vector3.Normalize(new Vector3(direction.Y, -direction.X, 0f));
            var start = (ushort)vertices.Count;
            Add(new Vector3(a, half), normal);
            Add(new Vector3(a, -half), normal);
            Add(new Vector3(b, -half), normal);
            Add(new Vector3(b, half), normal);
            indices.AddRange(new[] { start, (ushort)(start + 1), (ushort)(start + 2), start, (ushort)(start + 2), (ushort)(start + 3) });
        }
        return new Mesh(vertices.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
    }

    /// <summary>
    /// The sign tells the winding: a unit square gives 1 counter-clockwise and -1 clockwise.
    /// </summary>
    private static float SignedArea(Vector2[] points)
    {
        var area = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area / 2f;
    }

    // Ear clipping of a counter-clockwise simple polygon; returns index triples.
    private static List<int> Triangulate(Vector2[] points)
    {
        var remaining = Enumerable.Range(0, points.Length).ToList();
        var triangles = new List<int>();
        // Bounds the passes, so the loop ends even if a pass finds no ear. A successful pass
        // removes one point: five points take two clips, and the last three form the third
        // triangle.
        var guard = points.Length * points.Length;
        while (remaining.Count > 3 && guard-- > 0)
        {
            for (var i = 0; i < remaining.Count; i++)
            {
                var prev = remaining[(i + remaining.Count - 1) % remaining.Count];
                var ear = remaining[i];
                var next = remaining[(i + 1) % remaining.Count];
                if (IsEar(points, remaining, prev, ear, next))
                {
                    triangles.AddRange(new[] { prev, ear, next });
                    remaining.RemoveAt(i);
                    break;
                }
            }
        }
        triangles.AddRange(remaining.Take(3));
        return triangles;
    }

    private static bool IsEar(Vector2[] points, List<int> remaining, int prev, int ear, int next)
    {
        var a = points[prev];
        var b = points[ear];
        var c = points[next];
        if (Cross(b - a, c - b) <= 0f)
        {
            return false;
        }
        foreach (var other in remaining)
        {
            if (other != prev && other != ear && other != next && Inside(points[other], a, b, c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Needs a, b and c counter-clockwise, which IsEar has checked by then. A point on the border
    /// counts as inside and so blocks the ear.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
