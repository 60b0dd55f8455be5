using System.Globalization;
using System.Text.Json.Nodes;

namespace Chopline.Collector.Tests;

/// <summary>The dashboard's numbers counted again straight from the records, with none of the collector's code.</summary>
public static class PopulationCounts
{
    public static List<FunnelRow> Funnel(IEnumerable<JsonObject> records) =>
        records.Where(r => Text(r, "level_id") != null)
            .GroupBy(Level)
            .OrderBy(level => level.Key)
            .Select(level => new FunnelRow(level.Key,
                level.Count(r => Type(r) == "level_start"),
                level.Count(r => Type(r) == "level_success"),
                level.Count(r => Type(r) == "level_failed"),
                level.Count(r => Type(r) == "ad_displayed" && Text(r, "ad_type") == "REWARDED" && Text(r, "ad_source") == "Continue"),
                level.Count(r => Type(r) == "level_resumed")))
            .ToList();

    public static List<LevelRow> Levels(IEnumerable<JsonObject> records) =>
        records.Where(r => Text(r, "level_id") != null && Type(r) is "level_start" or "level_success" or "level_failed")
            .GroupBy(Level)
            .OrderBy(level => level.Key)
            .Select(level => new LevelRow(level.Key,
                level.Where(r => Type(r) == "level_start").Select(Device).Distinct().Count(),
                level.Where(r => Type(r) == "level_success").Select(Device).Distinct().Count(),
                Median(level.Where(r => Type(r) == "level_success").Select(r => Number(r, "level_duration"))),
                Median(level.Where(r => Type(r) == "level_failed").Select(r => Number(r, "progress")))))
            .ToList();

    public static List<CoinRow> Coins(IEnumerable<JsonObject> records) =>
        records.Where(r => Type(r) is "coins_earned" or "coins_spent")
            .GroupBy(r => (Day: Day(r), Type: Type(r)!, Item: Text(r, "item") ?? Text(r, "source") ?? ""))
            .OrderBy(g => g.Key.Day).ThenBy(g => g.Key.Type, StringComparer.Ordinal).ThenBy(g => g.Key.Item, StringComparer.Ordinal)
            .Select(g => new CoinRow(g.Key.Day, g.Key.Type, g.Key.Item, g.Count(), g.Sum(r => (long)Number(r, "amount")!)))
            .ToList();

    public static SummaryRow Summary(IReadOnlyCollection<JsonObject> records) => new(records.Count,
        records.Select(Device).Distinct().Count(),
        records.Select(r => Text(r, "sid")).Distinct().Count(),
        Median(records.GroupBy(r => Text(r, "sid")).Select(s => (double?)(s.Max(Time) - s.Min(Time)) / 1000)));

    public static List<VariantRow> Variants(IEnumerable<JsonObject> records, string test, DateOnly seenThrough) =>
        records.GroupBy(Device)
            .Select(device =>
            {
                var days = device.Select(Day).ToHashSet();
                var first = days.Min();
                long Ads(string type) => device.Count(r => Type(r) == "ad_displayed" && Text(r, "ad_type") == type);
                return (Group: (int)device.First()["ab_" + test]!, First: first, Days: days,
                    Converted: device.Any(r => Type(r) == "level_success"), Levels: (long)device.Count(r => Type(r) == "level_success"),
                    I: Ads("INTERSTITIAL"), R: Ads("REWARDED"), B: Ads("BANNER"));
            })
            .GroupBy(p => p.Group)
            .OrderBy(variant => variant.Key)
            .Select(v => new VariantRow(test, v.Key, v.Count(), v.Count(p => p.Converted),
                new Share(v.Count(p => p.First.AddDays(1) <= seenThrough), v.Count(p => p.First.AddDays(1) <= seenThrough && p.Days.Contains(p.First.AddDays(1)))),
                new Share(v.Count(p => p.First.AddDays(7) <= seenThrough), v.Count(p => p.First.AddDays(7) <= seenThrough && p.Days.Contains(p.First.AddDays(7)))),
                v.Sum(p => p.Levels), v.Sum(p => p.Levels * p.Levels),
                new AdCounts(v.Sum(p => p.I), v.Sum(p => p.R), v.Sum(p => p.B), v.Sum(p => p.I * p.I), v.Sum(p => p.R * p.R), v.Sum(p => p.B * p.B),
                    v.Sum(p => p.I * p.R), v.Sum(p => p.I * p.B), v.Sum(p => p.R * p.B))))
            .ToList();

    public static List<RetentionRow> Retention(IEnumerable<JsonObject> records, DateOnly seenThrough)
    {
        var devices = records.GroupBy(Device).Select(device => (
            Installed: device.Where(r => Type(r) == "install").Select(Day).DefaultIfEmpty().Min(),
            Seen: device.Select(Day).ToHashSet())).Where(d => d.Installed != default).ToList();
        return devices.GroupBy(d => d.Installed).OrderBy(cohort => cohort.Key)
            .SelectMany(cohort => Enumerable.Range(0, 31)
                .Where(later => cohort.Key.AddDays(later) <= seenThrough)
                .Select(later => new RetentionRow(cohort.Key, later, cohort.Count(d => d.Seen.Contains(cohort.Key.AddDays(later))))))
            .Where(row => row.Players > 0)
            .ToList();
    }

    public static double? Median(IEnumerable<double?> values)
    {
        var sorted = values.Where(v => v != null).Select(v => v!.Value).Order().ToList();
        return sorted.Count == 0 ? null : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    public static string? Type(JsonObject record) => Text(record, "type");

    public static string? Text(JsonObject record, string key) => record[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    public static double? Number(JsonObject record, string key) => record[key] is JsonValue value && value.TryGetValue<double>(out var number) ? number : null;

    public static DateOnly Day(JsonObject record) => DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(Time(record)).UtcDateTime);

    private static long Time(JsonObject record) => (long)record["time"]!;

    private static string? Device(JsonObject record) => Text(record, "udid");

    private static int Level(JsonObject record) => int.Parse(Text(record, "level_id")!, CultureInfo.InvariantCulture);
}
