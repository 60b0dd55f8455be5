namespace Chopline.Collector;

/// <summary>Installs, players (devices) and sessions seen on a day.</summary>
public sealed record DailyRow(DateOnly Day, long Installs, long Players, long Sessions);

/// <summary>The range's records, players and sessions, and the median session's length (seconds from its first record to its last).</summary>
public sealed record SummaryRow(long Records, long Players, long Sessions, double? MedianSessionSeconds)
{
    public double? SessionsPerPlayer => Players == 0 ? null : (double)Sessions / Players;
}

/// <summary>
/// A level's attempts. The records do not say when a continue was offered (that waits on an ad being
/// ready), so the offer is counted as the continue videos players asked for on it.
/// </summary>
public sealed record FunnelRow(int Level, long Starts, long Successes, long Failures, long ContinuesOffered, long ContinuesTaken)
{
    public double? SuccessRate => Starts == 0 ? null : (double)Successes / Starts;

    /// <summary>Attempts that neither won nor ended in a failure that was not continued: the game was left during them.</summary>
    public long Abandoned => Math.Max(0, Starts - Successes - (Failures - ContinuesTaken));
}

/// <summary>
/// A level by players: those who started it and those who won it; the median seconds of a won attempt
/// and the median progress (percent of the level's slices cut) at a failure.
/// </summary>
public sealed record LevelRow(int Level, long PlayersStarted, long PlayersWon, double? MedianWinSeconds, double? MedianFailProgress);

/// <summary>Where players fail: a level's failures, the players who failed there and their mean score.</summary>
public sealed record FailRow(int Level, long Failures, long Players, double MeanScore);

/// <summary>Ads displayed on a day by type and place; a rewarded continue shown to the end is a continue taken.</summary>
public sealed record AdRow(DateOnly Day, string AdType, string AdSource, long Displayed, long? WatchedToTheEnd);

/// <summary>Coins on a day by the record (coins_earned, coins_spent) and what they moved for (a claim, a video; a knife, a food).</summary>
public sealed record CoinRow(DateOnly Day, string Type, string Item, long Records, long Coins);

/// <summary>Of the players for whom a day back can be seen yet, those seen on it.</summary>
public sealed record Share(long Players, long Kept)
{
    public double? Rate => Players == 0 ? null : (double)Kept / Players;
}

/// <summary>
/// A variant's ads by kind, summed over its players with their squares and products, so that the mean
/// and the spread of anything priced per kind (revenue at the maker's eCPM) follow without its players' rows.
/// </summary>
public sealed record AdCounts(long Interstitials, long Rewarded, long Banners,
    long InterstitialsSquared, long RewardedSquared, long BannersSquared,
    long InterstitialsRewarded, long InterstitialsBanners, long RewardedBanners);

/// <summary>
/// A test's variant in the range: its players, those who won at least one level, the players seen again a
/// day and a week after their first day, and levels won and ads seen, summed over players with their squares.
/// </summary>
public sealed record VariantRow(string Test, int Variant, long Players, long Converted, Share Day1, Share Day7, long Levels, long LevelsSquared, AdCounts Ads)
{
    public double Conversion => Players == 0 ? 0 : (double)Converted / Players;
}

/// <summary>Of the devices installed on a day, those seen on the day so many days later (0: the install day).</summary>
public sealed record RetentionRow(DateOnly InstallDay, int DaysLater, long Players);

public sealed record NewestRow(DateTime Received, DateTime? Time, string? Type, string? Device, int? Level, string Json);
