/*
 * Turns a cross-section and a list of rings into a closed or open solid. Build lays a copy of the
 * outline at each ring, joins neighbouring rings with triangles, and has Cap close the ends with
 * flat faces. Skin and caps append to the same four lists, so each index depends on how many
 * vertices were added before it. The outline must run counter-clockwise and the rings towards
 * larger z, or the faces turn inside out.
 */
using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Meshes swept from a cross-section along z through rings of changing size. The uvs follow one layout for
/// every food texture: the flat faces show the left half of the texture, the skin the right half.
/// </summary>
public static class PrismMesh
{
    /// <summary>
    /// Scale multiplies the whole outline and Y then shifts it up or down, so a ring can be moved
    /// without being resized.
    /// </summary>
    public readonly record struct Ring(float Z, float Scale, float Y = 0f);

    /// <summary>
    /// Indices are 16-bit and the casts wrap silently, so a mesh must stay within 65,536 vertices.
    /// Each ring and each cap takes one more than the outline's point count: 17 rings of 32 points
    /// with two caps make 19 * 33 = 627.
    /// </summary>
    public static Mesh Build(CrossSection section, IReadOnlyList<Ring> rings, bool capStart = true, bool capEnd = true)
    {
        var outline = section.Outline();
        var count = outline.Length;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        var edgeNormals = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var tangent = outline[(i + 1) % count] - outline[(i + count - 1) % count];
            // The direction between the two neighbours, turned a quarter clockwise, points
            // outwards: at (1, 0) the tangent (0, 1) gives (1, 0).
            edgeNormals[i] = Vector2.Normalize(new Vector2(tangent.Y, -tangent.X));
        }
        for (var j = 0; j < rings.Count; j++)
        {
            var ring = rings[j];
            var before = rings[Math.Max(j - 1, 0)];
            var after = rings[Math.Min(j + 1, rings.Count - 1)];
            // Growth of the scale per unit of z, taken across both neighbours, or one at the ends.
            // Equal z values, as with a single ring, would divide by zero.
            var slope = after.Z == before.Z ? 0f : (after.Scale - before.Scale) / (after.Z - before.Z);
            var v = 0.1f + 0.8f * j / Math.Max(rings.Count - 1, 1);
            // The first point is repeated at the end with u = 0.96 instead of 0.54; without it the
            // last strip would squeeze the whole skin image backwards.
            for (var i = 0; i <= count; i++)
            {
                var p = outline[i % count];
                var n = edgeNormals[i % count];
                vertices.Add(new Vector3(p * ring.Scale, ring.Z) + new Vector3(0f, ring.Y, 0f));
                // Leans the normal back where the solid widens: with slope 0.5 at (1, 0) it is (1,
                // 0, -0.5) before normalising.
                normals.Add(Vector3.Normalize(new Vector3(n, -slope * Vector2.Dot(n, p))));
                uvs.Add(new Vector2(0.54f + 0.42f * i / count, v));
            }
        }
        for (var j = 0; j < rings.Count - 1; j++)
        {
            for (var i = 0; i < count; i++)
            {
                // a and b lie on this ring, d and c above them on the next, a full ring of count +
                // 1 vertices later.
                var a = (ushort)(j * (count + 1) + i);
                var b = (ushort)(a + 1);
                var d = (ushort)(a + count + 1);
                var c = (ushort)(d + 1);
                indices.AddRange(new[] { a, b, c, a, c, d });
            }
        }
        if (capStart)
        {
            Cap(section, outline, rings[0], -1f, vertices, normals, uvs, indices);
        }
        if (capEnd)
        {
            Cap(section, outline, rings[^1], 1f, vertices, normals, uvs, indices);
        }
        return new Mesh(vertices.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
    }

    /// <summary>Where a point of the cross-section (in units of its half width and height) lies on the face image.</summary>
    public static Vector2 FaceUv(float x, float y) => new(0.02f + 0.46f * (x + 1f) / 2f, 0.04f + 0.92f * (1f - y) / 2f);

    private static void Cap(CrossSection section, Vector2[] outline, Ring ring, float facing, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<ushort> indices)
    {
        var normal = new Vector3(0f, 0f, facing);
        // Taken before the centre is added, so it is the centre's own index, and outline point i
        // follows at centre + 1 + i.
        var centre = (ushort)vertices.Count;
        vertices.Add(new Vector3(0f, ring.Y, ring.Z));
        normals.Add(normal);
        uvs.Add(FaceUv(0f, 0f));
        foreach (var p in outline)
        {
            vertices.Add(new Vector3(p * ring.Scale, ring.Z) + new Vector3(0f, ring.Y, 0f));
            normals.Add(normal);
            // Uses the unscaled point, so a cap on a shrunken ring still shows the whole face
            // image.
            uvs.Add(FaceUv(p.X / section.HalfWidth, p.Y / section.HalfHeight));
        }
        for (var i = 0; i < outline.Length; i++)
        {
            var first = (ushort)(centre + 1 + i);
            var second = (ushort)(centre + 1 + (i + 1) % outline.Length);
            // Counter-clockwise seen from the side the face looks at.
            indices.AddRange(facing > 0f ? new[] { centre, first, second } : new[] { centre, second, first });
        }
    }
}
