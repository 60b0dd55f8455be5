/*
 * Turns the event store's answers for one filter into a fixed list of table panels, some with bar
 * charts and notes. Make is the way in: it first settles the last day that can be seen, because
 * the retention and variant queries depend on it, then queries the store and hands the rows to one
 * private builder per panel. The builders are static and share no state, only the rows passed to
 * them, so two panels drawn from one answer agree. The A/B panels come from AbReport, and prices
 * enter only as a factor on displayed ads. Shortened and Day format the text cells.
 */
using System.Globalization;

namespace Chopline.Collector;

/// <summary>
/// Everything the dashboard shows for one filter, as panels of raw values: the page, each panel's CSV and
/// the JSON API are made from this one report, so they cannot disagree. Each panel asks the store one
/// question (in the store's own SQL); what follows from the answers (rates, revenue, tests) is worked out here.
/// </summary>
public sealed class DashboardReport
{
    /// <summary>
    /// Passed to the store as the limit of the newest-records query, so it bounds the rows of that
    /// panel.
    /// </summary>
    public const int NewestCount = 20;

    // The newest records are cut to these lengths: a record may be far longer than a row can show.
    private const int ShortText = 100;
    private const int LongText = 1000;

    /// <summary>The cohort triangle's last column: the day a month after the install.</summary>
    public const int RetentionDays = 30;

    /// <summary>
    /// Private, so that a report comes only from Make, which works out the seen-through day and the
    /// panels from the same filter.
    /// </summary>
    private DashboardReport(DashboardFilter filter, long stored, DateOnly seenThrough, IReadOnlyList<DashboardPanel> panels)
    {
        Filter = filter;
        Stored = stored;
        SeenThrough = seenThrough;
        Panels = panels;
    }

    public DashboardFilter Filter { get; }

    /// <summary>Every record stored, whatever the filter.</summary>
    public long Stored { get; }

    /// <summary>The last day whose returns can be seen: the range's end, or the newest record's day if earlier.</summary>
    public DateOnly SeenThrough { get; }

    public IReadOnlyList<DashboardPanel> Panels { get; }

    /// <summary>
    /// Ids are matched exactly, and Single throws when no panel or more than one has the id, so
    /// each builder needs an id of its own.
    /// </summary>
    public DashboardPanel this[string id] => Panels.Single(p => p.Id == id);

    /// <summary>
    /// Answers that feed two panels (daily, funnel, levels, ads, coins, variants) are fetched once
    /// into locals and shared; the rest are asked for where their panel is built. An exception from
    /// any query or builder ends the whole report, as nothing is caught here.
    /// </summary>
    public static DashboardReport Make(IEventStore store, DashboardFilter filter, AdPrices prices)
    {
        // With no newest day to go by, the range's end stands in, and the next line then yields
        // that same end.
        var newest = store.NewestDay() ?? filter.To;
        // The earlier of the two days. If the range ends on the 20th but the newest record is from
        // the 17th, returns are seen through the 17th; if the newest is from the 25th, through the
        // 20th.
        var seenThrough = newest < filter.To ? newest : filter.To;
        var stored = store.Count();
        var daily = store.Daily(filter);
        var funnel = store.Funnel(filter);
        var levels = store.Levels(filter);
        var ads = store.Ads(filter);
        var coins = store.Coins(filter);
        var variants = store.Variants(filter, seenThrough);
        // The order here is the order of Panels. Each builder receives its rows as arguments and
        // does not query the store itself.
        var panels = new List<DashboardPanel>
        {
            Summary(store.Summary(filter), stored),
            AbReport.Variants(variants, prices),
            AbReport.Comparisons(variants, prices),
            Daily(daily),
            Funnel(funnel, levels),
            Difficulty(funnel, levels, store.Fails(filter)),
            Revenue(daily, ads, prices),
            Economy(coins),
            Ads(ads, prices),
            Purchases(coins),
            Retention(store.Retention(filter, seenThrough), seenThrough),
            Newest(store.Newest(filter, NewestCount)),
        };
        return new DashboardReport(filter, stored, seenThrough, panels);
    }

