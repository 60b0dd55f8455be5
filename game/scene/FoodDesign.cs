using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// How one food of the catalogue looks: its cross-section, swept along its length with a size profile
/// (from the end nearest the knife, 0, to the far end, 1), cut into slices, painted, and decorated.
/// </summary>
public sealed record FoodDesign(
    string Name,
    CrossSection Section,
    float Length,
    int SliceCount,
    Func<float, float> Profile,
    Func<FacePoint, Rgba> Face,
    Func<float, float, Rgba> Skin,
    Rgba Juice)
{
    /// <summary>Height of the food's axis above its middle, along the length (a banana's curve).</summary>
    public Func<float, float> Curve { get; init; } = _ => 0f;

    public IReadOnlyList<Decoration> Decorations { get; init; } = Array.Empty<Decoration>();
}
