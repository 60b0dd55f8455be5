using System.Text.Json.Nodes;

namespace Chopline.Collector.Tests;

/// <summary>The dashboard's numbers counted again straight from the records, with none of the collector's code.</summary>
public static class PopulationCounts
{
    public static List<FunnelRow> Funnel(IEnumerable<JsonObject> records) =>
        records.Where(r => Text(r, "level_id") != null)
            .GroupBy(r => int.Parse(Text(r, "level_id")!, System.Globalization.CultureInfo.InvariantCulture))
            .OrderBy(level => level.Key)
            .Select(level => new FunnelRow(level.Key,
                level.Count(r => Type(r) == "level_start"),
                level.Count(r => Type(r) == "level_success"),
                level.Count(r => Type(r) == "level_failed"),
                level.Count(r => Type(r) == "ad_displayed" && Text(r, "ad_type") == "REWARDED" && Text(r, "ad_source") == "Continue"),
                level.Count(r => Type(r) == "level_resumed")))
            .ToList();

    public static List<VariantRow> Variants(IEnumerable<JsonObject> records, string test) =>
        records.GroupBy(r => Text(r, "udid"))
            .GroupBy(device => (int)device.First()["ab_" + test]!)
            .OrderBy(variant => variant.Key)
            .Select(variant => new VariantRow(test, variant.Key, variant.Count(), variant.Count(device => device.Any(r => Type(r) == "level_success"))))
            .ToList();

    public static List<RetentionRow> Retention(IEnumerable<JsonObject> records)
    {
        var devices = records.GroupBy(r => Text(r, "udid")).Select(device => (
            Installed: device.Where(r => Type(r) == "install").Select(Day).DefaultIfEmpty().Min(),
            Seen: device.Select(Day).ToHashSet())).Where(d => d.Installed != default).ToList();
        return devices.GroupBy(d => d.Installed).OrderBy(cohort => cohort.Key)
            .Select(cohort => new RetentionRow(cohort.Key, cohort.Count(),
                cohort.Count(d => d.Seen.Contains(cohort.Key.AddDays(1))),
                cohort.Count(d => d.Seen.Contains(cohort.Key.AddDays(3))),
                cohort.Count(d => d.Seen.Contains(cohort.Key.AddDays(7)))))
            .ToList();
    }

    private static string? Type(JsonObject record) => Text(record, "type");

    private static string? Text(JsonObject record, string key) => record[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    private static DateOnly Day(JsonObject record) => DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds((long)record["time"]!).UtcDateTime);
}
