namespace Chopline.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component, IReusable
{
    // Made on first use: most renderers are given a shared material at once, and copies of templates are made all through play.
    private Material? material;
    private bool ownsMaterial = true;

    public Mesh? Mesh { get; set; }

    /// <summary>
    /// This renderer's own material. A shared material is copied on first access, so changing it changes
    /// only this renderer.
    /// </summary>
    public Material Material
    {
        get
        {
            if (material == null)
            {
                material = new Material(Rgba.White);
            }
            else if (!ownsMaterial)
            {
                material = material.Clone();
                ownsMaterial = true;
            }
            return material;
        }
        set
        {
            material = value;
            ownsMaterial = true;
        }
    }

    /// <summary>The material as drawn; it may be shared with other renderers, which see every change.</summary>
    public Material SharedMaterial
    {
        get => material ??= new Material(Rgba.White);
        set
        {
            material = value;
            ownsMaterial = false;
        }
    }

    public bool Visible { get; set; } = true;

    public void ResetForReuse()
    {
        material = null;
        ownsMaterial = true;
        Mesh = null;
        Visible = true;
    }

    /// <summary>World-space bounds of the drawn mesh.</summary>
    public Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, Transform.Position) : Mesh.Bounds.Transformed(Transform.LocalToWorld);
}
