namespace Tallowin.Analytics;

/// <summary>
/// Keys reserved for the client, as text constants; every constant here is refused in callers' maps.
/// There are none at present: only the "ab_" prefix is refused.
/// </summary>
public static class AnalyticsReservedFields
{
    /// <summary>Every constant of this class, in declaration order; a constant added above goes in here too.</summary>
    public static IReadOnlyList<string> Keys { get; } = [];
}
