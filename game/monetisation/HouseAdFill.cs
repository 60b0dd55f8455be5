namespace Chopline.Game;

/// <summary>Which requests the house ad network fills.</summary>
public enum HouseAdFill
{
    /// <summary>Every request.</summary>
    Every,

    /// <summary>None: every load fails.</summary>
    None,

    /// <summary>About half, at random.</summary>
    Half,
}
