using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Chopline.Engine.Physics;

/// <summary>
/// A simulated body shaped by the colliders on its object. While kinematic it follows its transform;
/// while dynamic it drives it, in world space, so a parent that moves on does not drag it along.
/// A simulated kinematic body carries the velocity its transform moved at over the last frame, so what it
/// sweeps through is pushed along as by a solid object, not only pressed out of an overlap.
/// A kinematic body can be left out of the simulation altogether (<see cref="SimulatedWhileKinematic"/>):
/// then it only rides with its transform, and nothing collides with it until it turns dynamic.
/// </summary>
public sealed class RigidBody : Component, IReusable
{
    private JitterBody? body;
    private PhysicsWorld? world;
    private bool isKinematic;
    private bool simulatedWhileKinematic = true;
    private bool useGravity = true;
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private Vector3 framePosition;
    private Quaternion frameRotation = Quaternion.Identity;
    private Vector3 followVelocity;
    private Vector3 followSpin;
    private Vector3 restPosition;
    private Quaternion restRotation = Quaternion.Identity;
    // A kinematic body's transform in the world as last read, and its version then: a body at rest is not read again.
    private long seenVersion = -1;
    private Vector3 seenPosition;
    private Quaternion seenRotation = Quaternion.Identity;

    /// <summary>A kinematic body is moved by its transform only; forces and gravity do not act on it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic != value)
            {
                isKinematic = value;
                ApplyMotion();
            }
        }
    }

    /// <summary>
    /// Whether a kinematic body stays in the simulation, where dynamic bodies collide with it. Each simulated
    /// body costs the solver every step, even at rest; bodies that only ride along until they are set loose need not.
    /// </summary>
    public bool SimulatedWhileKinematic
    {
        get => simulatedWhileKinematic;
        set
        {
            if (simulatedWhileKinematic != value)
            {
                simulatedWhileKinematic = value;
                ApplyMotion();
            }
        }
    }

    /// <summary>True while the body is part of the simulation.</summary>
    public bool IsSimulated => body != null;

    internal bool IsDynamic => body != null && !isKinematic;

    /// <summary>Whether the simulation has ever placed this body (rather than its transform alone).</summary>
    internal bool HasFlown { get; private set; }

    /// <summary>How often the body was placed at its transform: each placement moves it through the package's broad phase.</summary>
    internal long PoseUpdates { get; private set; }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body != null)
            {
                body.AffectedByGravity = value;
            }
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning($"rigid body on {SceneObject.Name}: mass {value} is not a positive number; it stays {mass}");
                return;
            }
            mass = value;
            body?.SetMassInertia(value);
        }
    }

    /// <summary>Share of the velocity lost per second.</summary>
    public float Drag
    {
        get => drag;
        set => drag = Math.Max(0f, value);
    }

    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = Math.Max(0f, value);
    }

    public Vector3 Velocity => body?.Velocity.ToNumerics() ?? Vector3.Zero;

    /// <summary>Adds a force for the next physics step: a velocity change of force × step / mass.</summary>
    public void AddForce(Vector3 force)
    {
        if (body != null && !isKinematic)
        {
            var f = force.ToJitter();
            body.AddForce(f);
        }
    }

    public void ResetForReuse()
    {
        body = null;
        world = null;
        isKinematic = false;
        simulatedWhileKinematic = true;
        useGravity = true;
        mass = 1f;
        drag = 0f;
        angularDrag = 0.05f;
        framePosition = followVelocity = followSpin = restPosition = Vector3.Zero;
        frameRotation = restRotation = seenRotation = Quaternion.Identity;
        seenPosition = Vector3.Zero;
        seenVersion = -1;
        HasFlown = false;
        PoseUpdates = 0;
    }

    protected override void OnActivate()
    {
        world = PhysicsWorld.Of(Scene);
        world.Add(this);
        ApplyMotion();
    }

    protected override void OnDeactivate()
    {
        world!.Remove(this);
        LeaveSimulation();
        world = null;
    }

    internal void BeforeStep(float step)
    {
        if (body == null)
        {
            return;
        }
        if (isKinematic)
        {
            // Only a transform that moved since the body was placed costs the package a broad-phase update.
            See();
            if (body.Position != seenPosition.ToJitter() || body.Orientation != seenRotation.ToJitter())
            {
                PlaceBodyAtTransform();
            }
            body.Velocity = followVelocity.ToJitter();
            body.AngularVelocity = followSpin.ToJitter();
            return;
        }
        // Per-step damping factors from per-second drag.
        body.Damping = (Math.Min(drag * step, 1f), Math.Min(angularDrag * step, 1f));
    }

    internal void AfterStep()
    {
        if (isKinematic)
        {
            return;
        }
        HasFlown = true;
        restPosition = body!.Position.ToNumerics();
        restRotation = body.Orientation.ToNumerics();
        HoldPose();
    }

    internal void HoldPose()
    {
        if (!isKinematic && body != null)
        {
            Transform.Position = restPosition;
            Transform.Rotation = restRotation;
        }
    }

    private void ApplyMotion()
    {
        if (world == null)
        {
            return;
        }
        if (isKinematic && !simulatedWhileKinematic)
        {
            LeaveSimulation();
        }
        else if (body == null)
        {
            EnterSimulation();
        }
        restPosition = framePosition = Transform.Position;
        restRotation = frameRotation = Transform.Rotation;
        followVelocity = followSpin = Vector3.Zero;
        if (body == null)
        {
            return;
        }
        PlaceBodyAtTransform();
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (isKinematic)
        {
            // Stays where it came to rest and rides with its parent from here on.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else
        {
            body.SetActivationState(true);
        }
    }

    private void EnterSimulation()
    {
        body = world!.CreateBody(this);
        body.Tag = this;
        var scale = Collider.WorldScale(Transform);
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider collider)
            {
                collider.AddShapes(body, scale, forStaticBody: false);
            }
        }
        body.SetMassInertia(mass);
        body.AffectedByGravity = useGravity;
    }

    private void LeaveSimulation()
    {
        if (body != null)
        {
            world!.Destroy(this, body);
            body = null;
        }
    }

    /// <summary>After the frame's calls: how fast a kinematic body's transform moved and turned in this frame.</summary>
    internal void FollowTransform(float deltaTime)
    {
        if (!isKinematic || body == null || deltaTime <= 0f)
        {
            return;
        }
        See();
        if (framePosition == seenPosition && frameRotation == seenRotation)
        {
            // Not moved since the last frame: what the lines below would work out exactly.
            followVelocity = followSpin = Vector3.Zero;
            return;
        }
        followVelocity = (seenPosition - framePosition) / deltaTime;
        var turn = seenRotation * Quaternion.Inverse(frameRotation);
        if (turn.W < 0f)
        {
            turn = Quaternion.Negate(turn);
        }
        var sinHalf = MathF.Sqrt(turn.X * turn.X + turn.Y * turn.Y + turn.Z * turn.Z);
        var angle = 2f * MathF.Atan2(sinHalf, turn.W);
        followSpin = sinHalf > 1e-6f ? new Vector3(turn.X, turn.Y, turn.Z) / sinHalf * (angle / deltaTime) : Vector3.Zero;
        framePosition = seenPosition;
        frameRotation = seenRotation;
    }

    private void See()
    {
        var version = Transform.WorldVersion;
        if (version != seenVersion)
        {
            seenVersion = version;
            seenPosition = Transform.Position;
            seenRotation = Transform.Rotation;
        }
    }

    /// <summary>
    /// One pose update: the orientation goes in untouched and the position's setter then updates the package's
    /// broad phase once for both (each setter on its own moves the body through the tree).
    /// </summary>
    private void PlaceBodyAtTransform()
    {
        See();
        body!.Data.Orientation = seenRotation.ToJitter();
        body.Position = seenPosition.ToJitter();
        PoseUpdates++;
    }
}
