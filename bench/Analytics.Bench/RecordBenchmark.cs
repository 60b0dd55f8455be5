using System.Buffers;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Chopline.Engine;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// One record of the running client against <see cref="Utf8JsonWriter"/> writing the same JSON into a string,
/// both warmed until the runtime has compiled them at their final tier, then timed in turns.
/// </summary>
public static class RecordBenchmark
{
    private const int Kept = 1000;
    private const int CallsPerRound = 100_000;
    private const int Rounds = 9;
    private const int CallsPerWarmUpChunk = 20_000;
    private static readonly TimeSpan LeastWarmUp = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan MostWarmUp = TimeSpan.FromSeconds(20);

    private const string EventName = "level_failed";

    /// <summary>Needs an initialised client that holds the user property "level" = 12 and one A/B test.</summary>
    public static void Run(OrderedDictionary<string, object?> parameters)
    {
        var log = Analytics.state.eventLog;
        log.Clear();
        Analytics.LogEventInternal(EventName, parameters);
        var sample = log[log.Count - 1];
        using var theirs = new TheirRecord(parameters);
        var their = theirs.Write(TimeOf(sample));
        var same = their == sample;
        log.Clear();

        var kept = new List<string>(Kept);
        Action ourCall = () =>
        {
            Analytics.LogEventInternal(EventName, parameters);
            if (log.Count >= Kept)
            {
                log.Clear();
            }
        };
        Action theirCall = () =>
        {
            kept.Add(theirs.Write(TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds()));
            if (kept.Count >= Kept)
            {
                kept.Clear();
            }
        };

        var ourWarmUp = WarmUp(ourCall);
        var theirWarmUp = WarmUp(theirCall);
        var ours = new List<double>();
        var stj = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            // Each side goes first in every other round, so neither always follows the other's garbage.
            if (round % 2 == 0)
            {
                ours.Add(Time(CallsPerRound, ourCall));
                stj.Add(Time(CallsPerRound, theirCall));
            }
            else
            {
                stj.Add(Time(CallsPerRound, theirCall));
                ours.Add(Time(CallsPerRound, ourCall));
            }
        }
        log.Clear();

        var ourMedian = Median(ours);
        var theirMedian = Median(stj);
        Console.WriteLine($"one record ({sample.Length} chars, the same text from both: {(same ? "yes" : "NO")}), median of {Rounds} rounds of {CallsPerRound:N0}:");
        Console.WriteLine($"  LogEventInternal      {ourMedian * 1e6:F3} µs   (warmed {ourWarmUp.TotalSeconds:F1} s; rounds {Spread(ours)})");
        Console.WriteLine($"  Utf8JsonWriter        {theirMedian * 1e6:F3} µs   (warmed {theirWarmUp.TotalSeconds:F1} s; rounds {Spread(stj)})");
        Console.WriteLine($"  ours / Utf8JsonWriter {ourMedian / theirMedian:F2}");
        if (!same)
        {
            Console.WriteLine($"  ours:  {sample}");
            Console.WriteLine($"  their: {their}");
        }
    }

    private static long TimeOf(string record)
    {
        using var document = JsonDocument.Parse(record);
        return document.RootElement.GetProperty("time").GetInt64();
    }

    /// <summary>
    /// Runs the call until its time per call stops falling (the tiers and on-stack replacement are done),
    /// for at least a few seconds; returns how long that took.
    /// </summary>
    private static TimeSpan WarmUp(Action call)
    {
        var clock = Stopwatch.StartNew();
        var best = double.MaxValue;
        var chunksWithoutGain = 0;
        while (clock.Elapsed < MostWarmUp && (clock.Elapsed < LeastWarmUp || chunksWithoutGain < 10))
        {
            var perCall = Time(CallsPerWarmUpChunk, call);
            if (perCall < best * 0.99)
            {
                best = perCall;
                chunksWithoutGain = 0;
            }
            else
            {
                chunksWithoutGain++;
            }
        }
        return clock.Elapsed;
    }

    private static double Time(int calls, Action call)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < calls; i++)
        {
            call();
        }
        return clock.Elapsed.TotalSeconds / calls;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static string Spread(List<double> values) =>
        $"{values.Min() * 1e6:F3} to {values.Max() * 1e6:F3} µs";

    /// <summary>
    /// The record as a developer would write it with Utf8JsonWriter: the same keys and values in the same order,
    /// one writer and buffer kept for every call, and the UTF-8 decoded into the string the event log keeps.
    /// </summary>
    private sealed class TheirRecord : IDisposable
    {
        private readonly ArrayBufferWriter<byte> buffer = new(1024);
        private readonly Utf8JsonWriter writer;
        private readonly string sid = Analytics.SESSION_ID;
        private readonly string appId;
        private readonly string version;
        private readonly string os;
        private readonly int osVersion;
        private readonly string udid;
        private readonly string abKey;
        private readonly int abGroup;
        private readonly int level;
        private readonly int score;
        private readonly string levelId;
        private readonly int levelDuration;

        public TheirRecord(OrderedDictionary<string, object?> parameters)
        {
            writer = new Utf8JsonWriter(buffer);
            var settings = Analytics.state.settings!;
            appId = settings.BundleIdentifier!;
            version = settings.BundleVersion!;
            os = DeviceInfo.OperatingSystemName;
            osVersion = DeviceInfo.OperatingSystemVersion;
            udid = settings.DeviceIdentifier!;
            var test = settings.ABTests[0];
            abKey = "ab_" + test.Name;
            abGroup = test.GroupID;
            level = (int)Analytics.state.userProperties["level"]!;
            score = (int)parameters["score"]!;
            levelId = (string)parameters["level_id"]!;
            levelDuration = (int)parameters["level_duration"]!;
        }

        public void Dispose() => writer.Dispose();

        public string Write(long time)
        {
            buffer.ResetWrittenCount();
            writer.Reset(buffer);
            writer.WriteStartObject();
            writer.WriteString("type", EventName);
            writer.WriteNumber("time", time);
            writer.WriteString("sid", sid);
            writer.WriteString("app_id", appId);
            writer.WriteString("version", version);
            writer.WriteString("os", os);
            writer.WriteNumber("os_version", osVersion);
            writer.WriteString("udid", udid);
            writer.WriteNumber(abKey, abGroup);
            writer.WriteNumber("level", level);
            writer.WriteNumber("score", score);
            writer.WriteString("level_id", levelId);
            writer.WriteNumber("level_duration", levelDuration);
            writer.WriteEndObject();
            writer.Flush();
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
    }
}
