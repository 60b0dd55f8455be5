using System.Numerics;

namespace Chopline.Engine;

/// <summary>
/// A named description of an object that the scene can copy any number of times.
/// It carries the position and rotation its copies are usually placed with.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> build;

    public Template(string name, Action<SceneObject> build, Vector3 position = default, Quaternion? rotation = null)
    {
        Name = name;
        this.build = build;
        Position = position;
        Rotation = rotation ?? Quaternion.Identity;
    }

    public string Name { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }

    /// <summary>
    /// Whether a copy destroyed whole is built into again by the next copy, so that steady play allocates nothing
    /// for it. A template that asks for it must build the same objects and components in the same order every
    /// time, each component must have a reset (<see cref="IReusable"/>), nothing may be added to, removed from or
    /// moved out of a copy outside its build, and a reference held past a copy's destruction must be a
    /// <see cref="SceneRef{T}"/>. The scene counts what it does (<see cref="Scene.CopiesOf"/>) and logs a template's
    /// first refused copy.
    /// </summary>
    public bool ReusesCopies { get; init; }

    internal void BuildInto(SceneObject root) => build(root);

    public override string ToString() => Name;
}
