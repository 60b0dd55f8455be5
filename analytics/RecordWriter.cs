namespace Tallowin.Analytics;

/// <summary>
/// Writes event records. What the records of a session share (the defaults but "type" and "time", the A/B
/// groups and the user properties) is kept as escaped text, made again only when a group or a user property
/// has changed (or a record comes with no name, which has no "type" to keep a place for), so a record writes
/// just its name, its time and its own parameters. The text is the one the
/// general path (<see cref="Analytics.AddValuesFromDictionaryToJsonObject"/> into a <see cref="JSONObject"/>)
/// writes: a key keeps its first place and takes the latest value, and an empty key gets a fresh one.
/// </summary>
internal sealed class RecordWriter
{
    private const int MostKnownKeys = 32;
    private readonly RecordText text = new();

    // The record's entries in order, each written with its leading comma.
    private readonly List<Entry> entries = new();
    private readonly Dictionary<string, int> entryOfKey = new();

    // The same entries with each stretch of kept ones joined into one: what a record writes when none of
    // its parameters replaces a shared value.
    private readonly List<Entry> runs = new();

    // The lines of shared values that records cannot hold; every record repeats them, as it did when each
    // record copied the shared values anew.
    private readonly List<string> unsupportedLines = new();

    // The keys records came with, by reference (callers pass the same literals every time): the shared entry each
    // replaces and the text it writes otherwise, so a record neither looks its keys up nor escapes them again.
    private readonly Dictionary<string, KnownKey> knownKeys = new(ReferenceEqualityComparer.Instance);

    // The key last seen at each place of a record's parameters, and what it is: a record like the one before it
    // finds its keys without a lookup.
    private string?[] lastKeys = new string?[8];
    private KnownKey[] lastKnown = new KnownKey[8];

    // For each parameter of the record being written, what its key is (none: the parameter has no value to write).
    private KnownKey?[] ownKeys = new KnownKey?[8];

    // For each entry the parameter that replaces it (-1: none).
    private int[] replacedBy = [];

    // What the shared text was made from: the user properties' keys and values as objects, and each A/B
    // test with the name and group it had. A value set anew is a new object, so a change shows.
    private KeyValuePair<string, object?>[] heldProperties = [];
    private (ABTest Test, string Name, int Group)[] heldGroups = [];
    private bool built;
    private bool builtWithoutName;

    private enum Kind
    {
        // The shared value: Prefix is ,"key": and Value its text; a joined stretch has it all in Prefix.
        Kept,
        // A shared value under an empty key, which takes a fresh key in every record.
        FreshKey,
        // The event's name and the record's time, written anew each time.
        Name,
        Time,
    }

    public string Write(string eventName, long time, RecordParameters parameters)
    {
        if (!Holds(eventName))
        {
            Build(eventName);
        }
        foreach (var line in unsupportedLines)
        {
            Analytics.LogError(line);
        }
        var count = parameters.Count;
        if (ownKeys.Length < count)
        {
            Array.Resize(ref ownKeys, count);
            Array.Resize(ref lastKeys, count);
            Array.Resize(ref lastKnown, count);
        }
        var replaced = false;
        for (var i = 0; i < count; i++)
        {
            var (key, json) = parameters[i];
            if (json.IsUnsupported)
            {
                Analytics.LogError(RecordValue.UnsupportedLine(key, json));
            }
            if (!json.IsPresent)
            {
                ownKeys[i] = null;
                continue;
            }
            if (!ReferenceEquals(lastKeys[i], key))
            {
                lastKnown[i] = Known(key);
                lastKeys[i] = key;
            }
            var known = lastKnown[i];
            if (known.Entry >= 0)
            {
                replacedBy[known.Entry] = i;
                replaced = true;
            }
            ownKeys[i] = known;
        }

        text.Clear();
        if (replaced)
        {
            for (var i = 0; i < entries.Count; i++)
            {
                if (replacedBy[i] >= 0)
                {
                    text.Append(entries[i].Prefix);
                    parameters[replacedBy[i]].Value.WriteTo(text);
                    replacedBy[i] = -1;
                }
                else
                {
                    WriteEntry(entries[i], eventName, time);
                }
            }
        }
        else
        {
            foreach (var run in runs)
            {
                WriteEntry(run, eventName, time);
            }
        }
        for (var i = 0; i < count; i++)
        {
            if (ownKeys[i] is not { Entry: < 0 } known)
            {
                continue;
            }
            if (known.Prefix.Length > 0)
            {
                text.Append(known.Prefix);
            }
            else
            {
                WriteKey("");
            }
            parameters[i].Value.WriteTo(text);
        }
        return text.ToObject();
    }

    private KnownKey Known(string key)
    {
        if (knownKeys.TryGetValue(key, out var known))
        {
            return known;
        }
        if (key.Length == 0)
        {
            // An empty key takes a fresh one in every record, so it has no text to keep.
            return new KnownKey(-1, "");
        }
        var made = new KnownKey(entryOfKey.TryGetValue(key, out var index) ? index : -1, ",\"" + JSONNode.Escape(key) + "\":");
        // Keys made afresh each time (not literals) would fill it for nothing.
        if (knownKeys.Count < MostKnownKeys)
        {
            knownKeys.Add(key, made);
        }
        return made;
    }

