namespace Chopline.Collector;

/// <summary>
/// What the dashboard looks at: the days (by record time, UTC, both included), and, when given, one app
/// version, one system (the records' "os") and one A/B variant ("test=group"); a null is every one.
/// </summary>
public sealed record DashboardFilter(DateOnly From, DateOnly To, string? Version, string? Os = null, string? Variant = null)
{
    public DateTime Start => From.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);

    /// <summary>The first moment after the range.</summary>
    public DateTime End => To.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);

    /// <summary>A variant as the records' A/B pairs name it: a test name of letters, digits and '_', '=' and a group.</summary>
    public static bool IsVariant(string text)
    {
        var equals = text.IndexOf('=', StringComparison.Ordinal);
        return equals is > 0 and <= 64 && text.Length - equals - 1 is > 0 and <= 9
            && text[..equals].All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
            && text[(equals + 1)..].All(char.IsAsciiDigit);
    }
}
