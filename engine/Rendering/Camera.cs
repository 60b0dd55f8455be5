namespace Chopline.Engine;

/// <summary>The view the scene is drawn from: the object's position, looking along its forward axis.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 200f;
    public Rgba Background { get; set; } = new(40, 44, 60);

    /// <summary>When set, the view is cleared in this shared material's colour instead of <see cref="Background"/>.</summary>
    public Material? BackgroundMaterial { get; set; }

    public Rgba ClearColor => BackgroundMaterial?.Color ?? Background;
}
