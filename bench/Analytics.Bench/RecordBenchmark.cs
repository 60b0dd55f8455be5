using System.Diagnostics;
using System.Text.Json;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// Records of the running client, each against <see cref="PreEncodedRecord"/> writing the same text into a string,
/// both warmed until the runtime has compiled them at their final tier, then timed in turns.
/// </summary>
public static class RecordBenchmark
{
    /// <summary>
    /// Both sides hold up to 1000 finished strings and then drop them together, so neither list
    /// grows with the number of calls.
    /// </summary>
    private const int Kept = 1000;
    private const int CallsPerRound = 100_000;
    private const int Rounds = 9;
    private const int CallsPerWarmUpChunk = 20_000;
    private static readonly TimeSpan LeastWarmUp = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan MostWarmUp = TimeSpan.FromSeconds(20);

    /// <summary>One call that makes one record, with the keys that are the event's own.</summary>
    public sealed record Case(string Name, Action Call, string[] OwnKeys);

    /// <summary>Needs an initialised client; each case whose name holds the text is timed against its anchor in turns, and the ratios printed.</summary>
    public static void Run(IEnumerable<Case> cases, string nameHolds)
    {
        Console.WriteLine($"records against a pre-encoded Utf8JsonWriter writing the same text, median of {Rounds} rounds of {CallsPerRound:N0} (goal at most 1.00x):");
        foreach (var recordCase in cases.Where(c => c.Name.Contains(nameHolds, StringComparison.OrdinalIgnoreCase)))
        {
            Run(recordCase);
        }
    }

    private static void Run(Case recordCase)
    {
        var log = Analytics.state.eventLog;
        log.Clear();
        recordCase.Call();
        var sample = log[log.Count - 1];
        using var theirs = new PreEncodedRecord(sample, recordCase.OwnKeys);
        var their = theirs.Write(TimeOf(sample));
        var same = their == sample;
        log.Clear();

        var kept = new List<string>(Kept);
        Action ourCall = () =>
        {
            recordCase.Call();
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
        Console.WriteLine($"  {recordCase.Name}: {sample.Length} chars, the same text from both: {(same ? "yes" : "NO")}");
        Console.WriteLine($"    ours            {ourMedian * 1e6:F3} µs   (warmed {ourWarmUp.TotalSeconds:F1} s; rounds {Spread(ours)})");
        Console.WriteLine($"    Utf8JsonWriter  {theirMedian * 1e6:F3} µs   (warmed {theirWarmUp.TotalSeconds:F1} s; rounds {Spread(stj)})");
        Console.WriteLine($"    ours / Utf8JsonWriter {ourMedian / theirMedian:F2}x");
        if (!same)
        {
            Console.WriteLine($"    ours:  {sample}");
            Console.WriteLine($"    their: {their}");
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
        // Goes on for at least 3 s, then stops once ten chunks in a row brought no gain, or at 20
        // s whatever the trend. The clock is checked between chunks, so the last one may run a
        // little past the limit.
        while (clock.Elapsed < MostWarmUp && (clock.Elapsed < LeastWarmUp || chunksWithoutGain < 10))
        {
            var perCall = Time(CallsPerWarmUpChunk, call);
            // Only a gain of more than 1% counts. With best at 1.00 µs, a chunk at 0.995 adds to
            // the count and leaves best alone, while one at 0.98 becomes the new best and restarts
            // the count.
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
        // Sorts a copy, leaving the caller's list in round order; of 9 values it takes index 4.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static string Spread(List<double> values) =>
        $"{values.Min() * 1e6:F3} to {values.Max() * 1e6:F3} µs";
}
