/*
 * Checks extruded outlines geometrically instead of against stored vertices, so the triangulation
 * may change freely. The front triangles must add up to the outline's area, and no triangle may
 * wind against its normal.
 */
using System.Numerics;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class MeshExtrusionTests
{
    /// <summary>
    /// The outlines are concave, which a simple triangle fan could get wrong, and the star comes in
    /// both windings.
    /// </summary>
    public static TheoryData<Vector2[]> Outlines()
    {
        var star = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = MathF.Tau * i / 10f;
            star[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (i % 2 == 0 ? 1f : 0.4f);
        }
        var notch = new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 2), new Vector2(2, 0.5f), new Vector2(0, 2) };
        return new TheoryData<Vector2[]> { star, star.Reverse().ToArray(), notch };
    }

    [Theory]
    [MemberData(nameof(Outlines))]
    public void TheFacesCoverTheOutlineOnceAndEveryTriangleFacesOutwards(Vector2[] outline)
    {
        var mesh = MeshExtrusion.Extrude(outline, 0.2f);
        // Shoelace sum, twice the signed area. For the notch it is 8 - 2 + 4 = 10, so the area is
        // 5; a clockwise outline gives a negative sum, hence the Abs.
        var expected = 0f;
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            expected += a.X * b.Y - b.X * a.Y;
        }
        expected = MathF.Abs(expected) / 2f;
        var front = 0f;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            var facing = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(facing, mesh.Normals[mesh.Indices[t]]) > 0f, $"triangle {t / 3} faces inwards");
            // Counts the front face alone, leaving out back and sides.
            if (mesh.Normals[mesh.Indices[t]].Z > 0.5f)
            {
                front += facing.Length() / 2f;
            }
        }
        Assert.Equal(expected, front, 3);
        Assert.Equal(0.2f, mesh.Bounds.Max.Z - mesh.Bounds.Min.Z, 5);
    }
}
