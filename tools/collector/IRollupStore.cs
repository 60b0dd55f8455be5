namespace Chopline.Collector;

/// <summary>
/// A store that keeps daily roll-ups: tables at the grain the dashboard's panels need, each day built
/// from that day's records, with the count of records it was built from. A day whose records now count
/// otherwise, or that was never built, is dirty (<see cref="RollupDays.Dirty"/>); a page reads what the
/// roll-ups do not hold yet from the records, at the same grain, so it is exact whichever days are built.
/// <see cref="RollupBuilder"/> calls <see cref="BuildDirty"/> in the background.
/// </summary>
public interface IRollupStore
{
    /// <summary>Rebuilds every dirty day from its records as they are now, oldest first, until stopped; returns the days built.</summary>
    IReadOnlyList<DateOnly> BuildDirty(CancellationToken stop);
}
