namespace Chopline.Collector;

/// <summary>
/// The records stored, one compact line each, in a file for those who read lines. A record is written
/// before the store takes it and never twice, so after any fault (a full disk, a kill) the file holds
/// every stored record once: a record the store refused is in it already when the client sends it
/// again. The keys of its newest lines are kept in a <see cref="KeyWindow"/> as large as the store's,
/// read from the file when it is opened.
/// </summary>
public sealed class JsonlCopy : IDisposable
{
    private readonly FileStream file;
    private readonly KeyWindow copied;

    // Where the last whole line ends: a failed append is cut back to it.
    private long end;

    public JsonlCopy(string path, int window)
    {
        file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        Path = System.IO.Path.GetFullPath(path);
        copied = new KeyWindow(window);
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
        lock (file)
        {
            var claimed = copied.Claim(records.Select(r => r.Key));
            if (claimed.Count == 0)
            {
                return;
            }
            var unwritten = new HashSet<Guid>(claimed);
            using var text = new MemoryStream();
            foreach (var record in records)
            {
                if (unwritten.Remove(record.Key))
                {
                    text.Write(record.Json.Span);
                    text.WriteByte((byte)'\n');
                }
            }
            try
            {
                file.Position = end;
                file.Write(text.GetBuffer().AsSpan(0, (int)text.Length));
                file.Flush();
            }
            catch (IOException)
            {
                CutBack();
                copied.Release(claimed);
                throw;
            }
            end += text.Length;
        }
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
        using var line = new MemoryStream();
        long position = 0;
        int read;
        while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
        {
            var start = 0;
            int length;
            while ((length = buffer.AsSpan(start, read - start).IndexOf((byte)'\n')) >= 0)
            {
                line.Write(buffer, start, length);
                copied.Claim(new[] { StoredRecord.KeyOf(line.GetBuffer().AsSpan(0, (int)line.Length)) });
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
