using System.Collections;

namespace Tallowin.Analytics;

/// <summary>
/// The records waiting to be sent, oldest first, in a ring: taking a batch off the head costs the
/// batch, not the backlog. Positions count every record ever added and removed, so a reader that
/// remembers where it was (the event log file) can tell what changed since.
/// </summary>
internal sealed class EventQueue : IReadOnlyList<string>
{
    private const int FirstCapacity = 4;
    private string[] ring;
    private int start;

    public EventQueue(int capacity = 0) => ring = new string[capacity];

    public int Count { get; private set; }

    /// <summary>How many records have left the head since the queue was made.</summary>
    public long Head { get; private set; }

    /// <summary>How many records have been added since the queue was made.</summary>
    public long Tail => Head + Count;

    /// <summary>Slots held, grown by doubling as a list grows, so the file can store it as the list it was.</summary>
    public int Capacity => ring.Length;

    public string this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return ring[Slot(index)];
        }
    }

    public void Add(string record)
    {
        if (Count == ring.Length)
        {
            Grow();
        }
        ring[Slot(Count)] = record;
        Count++;
    }

    /// <summary>Takes the oldest <paramref name="count"/> records off (all of them when fewer wait).</summary>
    public void RemoveHead(int count)
    {
        count = Math.Clamp(count, 0, Count);
        var first = Math.Min(count, ring.Length - start);
        Array.Clear(ring, start, first);
        Array.Clear(ring, 0, count - first);
        start = Count == count ? 0 : (start + count) % ring.Length;
        Count -= count;
        Head += count;
    }

    public void Clear() => RemoveHead(Count);

    /// <summary>Copies <paramref name="count"/> records from <paramref name="index"/> on into the start of <paramref name="target"/>.</summary>
    public void CopyTo(int index, int count, Span<string> target)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, Count - index);
        if (count == 0)
        {
            return;
        }
        var from = Slot(index);
        var first = Math.Min(count, ring.Length - from);
        ring.AsSpan(from, first).CopyTo(target);
        ring.AsSpan(0, count - first).CopyTo(target[first..]);
    }

    /// <summary>A new array of <paramref name="count"/> records from <paramref name="index"/> on.</summary>
    public string[] ToArray(int index, int count)
    {
        var range = new string[count];
        CopyTo(index, count, range);
        return range;
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return ring[Slot(i)];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int Slot(int index)
    {
        var slot = start + index;
        return slot < ring.Length ? slot : slot - ring.Length;
    }

    private void Grow()
    {
        var grown = new string[ring.Length == 0 ? FirstCapacity : 2 * ring.Length];
        CopyTo(0, Count, grown);
        ring = grown;
        start = 0;
    }
}
