using System.Numerics;

namespace Chopline.Engine;

/// <summary>
/// How a template is photographed for a picture: the picture's size in pixels, the model's turn
/// in front of a camera that looks along -z and frames the whole model, and the light on it.
/// </summary>
public sealed record PictureView(int Width, int Height, Quaternion Rotation)
{
    /// <summary>The direction the light travels; by default from the upper left, in front of the model.</summary>
    public Vector3 LightDirection { get; init; } = Vector3.Normalize(new Vector3(0.45f, -0.7f, -0.8f));

    public Rgba LightColor { get; init; } = new(255, 250, 240);

    public Rgba Ambient { get; init; } = new(125, 125, 138);

    /// <summary>Empty space left around the model on each side, as a share of the picture.</summary>
    public float Margin { get; init; } = 0.06f;
}
