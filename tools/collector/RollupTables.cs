namespace Chopline.Collector;

/// <summary>The daily roll-ups' tables, by the same names in both stores, each at the grain its panels need.</summary>
internal static class RollupTables
{
    public const string DeviceDays = "device_days";
    public const string Sessions = "sessions";
    public const string DeviceLevels = "device_levels";
    public const string LevelCounts = "level_counts";
    public const string DayCounts = "day_counts";
}
