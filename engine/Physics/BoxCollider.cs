/*
 * Bounds an object-space box and builds its collision shape from size and centre, both scaled
 * first; a later change to either does not reach a shape already built.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Chopline.Engine.Physics;

/// <summary>A box collider of a given size, centred on a point of the object's own space.</summary>
public sealed class BoxCollider : Collider, IReusable
{
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Center { get; set; }

    public void ResetForReuse()
    {
        ResetCollider();
        Size = Vector3.One;
        Center = Vector3.Zero;
    }

    public override Bounds LocalBounds => new(Center - Size * 0.5f, Center + Size * 0.5f);

    internal override void AddShapes(JitterBody body, Vector3 scale, bool forStaticBody)
    {
        var size = Size * scale;
        var center = Center * scale;
        // A simulated body's shapes return to the world's spares when it is parked, so they come
        // from there; a static body is removed whole and gets a new box.
        var shape = forStaticBody ? MakeBox(size, center) : PhysicsWorld.Of(Scene).TakeBox(size, center);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
    }

    internal static RigidBodyShape MakeBox(Vector3 size, Vector3 center)
    {
        var box = new BoxShape(size.ToJitter());
        // BoxShape is centred on its own origin, so only an offset box needs the wrapper.
        return center == Vector3.Zero ? box : new TransformedShape(box, center.ToJitter());
    }
}
