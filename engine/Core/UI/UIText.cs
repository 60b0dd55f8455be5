namespace Chopline.Engine;

/// <summary>A line of text aligned in its rectangle, in the interface's TrueType font.</summary>
public sealed class UIText : UIGraphic
{
    public string text = string.Empty;

    /// <summary>Height of the type in reference units.</summary>
    public float fontSize = 60f;

    public TextAlign align = TextAlign.Center;

    /// <summary>A darker rim drawn around the letters, so text stays readable over the scene.</summary>
    public Rgba outlineColor = Rgba.Clear;

    /// <summary>Rim width in reference units; 0 draws none.</summary>
    public float outlineWidth;

    /// <summary>A shadow below the letters, in reference units; zero draws none.</summary>
    public float shadowOffset;

    public Rgba shadowColor = new(0, 0, 0, 90);
}
