using System.Buffers;
using System.Diagnostics;
using System.Text.Json;
using Chopline.Engine;
using Tallowin.Analytics;
using Tallowin.Analytics.Bench;

// Times the record pipeline and the event log file. Run with: dotnet run -c Release --project bench/Analytics.Bench
const int LogSize = 10_000;
const int FileRounds = 20;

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

    RecordBenchmark.Run(parameters);

    Analytics.state.eventLog.Clear();
    for (var i = 0; i < LogSize; i++)
    {
        Analytics.LogEventInternal("level_failed", parameters);
    }
    var path = Path.Combine(folder, Analytics.EVENT_LOG_FILE);
    var save = Time(FileRounds, () =>
    {
        Analytics.SaveEventLog();
        Analytics.SettleFileWork(TimeSpan.FromSeconds(30));
    });
    var load = Time(FileRounds, Analytics.LoadEventLog);
    var jsonSave = Time(FileRounds, () => AtomicFile.Write(path + ".json", JsonSerializer.SerializeToUtf8Bytes(Analytics.state.eventLog)));
    var jsonLoad = Time(FileRounds, () => JsonSerializer.Deserialize<List<string>>(File.ReadAllBytes(path + ".json")));
    Console.WriteLine($"event log of {Analytics.state.eventLog.Count} records ({new FileInfo(path).Length / 1024} KiB):");
    Console.WriteLine($"  save (NRBF, atomic)   {save * 1e3:F2} ms");
    Console.WriteLine($"  load (NRBF decoder)   {load * 1e3:F2} ms");
    Console.WriteLine($"  same list as JSON     save {jsonSave * 1e3:F2} ms, load {jsonLoad * 1e3:F2} ms (for scale)");
    host.Shutdown();
}
finally
{
    Directory.Delete(folder, recursive: true);
}

// The drain needs a fresh client: the pipeline above leaves its records behind.
Analytics.ResetClassState();
var collectorDll = Path.Combine(AppContext.BaseDirectory, "collector.dll");
BacklogDrain.Run(collectorDll, args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 100_000);

// Mean seconds per call after a warm-up of a tenth of the rounds.
static double Time(int rounds, Action action)
{
    for (var i = 0; i < Math.Max(1, rounds / 10); i++)
    {
        action();
    }
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < rounds; i++)
    {
        action();
    }
    return clock.Elapsed.TotalSeconds / rounds;
}
