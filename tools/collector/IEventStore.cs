namespace Chopline.Collector;

/// <summary>
/// Where the collector keeps records and what the dashboard asks of them. Each store writes its own
/// dialect of SQL, one query per panel; the shapes of the answers are these, whatever the store.
/// </summary>
public interface IEventStore : IDisposable
{
    /// <summary>How many inserts may run at once.</summary>
    int Writers { get; }

    /// <summary>
    /// Stores the records not stored before, all or none; returns the keys newly stored. Those records
    /// go to <paramref name="beforeInsert"/> first: when it throws, none is stored.
    /// </summary>
    IReadOnlySet<Guid> Insert(IReadOnlyList<StoredRecord> records, Action<IReadOnlyList<StoredRecord>>? beforeInsert = null);

    long Count();

    /// <summary>The day of the newest record, if any.</summary>
    DateOnly? NewestDay();

    IReadOnlyList<string> Versions();

    /// <summary>The systems the records name ("os").</summary>
    IReadOnlyList<string> Systems();

    /// <summary>The A/B variants the records carry, as "test=group".</summary>
    IReadOnlyList<string> Variants();

    SummaryRow Summary(DashboardFilter filter);

    IReadOnlyList<DailyRow> Daily(DashboardFilter filter);

    IReadOnlyList<FunnelRow> Funnel(DashboardFilter filter);

    IReadOnlyList<LevelRow> Levels(DashboardFilter filter);

    IReadOnlyList<FailRow> Fails(DashboardFilter filter);

    IReadOnlyList<AdRow> Ads(DashboardFilter filter);

    IReadOnlyList<CoinRow> Coins(DashboardFilter filter);

    /// <summary>Each variant's players in the range; a day back counts only where it is no later than <paramref name="seenThrough"/>.</summary>
    IReadOnlyList<VariantRow> Variants(DashboardFilter filter, DateOnly seenThrough);

    /// <summary>Installs in the range, and each cohort seen again up to 30 days later, no later than <paramref name="seenThrough"/>.</summary>
    IReadOnlyList<RetentionRow> Retention(DashboardFilter filter, DateOnly seenThrough);

    IReadOnlyList<NewestRow> Newest(DashboardFilter filter, int count);
}
