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

    internal void BuildInto(SceneObject root) => build(root);

    public override string ToString() => Name;
}
