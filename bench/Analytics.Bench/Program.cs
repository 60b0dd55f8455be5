using Chopline.Engine;
using Chopline.Game;
using Tallowin.Analytics;
using Tallowin.Analytics.Bench;

// Times the record pipeline, the event log's load and drains. Run with:
//   dotnet run -c Release --project bench/Analytics.Bench [-- RECORDS...]   drains of these sizes (default 100000 1000000)
//   dotnet run -c Release --project bench/Analytics.Bench -- records [NAME]   the records alone, the client's and the game's (those whose name holds NAME)
//   dotnet run -c Release --project bench/Analytics.Bench -- limited [RECORDS] a drain behind a body limit and rate limits
//   dotnet run -c Release --project bench/Analytics.Bench -- outage [shard-down] [RECORDS]  a drain through a 15 s outage
//   dotnet run -c Release --project bench/Analytics.Bench -- load [RECORDS]    the load alone (default 100000)
//   dotnet run -c Release --project bench/Analytics.Bench -- collector [CLIENTS RECORDS] many clients into the collector's database (default 50 10000)
//   dotnet run -c Release --project bench/Analytics.Bench -- queries [RECORDS...] the dashboard's queries (default 1000000 10000000)
//   dotnet run -c Release --project bench/Analytics.Bench -- cluster-collector [CLIENTS RECORDS]  the same, on a two-shard cluster
//   dotnet run -c Release --project bench/Analytics.Bench -- cluster-queries [RECORDS...]          started for the run
//   dotnet run -c Release --project bench/Analytics.Bench -- collector-memory  the collector's memory before, during and after bursts of large uploads
if (args is ["collector-memory"])
{
    CollectorMemory.Run();
    return;
}
if (args is ["limited", .. var limitedArgs])
{
    LimitedDrain.Run(limitedArgs);
    return;
}
if (args is ["outage", .. var outageArgs])
{
    LimitedDrain.RunOutages(outageArgs);
    return;
}
if (args is [("collector" or "cluster-collector") and var ingestMode, .. var ingestArgs])
{
    CollectorIngest.Run(ingestArgs.Length > 0 ? int.Parse(ingestArgs[0], System.Globalization.CultureInfo.InvariantCulture) : 50,
        ingestArgs.Length > 1 ? int.Parse(ingestArgs[1], System.Globalization.CultureInfo.InvariantCulture) : 10_000,
        onCluster: ingestMode == "cluster-collector");
    return;
}
if (args is [("queries" or "cluster-queries") and var queryMode, .. var queryArgs])
{
    DashboardQueries.Run(queryArgs.Length > 0 ? queryArgs.Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray() : DashboardQueries.DefaultSizes,
        onCluster: queryMode == "cluster-queries");
    return;
}
var recordsOnly = args is ["records", ..];
var recordFilter = args is ["records", var named] ? named : "";
if (args is ["load", .. var loadArgs])
{
    LoadBenchmark.Run(loadArgs.Length > 0 ? int.Parse(loadArgs[0], System.Globalization.CultureInfo.InvariantCulture) : 100_000);
    return;
}

var folder = Directory.CreateTempSubdirectory("chopline-bench-").FullName;
try
{
    var log = new EngineLog(toConsole: false);
    using var host = new GameHost(new HeadlessBackend(), new Platform(new Application(folder, "com.bench", "1.0"), new SettingsStore(log), log, new RandomSource(1)));
    host.LoadScene(_ => { });
    Analytics.Init(new Settings
    {
        BundleIdentifier = "com.bench",
        BundleVersion = "1.0",
        DeviceIdentifier = "0123456789abcdef0123456789abcdef",
        ABTests = new List<ABTest> { new(0.5f, "knife_price", 2) },
        LogLevel = LogLevel.ERROR,
    }, host.Scene);
    Analytics.SetUserProperty("level", 12);
    var parameters = new OrderedDictionary<string, object?> { ["score"] = 1234, ["level_id"] = "12", ["level_duration"] = 42 };
    string[] failed = ["score", "level_id", "level_duration"];
    string[] level = ["level_id"];
    string[] ad = ["ad_type", "ad_source"];
    RecordBenchmark.Run(
    [
        new("client's LogEventInternal (level_failed, three parameters)",
            () => Analytics.LogEventInternal("level_failed", Analytics.OwnParameters().Set("score", 1234).Set("level_id", "12").Set("level_duration", 42)), failed),
        new("client's LogEvent with a caller's map (level_failed)", () => Analytics.LogEvent("level_failed", parameters), failed),
        new("game's GameStart (level_start)", () => AnalyticsManager.GameStart(12), level),
        new("game's GameContinue (level_resumed)", () => AnalyticsManager.GameContinue(12), level),
        new("game's LevelSuccess (level_success)", () => AnalyticsManager.LevelSuccess(12, 1830, 64), ["level_id", "score", "level_duration"]),
        new("game's GameEnd (level_failed)", () => AnalyticsManager.GameEnd(12, 1234, 37, 22), ["score", "level_id", "progress", "level_duration"]),
        new("game's GameEnd of a quit (level_failed)", () => AnalyticsManager.GameEnd(12, 1234, 37, 22, quit: true), ["score", "level_id", "progress", "level_duration", "reason"]),
        new("game's CoinsEarned (coins_earned)", () => AnalyticsManager.CoinsEarned("claim", 30, 130), ["source", "amount", "balance"]),
        new("game's CoinsSpent (coins_spent)", () => AnalyticsManager.CoinsSpent("epicknife", 3, 1500, 40), ["item", "item_id", "amount", "balance"]),
        new("game's IntersAdStarted (ad_displayed)", () => AnalyticsManager.IntersAdStarted(12), [.. ad, "level_id"]),
        new("game's BannerAdStarted (ad_displayed)", AnalyticsManager.BannerAdStarted, ad),
        new("game's RewardedAdStartedForContinue (ad_displayed)", () => AnalyticsManager.RewardedAdStartedForContinue(12), [.. ad, "level_id"]),
        new("game's RewardedAdStartedForCoins (ad_displayed)", () => AnalyticsManager.RewardedAdStartedForCoins(12), [.. ad, "level_id"]),
        new("game's RewardedAdStartedForClaim (ad_displayed)", () => AnalyticsManager.RewardedAdStartedForClaim(12), [.. ad, "level_id"]),
    ], recordFilter);

    host.Shutdown();
}
finally
{
    Directory.Delete(folder, recursive: true);
}

if (recordsOnly)
{
    return;
}

// The load and the drains need a fresh client: the pipeline above leaves its records behind.
Analytics.ResetClassState();
LoadBenchmark.Run(100_000);
// A drain's cost per record must not grow with the backlog: the larger against the smaller.
var sizes = args.Length > 0 ? args.Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray() : new[] { 100_000, 1_000_000 };
var drains = sizes.Select(size => BacklogDrain.Run(size)).ToList();
foreach (var drain in drains.Skip(1))
{
    Console.WriteLine($"client CPU per record, {drain.Records} against {drains[0].Records} records: {drain.CpuPerRecord * 1e6:F2} against {drains[0].CpuPerRecord * 1e6:F2} µs ({drain.CpuPerRecord / drains[0].CpuPerRecord:F2} x)");
}
