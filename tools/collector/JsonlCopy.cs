namespace Chopline.Collector;

/// <summary>The records newly stored, one compact line each, appended to a file for those who read lines.</summary>
public sealed class JsonlCopy : IDisposable
{
    private readonly FileStream file;

    public JsonlCopy(string path)
    {
        file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>The records whose key is among <paramref name="added"/>, each once, in order; flushed before it returns.</summary>
    public void Append(IReadOnlyList<StoredRecord> records, IReadOnlySet<Guid> added)
    {
        var written = new HashSet<Guid>();
        using var text = new MemoryStream();
        foreach (var record in records)
        {
            if (added.Contains(record.Key) && written.Add(record.Key))
            {
                text.Write(record.Json.Span);
                text.WriteByte((byte)'\n');
            }
        }
        lock (file)
        {
            file.Write(text.GetBuffer().AsSpan(0, (int)text.Length));
            file.Flush();
        }
    }

    public void Dispose() => file.Dispose();
}
