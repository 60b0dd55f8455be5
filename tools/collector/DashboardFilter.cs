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

    /// <summary>A variant as the records' A/B pairs name it: a test name as arrival takes it, '=' and a whole group.</summary>
    public static bool IsVariant(string text)
    {
        var equals = text.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0 || equals > UploadForm.MaxAbNameLength || !text[..equals].All(c => UploadForm.AbNameCharacters.Contains(c, StringComparison.Ordinal)))
        {
            return false;
        }
        var group = text[(equals + 1)..];
        return int.TryParse(group, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var number)
            && group == number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
