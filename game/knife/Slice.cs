using System.Numerics;
using Chopline.Engine.Physics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// One slice of a food item. It rides still on its item until a stroke lands within reach of its depth;
/// then it scores, flies off under physics with a burst of its colour and comes to rest past the knife.
/// </summary>
public sealed class Slice : Component, IStrokeTarget, IPhysicsPass, IFramePass, IReusable
{
    public const float CutTolerance = 0.8f;
    public const float RestDepth = 10f;
    public const float PushScale = 30f;
    public const float PushUp = 0.5f;
    public const float SidewaysMin = -2f;
    public const float SidewaysMax = 2.5f;
    public const float OnwardsMin = 1.5f;
    public const float OnwardsMax = 2f;

    /// <summary>The pushes draw from a stream of their own: how long a slice flies then shifts no other draw.</summary>
    public const string PushStream = "slice pushes";

    /// <summary>Raised once for every slice that is cut.</summary>
    public static event Action? IncreaseScore;

    public Rgba particleColor = Rgba.White;

    public RigidBody? rb;

    public Transform? sliceTransform;

    public bool isSlicing;

    public void ResetForReuse()
    {
        particleColor = Rgba.White;
        rb = null;
        sliceTransform = null;
        SetSlicing(false);
    }

    protected override void OnCreate()
    {
        // Until it is cut, a slice only rides: its frame and physics calls have nothing to do.
        SetSlicing(isSlicing);
        sliceTransform = Transform;
        var collider = GetComponent<Collider>()!;
        if (collider is MeshCollider mesh)
        {
            mesh.Convex = true;
        }
        rb = GetComponent<RigidBody>()!;
        rb.IsKinematic = true;
        // A resting slice only rides with its item; leaving it out of the simulation until it is cut
        // spares the solver a body per slice on the belt.
        rb.SimulatedWhileKinematic = false;
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        // Bigger slices are heavier: the length of the half-size of the collider's world bounds.
        rb.Mass = (collider.Bounds.Size * 0.5f).Length();
    }

    protected override void OnActivate() => KnifeReach.Join(this);

    protected override void OnDeactivate() => KnifeReach.Leave(this);

    /// <summary>The cut test at the bottom of a stroke: depth only, the blade spans the belt.</summary>
    public void OnKnifeDown(float knifeZPosition)
    {
        if (isSlicing || MathF.Abs(sliceTransform!.Position.Z - knifeZPosition) > CutTolerance)
        {
            return;
        }
        IncreaseScore?.Invoke();
        SetSlicing(true);
        ActivatePhysic();
        SliceParticleManager.instance!.PlaySliceParticleAnim(sliceTransform.Position, particleColor, sliceTransform.Parent);
        LevelManager.instance!.SliceObject();
    }

    public void OnPhysicsStep()
    {
        if (!isSlicing)
        {
            return;
        }
        var pushes = Random.Stream(PushStream);
        var a = pushes.Range(SidewaysMin, SidewaysMax);
        var b = pushes.Range(OnwardsMin, OnwardsMax);
        var mass = rb!.Mass;
        rb.AddForce(new Vector3(a * PushScale / mass, PushUp, b * -PushScale / mass));
    }

    public void OnFrame()
    {
        if (isSlicing && sliceTransform!.Position.Z < RestDepth)
        {
            DeactivatePhysic();
        }
    }

    private void ActivatePhysic()
    {
        if (rb!.IsKinematic)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
        }
    }

    private void DeactivatePhysic()
    {
        if (!rb!.IsKinematic)
        {
            rb.IsKinematic = true;
            // A resting slice only rides with its item; leaving it out of the simulation until it is cut
            // spares the solver a body per slice on the belt.
            rb.SimulatedWhileKinematic = false;
            rb.UseGravity = false;
            SetSlicing(false);
        }
    }

    private void SetSlicing(bool slicing)
    {
        isSlicing = slicing;
        TakesPassCalls = slicing;
    }
}
