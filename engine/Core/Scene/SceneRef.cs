namespace Chopline.Engine;

/// <summary>
/// A reference to a scene object, a transform or a component that reads as gone once its object is destroyed,
/// even after the scene has reused that object for a new copy of a template.
/// </summary>
public readonly struct SceneRef<T> : IEquatable<SceneRef<T>> where T : class
{
    private readonly T? target;
    private readonly SceneObject? owner;
    private readonly int life;

    internal SceneRef(T target, SceneObject owner)
    {
        this.target = target;
        this.owner = owner;
        life = owner.Life;
    }

    /// <summary>True for a reference never set (default), gone or not.</summary>
    public bool IsEmpty => owner == null;

    /// <summary>The referenced thing while it lives, in the life it had when referenced; otherwise null.</summary>
    public T? Target =>
        owner != null && owner.IsAlive && owner.Life == life && (target is not Component component || component.IsAlive) ? target : null;

    /// <summary>The same thing in the same life: a reused object is another key.</summary>
    public bool Equals(SceneRef<T> other) => ReferenceEquals(target, other.target) && life == other.life;

    public override bool Equals(object? obj) => obj is SceneRef<T> other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(target, life);

    public static bool operator ==(SceneRef<T> left, SceneRef<T> right) => left.Equals(right);

    public static bool operator !=(SceneRef<T> left, SceneRef<T> right) => !left.Equals(right);
}

public static class SceneRef
{
    public static SceneRef<SceneObject> To(SceneObject sceneObject) => new(sceneObject, sceneObject);

    public static SceneRef<Transform> To(Transform transform) => new(transform, transform.SceneObject);

    public static SceneRef<T> To<T>(T component) where T : Component => new(component, component.SceneObject);
}
