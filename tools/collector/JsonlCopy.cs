using System.Text;

namespace Chopline.Collector;

/// <summary>
/// The records stored, one compact line each, in a file for those who read lines. A record is written
/// before the store takes it and never twice, so after any fault (a full disk, a kill) the file holds
/// every stored record once: a record the store refused is in it already when the client sends it
/// again. The keys of its lines are kept in memory, read from the file when it is opened.
/// </summary>
public sealed class JsonlCopy : IDisposable
{
    private readonly FileStream file;
    private readonly HashSet<Guid> copied = new();

    // Where the last whole line ends: a failed append is cut back to it.
    private long end;

    public JsonlCopy(string path)
    {
        file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            ReadKeys();
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public string Path { get; }

    /// <summary>
    /// Writes the records not in the file yet, each once, in order, and flushes; when that fails, the
    /// file is cut back to its lines before, and none of them counts as written.
    /// </summary>
    public void Append(IReadOnlyList<StoredRecord> records)
    {
        var written = new HashSet<Guid>();
        var text = new StringBuilder();
        foreach (var record in records)
        {
            if (!copied.Contains(record.Key) && written.Add(record.Key))
            {
                text.Append(record.Json).Append('\n');
            }
        }
        if (written.Count == 0)
        {
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        try
        {
            file.Position = end;
            file.Write(bytes);
            file.Flush();
        }
        catch (IOException)
        {
            CutBack();
            throw;
        }
        end += bytes.Length;
        copied.UnionWith(written);
    }

    public void Dispose() => file.Dispose();

    private void CutBack()
    {
        try
        {
            file.SetLength(end);
        }
        catch (IOException)
        {
            // The next append starts at the last whole line anyway and writes over what is left.
        }
    }

    /// <summary>The keys of the whole lines; a last line cut short (a kill during a write) was never stored, and goes.</summary>
    private void ReadKeys()
    {
        var buffer = new byte[1 << 20];
        var line = new MemoryStream();
        long position = 0;
        int read;
        file.Position = 0;
        while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
        {
            var start = 0;
            int length;
            while ((length = buffer.AsSpan(start, read - start).IndexOf((byte)'\n')) >= 0)
            {
                line.Write(buffer, start, length);
                copied.Add(StoredRecord.KeyOf(line.GetBuffer().AsSpan(0, (int)line.Length)));
                line.SetLength(0);
                start += length + 1;
                end = position + start;
            }
            line.Write(buffer, start, read - start);
            position += read;
        }
        if (end < file.Length)
        {
            file.SetLength(end);
        }
    }
}
