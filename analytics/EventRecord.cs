namespace Tallowin.Analytics;

/// <summary>
/// One event's record, given its parameters one by one instead of in a map: the same record as
/// <see cref="Analytics.LogEvent(string, OrderedDictionary{string, object})"/> with a map of the same entries in the
/// same order (keys callers may not use are refused with their line), without a map built for it.
/// Made by <see cref="Analytics.Record"/>; it lives only for the statement that logs it.
/// </summary>
public readonly ref struct EventRecord
{
    private readonly string eventName;
    private readonly RecordParameters parameters;

    internal EventRecord(string eventName, RecordParameters parameters)
    {
        this.eventName = eventName;
        this.parameters = parameters;
    }

    public EventRecord With(string key, string? value) => With(key, RecordValue.Of(value));

    public EventRecord With(string key, int value) => With(key, RecordValue.Of(value));

    public EventRecord With(string key, double value) => With(key, RecordValue.Of(value));

    /// <summary>Makes the record and adds it to the event log.</summary>
    public void Log() => Analytics.LogEventInternal(eventName, parameters);

    private EventRecord With(string key, RecordValue value)
    {
        if (!Analytics.isReservedKey(key))
        {
            parameters.Set(key, value);
        }
        return this;
    }
}
