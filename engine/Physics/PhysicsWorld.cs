using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Chopline.Engine.Physics;

/// <summary>
/// The scene's rigid-body simulation, stepped at the fixed physics step after the components' physics calls.
/// Made on demand by the first body or collider of a scene and released with the scene.
/// </summary>
public sealed class PhysicsWorld : ISceneSystem, IDisposable
{
    private readonly World world = new();
    private readonly List<RigidBody> bodies = new();
    // The steps visit only the bodies in the simulation: most bodies may be kinematic ones left out of it.
    private readonly List<RigidBody> simulated = new();
    private readonly List<Collider> statics = new();
    // Bodies of pieces that came to rest, kept shapeless and static for the next piece that flies: the package
    // makes a body with several arrays and sets of its own, and every cut would make one.
    private readonly Stack<JitterBody> parked = new();
    // The box shapes of those bodies, by size and centre, for the next body of the same box: every cut made one.
    private readonly Dictionary<(Vector3 Size, Vector3 Center), Stack<RigidBodyShape>> spareBoxes = new();
    private readonly Dictionary<RigidBodyShape, (Vector3 Size, Vector3 Center)> boxes = new(ReferenceEqualityComparer.Instance);

    public static PhysicsWorld Of(Scene scene) => scene.GetOrAddSystem(() => new PhysicsWorld());

    /// <summary>Active rigid bodies, whether simulated or not.</summary>
    public int BodyCount => bodies.Count;

    public int SimulatedBodyCount => simulated.Count;

    /// <summary>The package's world, for the benchmark that times its steps against the frames around them.</summary>
    internal World Simulation => world;

    internal JitterBody CreateBody(RigidBody owner)
    {
        simulated.Add(owner);
        if (parked.Count == 0)
        {
            return world.CreateRigidBody();
        }
        var body = parked.Pop();
        // As the package makes a new one: dynamic and awake.
        body.MotionType = MotionType.Dynamic;
        body.SetActivationState(true);
        return body;
    }

    internal JitterBody CreateStaticBody() => world.CreateRigidBody();

    /// <summary>A box shape for a simulated body: one a parked body left, or a new one.</summary>
    internal RigidBodyShape TakeBox(Vector3 size, Vector3 center)
    {
        if (spareBoxes.TryGetValue((size, center), out var spare) && spare.Count > 0)
        {
            return spare.Pop();
        }
        var made = BoxCollider.MakeBox(size, center);
        boxes.Add(made, (size, center));
        return made;
    }

    internal void Add(RigidBody body) => bodies.Add(body);

    internal void Add(Collider staticCollider) => statics.Add(staticCollider);

    internal void Remove(RigidBody body) => bodies.Remove(body);

    internal void Destroy(RigidBody owner, JitterBody body)
    {
        simulated.Remove(owner);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.Force = JVector.Zero;
        body.Torque = JVector.Zero;
        // The last step's force still waits to be applied in the next one; the next piece must not inherit it.
        ref var data = ref body.Data;
        data.DeltaVelocity = JVector.Zero;
        data.DeltaAngularVelocity = JVector.Zero;
        // One at a time: clearing them all at once makes the package build a set of their ids for every body.
        for (var i = body.Shapes.Count - 1; i >= 0; i--)
        {
            var shape = body.Shapes[i];
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            KeepBox(shape);
        }
        body.Tag = null;
        body.MotionType = MotionType.Static;
        parked.Push(body);
    }

    private void KeepBox(RigidBodyShape shape)
    {
        if (!boxes.TryGetValue(shape, out var key))
        {
            return;
        }
        if (!spareBoxes.TryGetValue(key, out var spare))
        {
            spare = new Stack<RigidBodyShape>();
            spareBoxes.Add(key, spare);
        }
        spare.Push(shape);
    }

    internal void Remove(Collider staticCollider, JitterBody simulated)
    {
        statics.Remove(staticCollider);
        world.Remove(simulated);
    }

    public void PhysicsStep(float step)
    {
        var anyDynamic = false;
        foreach (var body in simulated)
        {
            body.BeforeStep(step);
            anyDynamic |= body.IsDynamic;
        }
        foreach (var collider in statics)
        {
            collider.FollowTransform();
        }
        // With nothing dynamic a step changes nothing, yet even an empty step costs the package about 20 us
        // (it scans its whole table of candidate pairs).
        if (anyDynamic)
        {
            world.Step(step, multiThread: false);
        }

        foreach (var body in simulated)
        {
            body.AfterStep();
        }
    }

    public void Frame(float deltaTime)
    {
        // After every frame call: a flying body stays where the simulation put it, whatever its parent did.
        foreach (var body in simulated)
        {
            body.HoldPose();
            body.FollowTransform(deltaTime);
        }
    }

    public void Dispose() => world.Dispose();
}
