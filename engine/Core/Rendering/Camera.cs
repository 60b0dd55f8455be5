using System.Numerics;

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

    /// <summary>
    /// A world offset of the eye from the object's position (a shake), so whatever moves the object
    /// (a glide) and whatever shakes the view never fight over one position.
    /// </summary>
    public Vector3 Offset { get; set; }

    public Vector3 Eye => Transform.Position + Offset;

    /// <summary>Where a world point shows, as fractions of the view from its top left (x right, y down).</summary>
    public Vector2 WorldToViewport(Vector3 world, float aspect)
    {
        var view = Matrix4x4.CreateLookAt(Eye, Eye + Transform.Forward, Transform.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, Near, Far);
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        return new Vector2((clip.X / clip.W + 1f) / 2f, (1f - clip.Y / clip.W) / 2f);
    }
}