    /// <summary>
    /// A single row. The stored count is passed in apart from the summary because it ignores the
    /// filter, while the other cells follow it; sessions per player is null when there are no
    /// players.
    /// </summary>
    private static DashboardPanel Summary(SummaryRow s, long stored) =>
        new DashboardPanel("summary", "Players and sessions",
            new("records", "records in the view"), new("stored", "records stored"), new("players", "players"), new("sessions", "sessions"),
            new("sessions_per_player", "sessions per player", CellStyle.Real), new("median_session_seconds", "median session (s)", CellStyle.Real))
            .Add(s.Records, stored, s.Players, s.Sessions, s.SessionsPerPlayer, s.MedianSessionSeconds);

    private static DashboardPanel Daily(IReadOnlyList<DailyRow> rows)
    {
        var panel = new DashboardPanel("daily", "Installs, daily players and sessions",
            new("day", "day", CellStyle.Text), new("installs", "installs"), new("players", "players"), new("sessions", "sessions"));
        // One row for each day the store returned, in its order; a day without a row is not filled
        // in with zeros.
        foreach (var r in rows)
        {
            panel.Add(Day(r.Day), r.Installs, r.Players, r.Sessions);
        }
        // Labels and series are all read from the same rows in the same order, so the value at a
        // position belongs to the label at that position.
        panel.Chart = SvgChart.Bars("Installs, players and sessions per day", rows.Select(r => Day(r.Day)).ToList(), new (string, IReadOnlyList<double>)[]
        {
            ("installs", rows.Select(r => (double)r.Installs).ToList()),
            ("players", rows.Select(r => (double)r.Players).ToList()),
            ("sessions", rows.Select(r => (double)r.Sessions).ToList()),
        });
        return panel;
    }

    /// <summary>
    /// The attempts decide which levels appear and in what order; the players' rows are only looked
    /// up by level.
    /// </summary>
    private static DashboardPanel Funnel(IReadOnlyList<FunnelRow> attempts, IReadOnlyList<LevelRow> players)
    {
        var panel = new DashboardPanel("funnel", "Level funnel: players and attempts",
            new("level", "level"), new("players_started", "players who reached it"), new("players_won", "players who won it"),
            new("starts", "attempts"), new("successes", "won"), new("failures", "failed"), new("abandoned", "abandoned"),
            new("offered", "continues offered (videos asked for)"), new("taken", "continues taken"), new("rate", "attempts won", CellStyle.Percent));
        // ToDictionary throws on a repeated key, so the store must give at most one row per level.
        var byLevel = players.ToDictionary(p => p.Level);
        foreach (var r in attempts)
        {
            // Null when no player row exists for the level; the counts then fall back to 0 and the
            // level still gets its row.
            var p = byLevel.GetValueOrDefault(r.Level);
            // The level is cast to long because cells are boxed objects: without the cast it would
            // be an int beside counts that are long. For the derived cells, 10 starts with 5 won,
            // 4 failed and 1 continued give 10 - 5 - (4 - 1) = 2 abandoned and a rate of 0.5.
            panel.Add((long)r.Level, p?.PlayersStarted ?? 0, p?.PlayersWon ?? 0, r.Starts, r.Successes, r.Failures, r.Abandoned, r.ContinuesOffered, r.ContinuesTaken, r.SuccessRate);
        }
        panel.Notes.Add("An attempt is abandoned when it neither won nor ended in a failure that was not continued: the game was left during it.");
        panel.Chart = SvgChart.Bars("Players who reached and who won each level", attempts.Select(r => r.Level.ToString(CultureInfo.InvariantCulture)).ToList(), new (string, IReadOnlyList<double>)[]
        {
            ("players who reached it", attempts.Select(r => (double)(byLevel.GetValueOrDefault(r.Level)?.PlayersStarted ?? 0)).ToList()),
            ("players who won it", attempts.Select(r => (double)(byLevel.GetValueOrDefault(r.Level)?.PlayersWon ?? 0)).ToList()),
        });
        return panel;
    }

