namespace Chopline.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>This renderer's own material; changing it changes only this renderer.</summary>
    public Material Material { get; set; } = new(Rgba.White);

    public bool Visible { get; set; } = true;

    /// <summary>World-space bounds of the drawn mesh.</summary>
    public Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, Transform.Position) : Mesh.Bounds.Transformed(Transform.LocalToWorld);
}