    private void WriteEntry(Entry entry, string eventName, long time)
    {
        switch (entry.Kind)
        {
            case Kind.Kept:
                text.Append(entry.Prefix);
                text.Append(entry.Value);
                break;
            case Kind.FreshKey:
                WriteKey("");
                text.Append(entry.Value);
                break;
            case Kind.Name:
                text.Append(entry.Prefix);
                text.AppendString(eventName);
                break;
            case Kind.Time:
                text.Append(entry.Prefix);
                text.AppendNumber(time);
                break;
        }
    }

    /// <summary>A comma and the quoted key with its colon; an empty key becomes a new identifier, as in a JSON object.</summary>
    private void WriteKey(string key)
    {
        text.Append(',');
        text.AppendString(key.Length > 0 ? key : Guid.NewGuid().ToString());
        text.Append(':');
    }

    private bool Holds(string? eventName)
    {
        if (!built || (eventName == null) != builtWithoutName)
        {
            return false;
        }
        var tests = Analytics.state.settings!.ABTests;
        if ((tests?.Count ?? 0) != heldGroups.Length)
        {
            return false;
        }
        for (var i = 0; i < heldGroups.Length; i++)
        {
            var (test, name, group) = heldGroups[i];
            if (!ReferenceEquals(tests![i], test) || test.Name != name || test.GroupID != group)
            {
                return false;
            }
        }
        var properties = Analytics.state.userProperties;
        if (properties.Count != heldProperties.Length)
        {
            return false;
        }
        for (var i = 0; i < heldProperties.Length; i++)
        {
            var (key, value) = properties.GetAt(i);
            if (!ReferenceEquals(key, heldProperties[i].Key) || !ReferenceEquals(value, heldProperties[i].Value))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Merges the shared sources in record order, as the general path adds them.</summary>
    private void Build(string? eventName)
    {
        entries.Clear();
        entryOfKey.Clear();
        knownKeys.Clear();
        Array.Clear(lastKeys);
        unsupportedLines.Clear();
        foreach (var (key, value) in Analytics.GetDefaultParameters(eventName!))
        {
            switch (key)
            {
                case "type" when eventName == null:
                    // No name writes no "type" here, so a later "type" takes a later place.
                    break;
                case "type":
                    Add(key, new Entry(Kind.Name, Prefix(key), ""));
                    break;
                case "time":
                    Add(key, new Entry(Kind.Time, Prefix(key), ""));
                    break;
                default:
                    Keep(key, value);
                    break;
            }
        }
        foreach (var (key, value) in Analytics.GetABTestParameters())
        {
            Keep(key, value);
        }
        foreach (var (key, value) in Analytics.state.userProperties)
        {
            Keep(key, value);
        }

        runs.Clear();
        foreach (var entry in entries)
        {
            if (entry.Kind == Kind.Kept && runs.Count > 0 && runs[^1].Kind == Kind.Kept)
            {
                runs[^1] = runs[^1] with { Prefix = runs[^1].Prefix + entry.Prefix + entry.Value };
            }
            else
            {
                runs.Add(entry.Kind == Kind.Kept ? new Entry(Kind.Kept, entry.Prefix + entry.Value, "") : entry);
            }
        }
        replacedBy = Enumerable.Repeat(-1, entries.Count).ToArray();

        heldProperties = Analytics.state.userProperties.ToArray();
        heldGroups = (Analytics.state.settings!.ABTests ?? []).Select(t => (t, t.Name, t.GroupID)).ToArray();
        builtWithoutName = eventName == null;
        built = true;
    }

    private void Keep(string key, object? value)
    {
        var json = RecordValue.Of(value);
        if (json.IsUnsupported)
        {
            unsupportedLines.Add(RecordValue.UnsupportedLine(key, json));
        }
        if (!json.IsPresent)
        {
            return;
        }
        text.Clear();
        json.WriteTo(text);
        var valueText = text.ToString();
        Add(key, key.Length > 0 ? new Entry(Kind.Kept, Prefix(key), valueText) : new Entry(Kind.FreshKey, "", valueText));
    }

    private void Add(string key, Entry entry)
    {
        if (key.Length == 0)
        {
            entries.Add(entry);
        }
        else if (entryOfKey.TryGetValue(key, out var index))
        {
            entries[index] = entry;
        }
        else
        {
            entryOfKey.Add(key, entries.Count);
            entries.Add(entry);
        }
    }

    private string Prefix(string key)
    {
        text.Clear();
        WriteKey(key);
        return text.ToString();
    }

    private readonly record struct Entry(Kind Kind, string Prefix, string Value);

    private readonly record struct KnownKey(int Entry, string Prefix);
}
