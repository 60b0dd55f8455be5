using System.Globalization;
using System.Text.Json;

namespace Chopline.Collector;

/// <summary>One row of a JSONCompact answer, which quotes 64-bit numbers and writes dates as text.</summary>
public readonly struct ClickHouseRow
{
    private readonly JsonElement values;

    public ClickHouseRow(JsonElement values) => this.values = values;

    public bool IsNull(int column) => values[column].ValueKind == JsonValueKind.Null;

    public long Whole(int column) => values[column] is { ValueKind: JsonValueKind.String } text
        ? long.Parse(text.GetString()!, CultureInfo.InvariantCulture)
        : values[column].GetInt64();

    public int Whole32(int column) => checked((int)Whole(column));

    public double Real(int column) => values[column] is { ValueKind: JsonValueKind.String } text
        ? double.Parse(text.GetString()!, CultureInfo.InvariantCulture)
        : values[column].GetDouble();

    /// <summary>A real number, or null where the server had none (the median of no rows).</summary>
    public double? RealOrNull(int column) => IsNull(column) ? null : Real(column);

    public string? Text(int column) => IsNull(column) ? null : values[column].GetString();

    /// <summary>An array of pairs of whole numbers, such as (shard, weight).</summary>
    public IReadOnlyList<(int, int)> Pairs(int column) =>
        values[column].EnumerateArray().Select(pair => (pair[0].GetInt32(), pair[1].GetInt32())).ToList();

    public Guid Key(int column) => System.Guid.Parse(values[column].GetString()!);

    public DateOnly Day(int column) => DateOnly.ParseExact(values[column].GetString()!, "yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A DateTime column, in the server's time zone, which the cluster sets to UTC.</summary>
    public DateTime Time(int column) =>
        DateTime.SpecifyKind(DateTime.ParseExact(values[column].GetString()!, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), DateTimeKind.Utc);
}
