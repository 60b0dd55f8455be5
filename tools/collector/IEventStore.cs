namespace Chopline.Collector;

/// <summary>
/// Where the collector keeps records and what the dashboard asks of them. Each store writes its own
/// dialect of SQL; the shapes of the answers are these, whatever the store.
/// </summary>
public interface IEventStore : IDisposable
{
    /// <summary>
    /// Stores the records not stored before, all or none; returns the keys newly stored. Those records
    /// go to <paramref name="beforeInsert"/> first: when it throws, none is stored.
    /// </summary>
    IReadOnlySet<Guid> Insert(IReadOnlyList<StoredRecord> records, Action<IReadOnlyList<StoredRecord>>? beforeInsert = null);

    long Count();

    /// <summary>The day of the newest record, if any.</summary>
    DateOnly? NewestDay();

    IReadOnlyList<string> Versions();

    IReadOnlyList<DailyRow> Daily(DashboardFilter filter);

    IReadOnlyList<FunnelRow> Funnel(DashboardFilter filter);

    IReadOnlyList<FailRow> Fails(DashboardFilter filter);

    IReadOnlyList<AdRow> Ads(DashboardFilter filter);

    IReadOnlyList<VariantRow> Variants(DashboardFilter filter);

    IReadOnlyList<RetentionRow> Retention(DashboardFilter filter);

    IReadOnlyList<NewestRow> Newest(DashboardFilter filter, int count);
}
