namespace Chopline.Collector;

/// <summary>Installs, players (devices) and sessions seen on a day.</summary>
public sealed record DailyRow(DateOnly Day, long Installs, long Players, long Sessions);

/// <summary>
/// A level's attempts. The records do not say when a continue was offered (that waits on an ad being
/// ready), so the offer is counted as the continue videos players asked for on it.
/// </summary>
public sealed record FunnelRow(int Level, long Starts, long Successes, long Failures, long ContinuesOffered, long ContinuesTaken)
{
    public double? SuccessRate => Starts == 0 ? null : (double)Successes / Starts;
}

/// <summary>Where players fail: a level's failures, the players who failed there and their mean score.</summary>
public sealed record FailRow(int Level, long Failures, long Players, double MeanScore);

/// <summary>Ads displayed on a day by type and place; a rewarded continue shown to the end is a continue taken.</summary>
public sealed record AdRow(DateOnly Day, string AdType, string AdSource, long Displayed, long? WatchedToTheEnd);

/// <summary>A test's variant: its players and those who won at least one level.</summary>
public sealed record VariantRow(string Test, int Variant, long Players, long Converted)
{
    public double Conversion => Players == 0 ? 0 : (double)Converted / Players;

    public (double Low, double High) Interval => Wilson.Interval(Converted, Players);
}

/// <summary>Devices installed on a day and those seen again 1, 3 and 7 days later.</summary>
public sealed record RetentionRow(DateOnly InstallDay, long Installs, long Day1, long Day3, long Day7);

public sealed record NewestRow(DateTime Received, DateTime? Time, string? Type, string? Device, int? Level, string Json);
