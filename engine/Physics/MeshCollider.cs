using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Chopline.Engine;

/// <summary>
/// A collider shaped like a mesh, by default the mesh its renderer draws. A moving body always uses the
/// mesh's convex hull; a static collider that is not convex keeps every triangle, so things can lie inside it.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh ?? GetComponent<MeshRenderer>()?.Mesh;
        set => mesh = value;
    }

    public bool Convex { get; set; }

    public override Bounds LocalBounds => Mesh?.Bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale, bool forStaticBody)
    {
        var source = Mesh;
        if (source == null)
        {
            Log.Warning($"mesh collider on {SceneObject.Name} has no mesh; it collides with nothing");
            return Array.Empty<RigidBodyShape>();
        }
        var points = source.Vertices.Select(v => (v * scale).ToJitter()).ToArray();
        if (forStaticBody && !Convex)
        {
            var triangles = new TriangleMesh(points, source.Indices, ignoreDegenerated: true);
            return TriangleShape.CreateAllShapes(triangles);
        }
        return new RigidBodyShape[] { Hull(points, source.Bounds, scale) };
    }

    private RigidBodyShape Hull(JVector[] points, Bounds bounds, Vector3 scale)
    {
        try
        {
            return new PointCloudShape(points.Distinct().ToArray());
        }
        catch (ArgumentException)
        {
            // A flat mesh has no volume to hull; a thin box of its bounds stands in.
            Log.Warning($"mesh collider on {SceneObject.Name} is flat; a thin box stands in for it");
            var size = Vector3.Max(bounds.Size * scale, new Vector3(0.01f));
            return new TransformedShape(new BoxShape(size.ToJitter()), (bounds.Center * scale).ToJitter());
        }
    }
}
