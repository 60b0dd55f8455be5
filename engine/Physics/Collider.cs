using System.Numerics;
using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Chopline.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. With a rigid body on the same object it shapes that body;
/// without one it is a static collider that follows its transform.
/// </summary>
public abstract class Collider : Component
{
    private JitterBody? staticBody;
    private PhysicsWorld? world;
    private Matrix4x4 placedAt;
    // The transform's version when it was last compared with where the body is: most static colliders never move.
    private long seenVersion = -1;

    /// <summary>Axis-aligned bounds in world space.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorld);

    /// <summary>Bounds in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>Adds the shapes, in the object's own space and scaled by its world scale, to a body; its mass stays as it is.</summary>
    internal abstract void AddShapes(JitterBody body, Vector3 scale, bool forStaticBody);

    protected override void OnActivate()
    {
        if (GetComponent<RigidBody>() != null)
        {
            return;
        }
        world = PhysicsWorld.Of(Scene);
        staticBody = world.CreateStaticBody();
        AddShapes(staticBody, WorldScale(Transform), forStaticBody: true);
        staticBody.MotionType = MotionType.Static;
        Place();
        world.Add(this);
    }

    protected override void OnDeactivate()
    {
        if (staticBody != null)
        {
            world!.Remove(this, staticBody);
            staticBody = null;
        }
    }

    internal void FollowTransform()
    {
        var version = Transform.WorldVersion;
        if (version == seenVersion)
        {
            return;
        }
        seenVersion = version;
        if (Transform.LocalToWorld != placedAt)
        {
            Place();
        }
    }

    internal static Vector3 WorldScale(Transform transform) =>
        Matrix4x4.Decompose(transform.LocalToWorld, out var scale, out _, out _) ? scale : Vector3.One;

    /// <summary>For a reused collider: back to no static body, as constructed.</summary>
    protected void ResetCollider()
    {
        staticBody = null;
        world = null;
        placedAt = default;
        seenVersion = -1;
    }

    private void Place()
    {
        placedAt = Transform.LocalToWorld;
        staticBody!.Position = Transform.Position.ToJitter();
        staticBody.Orientation = Transform.Rotation.ToJitter();
    }
}
