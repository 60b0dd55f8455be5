namespace Tallowin.Analytics;

/// <summary>
/// An event's own parameters for one record, in order, each key once: the client keeps one and fills it anew for
/// every record, so logging builds no map and boxes no number of its own.
/// </summary>
internal sealed class RecordParameters
{
    private readonly List<(string Key, RecordValue Value)> items = new(8);

    public int Count => items.Count;

    public (string Key, RecordValue Value) this[int index] => items[index];

    public RecordParameters Clear()
    {
        items.Clear();
        return this;
    }

    /// <summary>Sets a key: a key already here takes the value in its place, a new one goes last.</summary>
    public RecordParameters Set(string key, RecordValue value)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Key == key)
            {
                items[i] = (key, value);
                return this;
            }
        }
        items.Add((key, value));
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
        // A map's keys are distinct: read into an empty list, none needs looking for.
        var fresh = items.Count == 0;
        foreach (var (key, value) in map)
        {
            if (allowedOnly && Analytics.isReservedKey(key))
            {
                continue;
            }
            if (fresh)
            {
                items.Add((key, RecordValue.Of(value)));
            }
            else
            {
                Set(key, RecordValue.Of(value));
            }
        }
        return this;
    }

    /// <summary>Takes a key out, so that setting it again puts it last.</summary>
    public RecordParameters Remove(string key)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Key == key)
            {
                items.RemoveAt(i);
                break;
            }
        }
        return this;
    }
}
