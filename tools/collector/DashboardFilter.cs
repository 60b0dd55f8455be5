namespace Chopline.Collector;

/// <summary>The days (by record time, UTC, both included) and the app version the dashboard looks at; a null version is every version.</summary>
public sealed record DashboardFilter(DateOnly From, DateOnly To, string? Version)
{
    public DateTime Start => From.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);

    /// <summary>The first moment after the range.</summary>
    public DateTime End => To.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
}
