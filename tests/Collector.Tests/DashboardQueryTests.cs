/*
 * Puts the dashboard's questions to every store and compares the answers with counts made in
 * memory. A case is three names, for a store, a filter and a question, and Cases builds the full
 * product of 6 × 6 × 6 = 216. Each filter is applied twice, as a DashboardFilter by the store and
 * as a predicate on the population's records, from which PopulationCounts works out the expected
 * rows. Panels without such a count are compared between stores, with "duckdb" as the reference.
 * Two more tests check the records themselves, so that the comparisons do not agree on empty or
 * meaningless data.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Chopline.Game;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>
/// Each store's dashboard queries against the same numbers counted from the population's records: every
/// question, for both stores, read from the records only and from daily roll-ups built while records
/// came late, twice and across a restart, unfiltered and under each filter, in one table of cases.
/// </summary>
[Collection(PopulationCollection.Name)]
public sealed class DashboardQueryTests
{
    private readonly Population population;

    public DashboardQueryTests(Population population) => this.population = population;

    /// <summary>
    /// Returns the expected and the actual side as plain objects, so one test body can serve
    /// questions whose rows have different types; Assert.Equal then compares lists element by
    /// element.
    /// </summary>
    private delegate (object Expected, object Actual) Question(IReadOnlyList<JsonObject> records, IEventStore store, DashboardFilter filter, DateOnly seenThrough);

    /// <summary>
    /// Each entry pairs a count over records that are already filtered with the store's query under
    /// the same filter. Only the summary is rounded; the other rows must match exactly.
    /// </summary>
    private static readonly Dictionary<string, Question> Questions = new()
    {
        ["summary"] = (records, store, filter, _) => (Rounded(PopulationCounts.Summary(records)), Rounded(store.Summary(filter))),
        ["funnel"] = (records, store, filter, _) => (PopulationCounts.Funnel(records), store.Funnel(filter)),
        ["levels"] = (records, store, filter, _) => (PopulationCounts.Levels(records), store.Levels(filter)),
        ["coins"] = (records, store, filter, _) => (PopulationCounts.Coins(records), store.Coins(filter)),
        ["variants"] = (records, store, filter, through) => (PopulationCounts.Variants(records, Population.Test, through), store.Variants(filter, through)),
        ["retention"] = (records, store, filter, through) => (PopulationCounts.Retention(records, through), store.Retention(filter, through)),
    };

    // Each narrows the records as its filter should: a day, a variant, and a version and a system no record has.
    private static readonly Dictionary<string, (Func<DashboardFilter, DashboardFilter> Filter, Func<JsonObject, bool> Keeps)> Filters = new()
    {
        ["everything"] = (f => f, _ => true),
        ["the first day"] = (f => f with { To = Population.FirstDay }, r => PopulationCounts.Day(r) == Population.FirstDay),
        ["variant B"] = (f => f with { Variant = $"{Population.Test}={EasyStartTest.ShortStart}" }, r => (int?)r["ab_" + Population.Test] == EasyStartTest.ShortStart),
        ["the version"] = (f => f with { Version = Chopline.Game.GameLauncher.Version }, r => PopulationCounts.Text(r, "version") == Chopline.Game.GameLauncher.Version),
        ["another version"] = (f => f with { Version = Chopline.Game.GameLauncher.Version + ".9" }, _ => false),
        ["another system"] = (f => f with { Os = "plan9" }, _ => false),
    };

    // The stores as the population's collectors hold them: the first reads its records only.
    private static readonly string[] Stores = { "duckdb", "duckdb rolled up", "duckdb rebuilt", "clickhouse", "clickhouse rolled up", "clickhouse rebuilt" };

    /// <summary>
    /// Cases carry only keys, so each shows up by name in the results, and an entry added to
    /// Filters or Questions is covered without a change here.
    /// </summary>
    public static TheoryData<string, string, string> Cases()
    {
        var cases = new TheoryData<string, string, string>();
        foreach (var store in Stores)
        {
            foreach (var filter in Filters.Keys)
            {
                foreach (var question in Questions.Keys)
                {
                    cases.Add(store, filter, question);
                }
            }
        }
        return cases;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void EachQueryIsTheRecordsCountUnderEachFilter(string store, string filter, string question)
    {
        var server = population.On(store);
        var (narrow, keeps) = Filters[filter];
        var narrowed = narrow(Population.Everything);
        // Taken over all records and not just the kept ones: "another version" and "another
        // system" keep none, and Max throws on an empty sequence of days.
        var newest = population.Records.Max(PopulationCounts.Day);
        // The earlier of the newest day and the filter's end. Under "the first day" a later record
        // does not count as seen, so the questions that take this day stop at the first day as
        // well.
        var seenThrough = newest < narrowed.To ? newest : narrowed.To;

        var (expected, actual) = Questions[question](population.Records.Where(keeps).ToList(), server.Store, narrowed, seenThrough);

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void ThePopulationShowsWhatEachPanelIsFor()
    {
        var records = population.Records;
        Assert.Contains(PopulationCounts.Funnel(records), row => row.Successes > 0 && row.ContinuesTaken >= 0);
        // If no continue were ever taken, the funnel comparison would only match zeros with zeros;
        // the checks below guard the other panels in the same way.
        Assert.Contains(PopulationCounts.Funnel(records), row => row.ContinuesTaken > 0);
        Assert.Contains(PopulationCounts.Coins(records), row => row.Type == "coins_earned");
        Assert.Contains(PopulationCounts.Coins(records), row => row.Type == "coins_spent");
        Assert.Contains(PopulationCounts.Levels(records), row => row.MedianFailProgress > 0 && row.MedianWinSeconds > 0);
        // Both variants must be present, control first, since the lists are compared in order.
        Assert.Equal(new[] { EasyStartTest.Control, EasyStartTest.ShortStart }, PopulationCounts.Variants(records, Population.Test, Population.FirstDay.AddDays(7)).Select(r => r.Variant));
        var retention = PopulationCounts.Retention(records, Population.FirstDay.AddDays(7));
        Assert.Contains(retention, row => row.DaysLater == 1);
        Assert.Contains(retention, row => row.DaysLater == 7);
    }

    // The records themselves: every coin a player's wallet took or gave is recorded, so the balances chain
    // from the wallet of the install.
    [Fact]
    public void EachPlayersCoinRecordsChainTheirBalanceFromTheirFirstWallet()
    {
        foreach (var device in population.Records.Where(r => PopulationCounts.Type(r) is "coins_earned" or "coins_spent")
            .GroupBy(r => PopulationCounts.Text(r, "udid")))
        {
            // The saver starts with coins already in the wallet; every other device starts from
            // zero.
            var balance = device.Key == Population.Device(Population.Saver) ? Population.SaverCoins : 0L;
            // The sort is stable, so records of one device with the same time keep their order in
            // the population.
            foreach (var r in device.OrderBy(r => (long)r["time"]!))
            {
                // Starting from 0, earning 30 must be recorded with balance 30, and spending 10
                // after that with balance 20. A coin change that was not recorded breaks the chain
                // at the next record.
                balance += (PopulationCounts.Type(r) == "coins_earned" ? 1 : -1) * (long)PopulationCounts.Number(r, "amount")!;
                Assert.Equal(balance, (long)PopulationCounts.Number(r, "balance")!);
            }
        }
    }

    public static TheoryData<string, string> OtherStores()
    {
        var cases = new TheoryData<string, string>();
        // Leaves out "duckdb", the reference the others are compared with, and so depends on it
        // staying first in Stores.
        foreach (var store in Stores.Skip(1))
        {
            // A filter that matches no record cannot be listed here, because the test requires at
            // least one ad row in the range.
            foreach (var filter in new[] { "everything", "the first day", "variant B" })
            {
                cases.Add(store, filter);
            }
        }
        return cases;
    }

    [SkippableTheory]
    [MemberData(nameof(OtherStores))]
    public void EachStoreAnswersEveryOtherPanelAsTheRecordsOfTheEmbeddedStore(string store, string filter)
    {
        // This store reads its records only, so the comparison also sets the rolled-up answers
        // against unrolled ones.
        var embedded = population.On("duckdb").Store;
        var other = population.On(store).Store;
        var range = Filters[filter].Filter(Population.Everything);

        Assert.NotEmpty(embedded.Ads(range));
        Assert.Equal(embedded.Daily(range), other.Daily(range));
        Assert.Equal(embedded.Ads(range), other.Ads(range));
        Assert.Equal(embedded.Fails(range).Select(Rounded), other.Fails(range).Select(Rounded));
        // These queries take no range, so they must agree over all records whichever filter the
        // case names.
        Assert.Equal(embedded.Versions(), other.Versions());
        Assert.Equal(embedded.Systems(), other.Systems());
        Assert.Equal(embedded.Variants(), other.Variants());
        Assert.Equal(embedded.NewestDay(), other.NewestDay());
        Assert.Equal(embedded.Count(), other.Count());
        // Each collector took the records at its own time (the cluster keeps it to the second), so the newest are compared as records.
        Assert.Equal(embedded.Newest(range, 1000).Select(r => r.Json).Order(), other.Newest(range, 1000).Select(r => r.Json).Order());
    }

    /// <summary>
    /// A mean may differ in its last digits with the order in which the values were added, so six
    /// decimals are compared.
    /// </summary>
    private static FailRow Rounded(FailRow row) => row with { MeanScore = Math.Round(row.MeanScore, 6) };

    /// <summary>
    /// A missing median stays null, so a store that answers 0 where the count has none still fails;
    /// 12.34567 is compared as 12.346.
    /// </summary>
    private static SummaryRow Rounded(SummaryRow row) => row with { MedianSessionSeconds = row.MedianSessionSeconds is { } s ? Math.Round(s, 3) : null };
}
