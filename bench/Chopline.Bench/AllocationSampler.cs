/*
 * Listens to the .NET runtime's own events, adds up the sampled bytes for each type name, and
 * hands out the largest sums through Top. Listening starts with construction and ends with
 * Dispose, and the sums are estimates from samples, not exact totals.
 */
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Chopline.Bench;

/// <summary>The runtime's allocation samples (one about every 100 KB), summed by type.</summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> bytesByType = new();

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        // The prefix match allows for a version suffix on the event's name, such as _V4.
        if (eventData.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || eventData.Payload == null)
        {
            return;
        }
        var type = eventData.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? eventData.Payload[i] as string ?? "?" : "?";
        // An event without the amount counts as 100,000 bytes, about one sampling interval.
        var amount = eventData.PayloadNames.IndexOf("AllocationAmount64") is var j and >= 0 ? Convert.ToInt64(eventData.Payload[j], CultureInfo.InvariantCulture) : 100_000;
        lock (bytesByType)
        {
            bytesByType[type] = bytesByType.GetValueOrDefault(type) + amount;
        }
    }

    public IEnumerable<(string Type, long Bytes)> Top(int count)
    {
        lock (bytesByType)
        {
            // ToList runs the query inside the lock; returned lazily, it would read the dictionary
            // while events change it.
            return bytesByType.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key, p.Value)).ToList();
        }
    }
}
