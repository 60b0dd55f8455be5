using System.Buffers;
using System.Diagnostics;
using System.Text.Json;
using Chopline.Engine;
using Tallowin.Analytics;
using Tallowin.Analytics.Bench;

if (args is ["limited", .. var limitedArgs]) { LimitedDrain.Run(limitedArgs); return; }

// Times the record pipeline and the event log file. Run with: dotnet run -c Release --project bench/Analytics.Bench
const int Records = 200_000;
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

    var ours = Time(Records, () =>
    {
        Analytics.LogEventInternal("level_failed", parameters);
        if (Analytics.state.eventLog.Count > 1000)
        {
            Analytics.state.eventLog.Clear();
        }
    });

    var buffer = new ArrayBufferWriter<byte>(1024);
    var sample = Analytics.state.eventLog[^1];
    var stj = Time(Records, () =>
    {
        buffer.ResetWrittenCount();
        using var writer = new Utf8JsonWriter(buffer);
        writer.WriteStartObject();
        writer.WriteString("type", "level_failed");
        writer.WriteNumber("time", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        writer.WriteString("sid", Analytics.SESSION_ID);
        writer.WriteString("app_id", "com.bench");
        writer.WriteString("version", "1.0");
        writer.WriteString("os", "linux");
        writer.WriteNumber("os_version", 6);
        writer.WriteString("udid", "0123456789abcdef0123456789abcdef");
        writer.WriteNumber("ab_knife_price", 1);
        writer.WriteNumber("level", 12);
        writer.WriteNumber("score", 1234);
        writer.WriteString("level_id", "12");
        writer.WriteNumber("level_duration", 42);
        writer.WriteEndObject();
        writer.Flush();
        _ = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    });
    Console.WriteLine($"one record ({sample.Length} chars):");
    Console.WriteLine($"  LogEventInternal      {ours * 1e6:F2} µs");
    Console.WriteLine($"  Utf8JsonWriter        {stj * 1e6:F2} µs   (ours / theirs = {ours / stj:F1})");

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
