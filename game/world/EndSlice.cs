using System.Numerics;
using Chopline.Engine.Physics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>One cut piece on the pot scene's board: held still until the pot sequence hands it to physics.</summary>
public sealed class EndSlice : Component
{
    public RigidBody rb = null!;
    public Vector3 startPosition;
    public Quaternion startRotation;

    protected override void OnCreate()
    {
        rb = GetComponent<RigidBody>()!;
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        rb.IsKinematic = true;
    }

    /// <summary>Puts the piece back on the board and dresses it with a fresh copy of the given slice.</summary>
    public void ResetPosition(Template childSlice)
    {
        rb.IsKinematic = true;
        Transform.Position = startPosition;
        Transform.Rotation = startRotation;
        ClearSlice();
        var copy = Scene.Instantiate(childSlice, SceneObject);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = childSlice.Rotation;
    }

    /// <summary>Removes the slice shown on the piece; it is gone at the end of the frame.</summary>
    public void ClearSlice()
    {
        foreach (var child in Transform.Children)
        {
            Scene.Destroy(child.SceneObject);
        }
    }

    public void StartFallAnimation() => rb.IsKinematic = false;
}
