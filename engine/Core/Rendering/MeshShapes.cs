/*
 * Builds boxes face by face, and cylinders and spheres by handing a profile to Lathe, which sweeps
 * it about the y axis. Both ways wind triangles counter-clockwise seen from outside. Indices are
 * 16-bit, so a mesh has to stay within 65,536 vertices; Lathe makes 2 * (segments + 1) for each
 * profile edge, which is 150 for a cylinder of 24 segments.
 */
using System.Numerics;

namespace Chopline.Engine;

/// <summary>Ready-made meshes for building scene content in code.</summary>
public static class MeshShapes
{
    /// <summary>A box centred on the origin; uvs repeat once per unit of length, or as often as asked.</summary>
    public static Mesh Box(Vector3 size, float uvPerUnit = 1f)
    {
        var half = size * 0.5f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        // Adds one quad with its own four vertices. The cross product of u and v must equal the
        // normal, or the winding would turn the face inward; the six calls below keep to this,
        // such as X and Y for +Z.
        void Face(Vector3 normal, Vector3 u, Vector3 v, float uLength, float vLength)
        {
            var start = (ushort)vertices.Count;
            // The normal picks the half size along its axis; Abs keeps that distance positive for
            // the negative normals.
            var centre = normal * MathF.Abs(Vector3.Dot(normal, half));
            var uHalf = u * uLength * 0.5f;
            var vHalf = v * vLength * 0.5f;
            vertices.Add(centre - uHalf - vHalf);
            vertices.Add(centre + uHalf - vHalf);
            vertices.Add(centre + uHalf + vHalf);
            vertices.Add(centre - uHalf + vHalf);
            for (var i = 0; i < 4; i++)
            {
                normals.Add(normal);
            }
            // A side 3 long at 2 repeats per unit gets 6. The v coordinate is largest at the
            // bottom corners, as texture rows start at the top.
            var uMax = uLength * uvPerUnit;
            var vMax = vLength * uvPerUnit;
            uvs.Add(new Vector2(0, vMax));
            uvs.Add(new Vector2(uMax, vMax));
            uvs.Add(new Vector2(uMax, 0));
            uvs.Add(new Vector2(0, 0));
            indices.AddRange(new[] { start, (ushort)(start + 1), (ushort)(start + 2), start, (ushort)(start + 2), (ushort)(start + 3) });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, size.Z, size.Y);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, size.Z, size.Y);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, size.X, size.Z);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, size.X, size.Z);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, size.X, size.Y);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, size.X, size.Y);
        return new Mesh(vertices.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
    }

    /// <summary>A closed cylinder along the y axis, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24) =>
        Lathe(new[] { new Vector2(0, -height / 2), new Vector2(radius, -height / 2), new Vector2(radius, height / 2), new Vector2(0, height / 2) }, segments);

    /// <summary>A sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int segments = 20)
    {
        // Half as many bands as segments: 20 give 11 points from -90 to 90 degrees, 18 degrees
        // apart.
        var profile = new Vector2[segments / 2 + 1];
        for (var i = 0; i < profile.Length; i++)
        {
            var angle = MathF.PI * i / (profile.Length - 1) - MathF.PI / 2;
            profile[i] = new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
        return Lathe(profile, segments);
    }

    /// <summary>
    /// Turns a profile (x = radius, y = height, from bottom to top) about the y axis.
    /// Each profile edge gets its own vertices so that flat caps and sharp rims shade correctly.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 24)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        for (var edge = 0; edge < profile.Count - 1; edge++)
        {
            var a = profile[edge];
            var b = profile[edge + 1];
            var direction = b - a;
            // Points outward because the profile runs from bottom to top: a wall going up (0, 1)
            // gets (1, 0), a bottom cap going out (1, 0) gets (0, -1). Neighbouring points must
            // differ, as a zero-length edge has no direction.
            var normal2 = Vector2.Normalize(new Vector2(direction.Y, -direction.X));
            var start = (ushort)vertices.Count;
            // One column more than segments: the last lies on the first but has u = 1 instead of
            // 0, so the texture does not run backwards across the last segment.
            for (var s = 0; s <= segments; s++)
            {
                var angle = MathF.Tau * s / segments;
                var cos = MathF.Cos(angle);
                var sin = MathF.Sin(angle);
                foreach (var p in new[] { a, b })
                {
                    vertices.Add(new Vector3(p.X * cos, p.Y, p.X * sin));
                    normals.Add(Vector3.Normalize(new Vector3(normal2.X * cos, normal2.Y, normal2.X * sin)));
                    uvs.Add(new Vector2((float)s / segments, p.Y));
                }
            }
            for (var s = 0; s < segments; s++)
            {
                // Each column added a and then b, so i0 and i1 belong to this column and i2 and i3
                // to the next.
                var i0 = (ushort)(start + s * 2);
                var i1 = (ushort)(i0 + 1);
                var i2 = (ushort)(i0 + 2);
                var i3 = (ushort)(i0 + 3);
                indices.AddRange(new[] { i0, i1, i3, i0, i3, i2 });
            }
        }
        return new Mesh(vertices.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
    }
}
