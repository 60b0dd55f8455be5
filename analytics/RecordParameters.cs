using System.Runtime.CompilerServices;

namespace Tallowin.Analytics;

/// <summary>
/// An event's own parameters for one record, in order, each key once: the client keeps one and fills it anew for
/// every record, so logging builds no map and boxes no number of its own.
/// </summary>
internal sealed class RecordParameters
{
    // Not cleared between records: the next record's parameters overwrite them, and a few texts kept meanwhile cost nothing.
    private (string Key, RecordValue Value)[] items = new (string, RecordValue)[8];
    private int count;

    // A bit for each key's length and first character: a key whose bit is clear is not here, and needs no search.
    private ulong seen;

    public int Count => count;

    public ref readonly (string Key, RecordValue Value) this[int index] => ref items[index];

    public RecordParameters Clear()
    {
        count = 0;
        seen = 0;
        return this;
    }

    /// <summary>Sets a key: a key already here takes the value in its place, a new one goes last.</summary>
    public RecordParameters Set(string key, RecordValue value)
    {
        var bit = BitOf(key);
        if ((seen & bit) != 0)
        {
            for (var i = 0; i < count; i++)
            {
                if (items[i].Key == key)
                {
                    items[i].Value = value;
                    return this;
                }
            }
        }
        seen |= bit;
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
        }
        items[count++] = (key, value);
        return this;
    }

    public RecordParameters Set(string key, string? value) => Set(key, RecordValue.Of(value));

    public RecordParameters Set(string key, int value) => Set(key, RecordValue.Of(value));

    /// <summary>Sets every entry of a caller's map, less the keys callers may not use (each refusal logs its line).</summary>
    public RecordParameters SetAllowed(OrderedDictionary<string, object?> map) => SetAll(map, allowedOnly: true);

    /// <summary>Sets every entry of a map as it is.</summary>
    public RecordParameters SetAll(OrderedDictionary<string, object?> map) => SetAll(map, allowedOnly: false);

    private RecordParameters SetAll(OrderedDictionary<string, object?> map, bool allowedOnly)
    {
        foreach (var (key, value) in map)
        {
            if (!allowedOnly || !Analytics.isReservedKey(key))
            {
                Set(key, RecordValue.Of(value));
            }
        }
        return this;
    }

    /// <summary>Takes a key out, so that setting it again puts it last.</summary>
    public RecordParameters Remove(string key)
    {
        for (var i = 0; i < count; i++)
        {
            if (items[i].Key == key)
            {
                Array.Copy(items, i + 1, items, i, count - i - 1);
                count--;
                break;
            }
        }
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong BitOf(string key) => 1UL << ((key.Length * 7 + (key.Length > 0 ? key[0] : 0)) & 63);
}
