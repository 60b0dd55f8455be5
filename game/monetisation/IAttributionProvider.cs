namespace Chopline.Game;

/// <summary>What the telemetry facade asks of an install-attribution SDK.</summary>
public interface IAttributionProvider
{
    /// <summary>The attribution data held for this install; empty or null when there is none.</summary>
    string? GetAttributionData();
}
