using System.Globalization;
using System.Text;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>
/// The embedded store's roll-ups against its records: the median session, which it finds through whole
/// seconds before it orders lengths, with the middle places in one second or in two; and roll-ups of an
/// older shape, which are built again.
/// </summary>
public sealed class DuckDbRollupTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc);
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-median-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Session lengths in milliseconds, and the median in seconds.
    [Theory]
    [InlineData(new long[] { 2_500 }, 2.5)]
    [InlineData(new long[] { 1_500, 2_200, 2_900, 7_000 }, 2.55)]
    [InlineData(new long[] { 1_500, 2_200, 3_100, 9_000 }, 2.65)]
    [InlineData(new long[] { 9_000, 100, 4_999, 5_000, 5_001 }, 5.0)]
    [InlineData(new long[] { 0, 0, 999, 1_000 }, 0.4995)]
    public void TheMedianSessionIsTheMiddleLengthOrTheMeanOfTheTwo(long[] lengths, double median)
    {
        using var store = DuckDbStore.Open(Path.Combine(folder, "median.duckdb"));
        Sessions(store, lengths);

        var fromRecords = store.Summary(Day);
        store.BuildDirty(CancellationToken.None);
        var fromRollups = store.Summary(Day);

        Assert.Equal(median, fromRecords.MedianSessionSeconds!.Value, 9);
        Assert.Equal(fromRecords, fromRollups);
        Assert.Equal(lengths.Length, fromRollups.Sessions);
    }

    [Fact]
    public void RollupsOfAnotherShapeAreDroppedAndBuiltAgain()
    {
        var file = Path.Combine(folder, "older.duckdb");
        using (var store = DuckDbStore.Open(file))
        {
            Sessions(store, new long[] { 1_000, 3_000 });
            store.BuildDirty(CancellationToken.None);
        }
        using (var older = new DuckDB.NET.Data.DuckDBConnection("Data Source=" + file))
        {
            older.Open();
            using var command = older.CreateCommand();
            // As an older collector left it: a column the grain no longer has.
            command.CommandText = "ALTER TABLE sessions ADD COLUMN records BIGINT";
            command.ExecuteNonQuery();
        }

        using var reopened = DuckDbStore.Open(file);

        Assert.Equal(2.0, reopened.Summary(Day).MedianSessionSeconds);
        Assert.Equal(new[] { Day.From }, reopened.BuildDirty(CancellationToken.None));
        Assert.Equal(2.0, reopened.Summary(Day).MedianSessionSeconds);
    }

    private static DashboardFilter Day => new(DateOnly.FromDateTime(Noon), DateOnly.FromDateTime(Noon), null);

    /// <summary>A session of three records for each length, all on one day.</summary>
    private static void Sessions(DuckDbStore store, long[] lengths)
    {
        var records = new StringBuilder("[");
        for (var i = 0; i < lengths.Length; i++)
        {
            var start = new DateTimeOffset(Noon.AddMinutes(i)).ToUnixTimeMilliseconds();
            foreach (var time in new[] { start, start + lengths[i] / 2, start + lengths[i] })
            {
                records.Append(CultureInfo.InvariantCulture, $"{{\"type\":\"level_start\",\"time\":{time},\"sid\":\"s{i}\",\"udid\":\"d{i}\",\"n\":{records.Length}}},");
            }
        }
        records[^1] = ']';
        store.Insert(UploadForm.FromJson(Encoding.UTF8.GetBytes(records.ToString()), Noon, out var refusal)!);
        Assert.Null(refusal);
    }
}
