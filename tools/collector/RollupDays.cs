namespace Chopline.Collector;

/// <summary>Which days' roll-ups can be read, from the records counted per day and the count each day was built from.</summary>
public static class RollupDays
{
    /// <summary>
    /// A day is dirty when its records now are not the ones it was built from: counted differently, or
    /// not built at all. A day built from records that are gone is dirty too, so that its rows are rebuilt
    /// away. Oldest first.
    /// </summary>
    public static IReadOnlyList<DateOnly> Dirty(IReadOnlyDictionary<DateOnly, long> records, IReadOnlyDictionary<DateOnly, long> built) =>
        records.Keys.Union(built.Keys)
            .Where(day => records.GetValueOrDefault(day) != built.GetValueOrDefault(day, -1))
            .Order()
            .ToList();
}