    /// <summary>
    /// Joins three answers by level, with the attempts again choosing the rows. Both lookups need
    /// unique levels.
    /// </summary>
    private static DashboardPanel Difficulty(IReadOnlyList<FunnelRow> attempts, IReadOnlyList<LevelRow> players, IReadOnlyList<FailRow> fails)
    {
        var panel = new DashboardPanel("difficulty", "Where players fail: difficulty per level",
            new("level", "level"), new("attempts_per_win", "attempts per win", CellStyle.Real), new("median_win_seconds", "median won attempt (s)", CellStyle.Real),
            new("median_fail_progress", "median progress at a failure (%)", CellStyle.Real), new("failures", "failures"),
            new("players_failed", "players who failed"), new("mean_fail_score", "mean score at a failure", CellStyle.Real));
        var byLevel = players.ToDictionary(p => p.Level);
        var failsByLevel = fails.ToDictionary(f => f.Level);
        foreach (var r in attempts)
        {
            var p = byLevel.GetValueOrDefault(r.Level);
            var f = failsByLevel.GetValueOrDefault(r.Level);
            // Attempts per win is starts over successes: 12 starts and 4 wins give 3. A level
            // nobody has won has no such ratio, so the cell is null instead of a division by zero.
            // Missing counts become 0, but missing medians and mean scores stay null, since 0
            // would read as a measured value.
            panel.Add((long)r.Level, r.Successes == 0 ? null : (double)r.Starts / r.Successes, p?.MedianWinSeconds, p?.MedianFailProgress,
                f?.Failures ?? 0, f?.Players ?? 0, f?.MeanScore);
        }
        panel.Notes.Add("Progress is the share of the level's slices cut when the attempt failed.");
        // The bars take their levels and order from the fail rows, not from the attempts that fill
        // the table.
        panel.Chart = SvgChart.Bars("Failures per level", fails.Select(r => r.Level.ToString(CultureInfo.InvariantCulture)).ToList(), new (string, IReadOnlyList<double>)[]
        {
            ("failures", fails.Select(r => (double)r.Failures).ToList()),
            ("players who failed", fails.Select(r => (double)r.Players).ToList()),
        });
        return panel;
    }

    private static DashboardPanel Revenue(IReadOnlyList<DailyRow> daily, IReadOnlyList<AdRow> ads, AdPrices prices)
    {
        var panel = new DashboardPanel("revenue", "Ad revenue per day (estimated)",
            new("day", "day", CellStyle.Text), new("players", "players"), new("interstitials", "interstitials"), new("rewarded", "rewarded videos"),
            new("banners", "banner impressions"), new("revenue", "revenue", CellStyle.Money), new("arpdau", "ARPDAU", CellStyle.Money));
        // The union keeps days that occur in only one of the two answers, once each and in order,
        // so a day with ads but no daily row still shows its revenue.
        var days = daily.Select(d => d.Day).Union(ads.Select(a => a.Day)).Order().ToList();
        // Sums over places, since a day can have several rows of one ad type. The type must match
        // exactly, and a day without such rows gives 0.
        long Shown(DateOnly day, string type) => ads.Where(a => a.Day == day && a.AdType == type).Sum(a => a.Displayed);
        foreach (var day in days)
        {
            var players = daily.FirstOrDefault(d => d.Day == day)?.Players ?? 0;
            // Covers every ad type of the day, priced row by row, and not just the three types
            // that have a column.
            var revenue = ads.Where(a => a.Day == day).Sum(a => a.Displayed * prices.PerImpression(a.AdType));
            // ARPDAU is null on a day without players: revenue of 5 over 200 players is 0.025, but
            // over none it is unknown.
            panel.Add(Day(day), players, Shown(day, "INTERSTITIAL"), Shown(day, "REWARDED"), Shown(day, "BANNER"), revenue, players == 0 ? null : revenue / players);
        }
        // Formatted with the invariant culture so that the prices read the same whatever the
        // server's locale.
        panel.Notes.Add(string.Create(CultureInfo.InvariantCulture,
            $"At the eCPM set with --ecpm: interstitial {prices.Interstitial}, rewarded {prices.Rewarded}, banner {prices.Banner} per thousand impressions. A banner counts one impression for each 30 s on screen. ARPDAU: the day's revenue over its players."));
        panel.Chart = SvgChart.Bars("Interstitials and rewarded videos per day", days.Select(Day).ToList(), new (string, IReadOnlyList<double>)[]
        {
            ("interstitials", days.Select(d => (double)Shown(d, "INTERSTITIAL")).ToList()),
            ("rewarded videos", days.Select(d => (double)Shown(d, "REWARDED")).ToList()),
        });
        return panel;
    }

