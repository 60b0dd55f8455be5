using System.Numerics;

namespace Chopline.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    // When this transform was last set, and last turned or moved to another parent, on its scene's count of transform changes.
    private long changedAt;
    private long rotationChangedAt;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public ChildList Children => new(children);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            Changed();
            rotationChangedAt = changedAt;
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Changed();
        }
    }

    /// <summary>
    /// A number that grows whenever this transform's place or parent, or any of its parents' places, is set: while it
    /// stays the same, so does the transform's place in the world, and what was worked out from it need not be again.
    /// </summary>
    public long WorldVersion => LatestAlongChain(rotationOnly: false);

    /// <summary>As <see cref="WorldVersion"/>, for the rotation in the world alone: moving or scaling leaves it as it is.</summary>
    public long WorldRotationVersion => LatestAlongChain(rotationOnly: true);

    /// <summary>Scale, then rotation, then translation; built directly rather than as a product of three matrices.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(LocalRotation);
            var scale = LocalScale;
            m.M11 *= scale.X;
            m.M12 *= scale.X;
            m.M13 *= scale.X;
            m.M21 *= scale.Y;
            m.M22 *= scale.Y;
            m.M23 *= scale.Y;
            m.M31 *= scale.Z;
            m.M32 *= scale.Z;
            m.M33 *= scale.Z;
            m.Translation = LocalPosition;
            return m;
        }
    }

    public Matrix4x4 LocalToWorld => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    // Positions go through the chain of parents one step at a time (scale, rotate, move, or the reverse),
    // which is cheaper than building and inverting the world matrix; objects on the belt move every frame.
    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Parent.ToWorld(LocalPosition);
        set => LocalPosition = Parent == null ? value : Parent.ToLocal(value);
    }

    private Vector3 ToWorld(Vector3 local)
    {
        var inParent = Vector3.Transform(local * LocalScale, LocalRotation) + LocalPosition;
        return Parent == null ? inParent : Parent.ToWorld(inParent);
    }

    private Vector3 ToLocal(Vector3 world)
    {
        var inParent = Parent == null ? world : Parent.ToLocal(world);
        return Vector3.Transform(inParent - LocalPosition, Quaternion.Inverse(LocalRotation)) / LocalScale;
    }

    public Quaternion Rotation
    {
        get => Parent == null ? LocalRotation : Quaternion.Normalize(Parent.Rotation * LocalRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>Rotation in degrees about x, y and z; applied z first, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(LocalRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    /// <summary>Moves this transform under a new parent; with keepWorld it stays where it is on screen.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("a transform cannot become its own descendant");
            }
        }
        if (SceneObject.Copy is { Open: false } copy && copy.Root != SceneObject)
        {
            // Moved out of the shape its template builds.
            copy.Refuse(CopyRefusal.PartMoved);
        }
        var position = Position;
        var rotation = Rotation;
        var wasActive = SceneObject.ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        Reparented();
        if (keepWorld)
        {
            Position = position;
            Rotation = rotation;
        }
        SceneObject.HierarchyActivityMayHaveChanged(wasActive);
    }

    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
        Parent = null;
        Reparented();
    }

    /// <summary>Back to a new object's place, with no parent and no children. The old parent is not told:
    /// it was destroyed with this one, and its list is emptied when it is reused in turn.</summary>
    internal void Revive()
    {
        Parent = null;
        children.Clear();
        LocalPosition = Vector3.Zero;
        LocalRotation = Quaternion.Identity;
        LocalScale = Vector3.One;
    }

    private void Changed() => changedAt = SceneObject.Scene.NextTransformChange();

    private long LatestAlongChain(bool rotationOnly)
    {
        var version = 0L;
        for (var transform = this; transform != null; transform = transform.Parent)
        {
            version = Math.Max(version, rotationOnly ? transform.rotationChangedAt : transform.changedAt);
        }
        return version;
    }

    private void Reparented()
    {
        Changed();
        rotationChangedAt = changedAt;
    }
}
