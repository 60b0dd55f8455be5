using System.Numerics;

namespace Chopline.Engine;

/// <summary>Triangle geometry with normals and texture coordinates. Meshes are made in code.</summary>
public sealed class Mesh
{
    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
        {
            throw new ArgumentException("vertices, normals and uvs must have the same length");
        }
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Bounds = Bounds.Of(vertices);
    }

    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }

    /// <summary>Axis-aligned bounds in the mesh's own space.</summary>
    public Bounds Bounds { get; }
}