    private static DashboardPanel Ads(IReadOnlyList<AdRow> rows, AdPrices prices)
    {
        var panel = new DashboardPanel("ads", "Ads by type and place",
            new("day", "day", CellStyle.Text), new("type", "type", CellStyle.Text), new("source", "place", CellStyle.Text), new("displayed", "displayed"),
            new("watched", "rewarded videos watched to the end"), new("revenue", "revenue", CellStyle.Money));
        foreach (var r in rows)
        {
            // The same product as in the revenue panel, so the rows of one day here add up to that
            // day's revenue there. The watched count can be null and is passed on as unknown, not
            // as 0.
            panel.Add(Day(r.Day), r.AdType, r.AdSource, r.Displayed, r.WatchedToTheEnd, r.Displayed * prices.PerImpression(r.AdType));
        }
        panel.Notes.Add("A continue follows only a rewarded video watched to the end; the records do not say how a coin video ended.");
        return panel;
    }

    private static DashboardPanel Economy(IReadOnlyList<CoinRow> rows)
    {
        var panel = new DashboardPanel("economy", "Coins in and out per day",
            new("day", "day", CellStyle.Text), new("earned", "coins earned"), new("spent", "coins spent"), new("net", "net"));
        var days = rows.Select(r => r.Day).Distinct().Order().ToList();
        // Adds up all items of one record type on the day; 0 when there are none, which lets the
        // net be worked out for a day with only earnings or only spending.
        long Sum(DateOnly day, string type) => rows.Where(r => r.Day == day && r.Type == type).Sum(r => r.Coins);
        foreach (var day in days)
        {
            // Net is negative when more was spent than earned: 120 in and 150 out give -30.
            panel.Add(Day(day), Sum(day, "coins_earned"), Sum(day, "coins_spent"), Sum(day, "coins_earned") - Sum(day, "coins_spent"));
        }
        panel.Chart = SvgChart.Bars("Coins earned and spent per day", days.Select(Day).ToList(), new (string, IReadOnlyList<double>)[]
        {
            ("earned", days.Select(d => (double)Sum(d, "coins_earned")).ToList()),
            ("spent", days.Select(d => (double)Sum(d, "coins_spent")).ToList()),
        });
        return panel;
    }

    private static DashboardPanel Purchases(IReadOnlyList<CoinRow> rows)
    {
        var panel = new DashboardPanel("purchases", "Coins by what they moved for: purchases by item, earnings by source",
            new("direction", "", CellStyle.Text), new("item", "item or source", CellStyle.Text), new("count", "times"), new("coins", "coins"));
        // Groups across all days of the range, so the day is dropped. Descending by type puts
        // coins_spent before coins_earned, and the ordinal comparer keeps the order of items
        // independent of culture.
        foreach (var g in rows.GroupBy(r => (r.Type, r.Item)).OrderByDescending(g => g.Key.Type).ThenBy(g => g.Key.Item, StringComparer.Ordinal))
        {
            panel.Add(g.Key.Type == "coins_spent" ? "spent" : "earned", g.Key.Item, g.Sum(r => r.Records), g.Sum(r => r.Coins));
        }
        return panel;
    }

