using System.Numerics;

namespace Chopline.Engine;

/// <summary>The scene's one directional light and its ambient fill.</summary>
public sealed class Lighting
{
    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f));
    public Rgba LightColor { get; set; } = new(255, 250, 240);
    public Rgba Ambient { get; set; } = new(110, 110, 125);

    /// <summary>
    /// Distance fog: surfaces fade into this shared material's colour between <see cref="FogStart"/> and
    /// <see cref="FogEnd"/> from the eye. No material, no fog.
    /// </summary>
    public Material? FogMaterial { get; set; }

    public float FogStart { get; set; } = 50f;
    public float FogEnd { get; set; } = 150f;
}
