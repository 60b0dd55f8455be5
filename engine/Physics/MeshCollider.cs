using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Chopline.Engine.Physics;

/// <summary>
/// A collider shaped like a mesh, by default the mesh its renderer draws. A moving body always uses the
/// mesh's convex hull; a static collider that is not convex keeps every triangle, so things can lie inside it.
/// </summary>
public sealed class MeshCollider : Collider
{
    // Building a hull is costly (its mass and inertia come from a tessellation), and the copies of a template
    // share their meshes: each mesh and scale is hulled once, and every body gets a copy that shares its points.
    private static readonly ConditionalWeakTable<Mesh, ConcurrentDictionary<Vector3, PointCloudShape>> Hulls = new();

    private Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh ?? GetComponent<MeshRenderer>()?.Mesh;
        set => mesh = value;
    }

    public bool Convex { get; set; }

    public override Bounds LocalBounds => Mesh?.Bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);

    internal override void AddShapes(JitterBody body, Vector3 scale, bool forStaticBody)
    {
        var source = Mesh;
        if (source == null)
        {
            Log.Warning($"mesh collider on {SceneObject.Name} has no mesh; it collides with nothing");
            return;
        }
        if (forStaticBody && !Convex)
        {
            var triangles = new TriangleMesh(Points(source, scale), source.Indices, ignoreDegenerated: true);
            body.AddShapes(TriangleShape.CreateAllShapes(triangles), MassInertiaUpdateMode.Preserve);
            return;
        }
        body.AddShape(Hull(source, scale), MassInertiaUpdateMode.Preserve);
    }

    private RigidBodyShape Hull(Mesh source, Vector3 scale)
    {
        var hulls = Hulls.GetOrCreateValue(source);
        if (hulls.TryGetValue(scale, out var hull))
        {
            return hull.Clone();
        }
        try
        {
            hull = new PointCloudShape(Points(source, scale).Distinct().ToArray());
        }
        catch (ArgumentException)
        {
            // A flat mesh has no volume to hull; a thin box of its bounds stands in.
            Log.Warning($"mesh collider on {SceneObject.Name} is flat; a thin box stands in for it");
            var size = Vector3.Max(source.Bounds.Size * scale, new Vector3(0.01f));
            return new TransformedShape(new BoxShape(size.ToJitter()), (source.Bounds.Center * scale).ToJitter());
        }
        hulls.TryAdd(scale, hull);
        return hull.Clone();
    }

    private static JVector[] Points(Mesh source, Vector3 scale) => source.Vertices.Select(v => (v * scale).ToJitter()).ToArray();
}
