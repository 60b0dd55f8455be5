namespace Chopline.Engine;

/// <summary>
/// A picture for the interface. With a border it is drawn nine-sliced: the corners keep their size,
/// the edges and the middle stretch, so one small rounded picture serves buttons of any size.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, int border = 0, float borderScale = 1f)
    {
        if (border < 0 || 2 * border > Math.Min(texture.Width, texture.Height))
        {
            throw new ArgumentOutOfRangeException(nameof(border), "the border must fit twice into the picture");
        }
        Texture = texture;
        Border = border;
        BorderScale = borderScale;
    }

    public Texture Texture { get; }

    /// <summary>Width of the unstretched edge, in picture pixels.</summary>
    public int Border { get; }

    /// <summary>Reference units per picture pixel of the border as drawn.</summary>
    public float BorderScale { get; }
}
