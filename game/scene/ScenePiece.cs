using System.Numerics;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Adds a drawn part to an object of a template: a child with a mesh and a material shared by all copies.</summary>
public static class ScenePiece
{
    public static SceneObject Add(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation)
    {
        var piece = parent.Scene.CreateObject(name, parent);
        piece.Transform.LocalPosition = position;
        piece.Transform.LocalRotation = rotation;
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return piece;
    }
}