    private static DashboardPanel Retention(IReadOnlyList<RetentionRow> rows, DateOnly seenThrough)
    {
        var columns = new List<PanelColumn> { new("day", "install day", CellStyle.Text), new("installs", "installs") };
        // D0 to D30 makes 31 columns, 33 with the day and the installs. The loop that fills a row
        // must run over the same range, or Add throws on the length.
        columns.AddRange(Enumerable.Range(0, RetentionDays + 1).Select(d => new PanelColumn("d" + d.ToString(CultureInfo.InvariantCulture), "D" + d.ToString(CultureInfo.InvariantCulture), CellStyle.ShadedPercent)));
        var panel = new DashboardPanel("retention", "Retention by install day (cohorts D0 to D30)", columns.ToArray()) { Wide = true };
        foreach (var cohort in rows.GroupBy(r => r.InstallDay).OrderBy(c => c.Key))
        {
            // The cohort's size is its count on day 0, the denominator of each share in the row.
            // Without a day 0 row it is 0 and the shares are all null.
            var installs = cohort.FirstOrDefault(r => r.DaysLater == 0)?.Players ?? 0;
            var row = new List<object?> { Day(cohort.Key), installs };
            for (var d = 0; d <= RetentionDays; d++)
            {
                // A day after the last one seen is not known yet: no share, where 0 % would say nobody came back.
                var kept = cohort.FirstOrDefault(r => r.DaysLater == d)?.Players ?? 0;
                // With 200 installs on the 8th and days seen through the 10th, 50 players back on
                // the 9th give D1 = 0.25, a missing row for the 10th gives D2 = 0, and D3 onwards
                // is null.
                row.Add(cohort.Key.AddDays(d) > seenThrough || installs == 0 ? null : (double)kept / installs);
            }
            panel.Add(row.ToArray());
        }
        panel.Notes.Add($"The share of a day's installs seen again (any record) on the day so many days later. \"–\": that day is after {Day(seenThrough)}, the last day that can be seen yet.");
        return panel;
    }

    private static DashboardPanel Newest(IReadOnlyList<NewestRow> rows)
    {
        var panel = new DashboardPanel("newest", "Newest records",
            new("received", "received", CellStyle.Text), new("time", "time", CellStyle.Text), new("type", "type", CellStyle.Text),
            new("device", "device", CellStyle.Text), new("level", "level"), new("record", "record", CellStyle.Text)) { Wide = true };
        foreach (var r in rows)
        {
            // The times are formatted here as text with the invariant culture; a missing time or
            // level stays null. Type, device and JSON are cut separately, so a shortened record is
            // no longer parseable JSON.
            panel.Add(r.Received.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), r.Time?.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture),
                Shortened(r.Type, ShortText), Shortened(r.Device, ShortText), r.Level is { } level ? (long)level : null, Shortened(r.Json, LongText));
        }
        return panel;
    }

    /// <summary>At most <paramref name="length"/> characters and an ellipsis, never half a surrogate pair.</summary>
    public static string? Shortened(string? text, int length)
    {
        // Null and text that fits come back unchanged, without an ellipsis.
        if (text == null || text.Length <= length)
        {
            return text;
        }
        // If the last character kept would be the first half of a pair, the cut moves back by one:
        // at length 100 with a high surrogate at index 99, 99 characters remain. The length must
        // be at least 1, as index length - 1 is read. The ellipsis comes on top, so a cut text can
        // be length + 1 characters long.
        var end = char.IsHighSurrogate(text[length - 1]) ? length - 1 : length;
        return string.Concat(text.AsSpan(0, end), "…");
    }

    /// <summary>
    /// The invariant culture fixes the Gregorian calendar, which a server's own culture might not
    /// use. Tables, chart labels and notes all go through here, so a day reads the same in each.
    /// </summary>
    public static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
