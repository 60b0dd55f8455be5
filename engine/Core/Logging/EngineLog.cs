namespace Chopline.Engine;

/// <summary>
/// One line per message, to a log file and to an in-memory capture that tests read. The console
/// gets notices, warnings and errors; plain information lines only when verbose, since a play
/// session writes one per sound.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private const int CaptureLimit = 20_000;
    // At its full size from the start: growing it would copy the lines in the middle of play.
    private readonly List<LogLine> captured = new(CaptureLimit);
    private readonly bool toConsole;
    private readonly bool verbose;
    // A worker may log beside the main thread: the window's first picture is saved on one.
    private readonly Lock gate = new();
    private StreamWriter? file;

    public EngineLog(bool toConsole = true, bool verbose = false)
    {
        this.toConsole = toConsole;
        this.verbose = verbose;
    }

    public IReadOnlyList<LogLine> Lines => captured;

    /// <summary>Writes from now on to this file too; the file of the previous run is kept beside it.</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (File.Exists(path))
            {
                File.Copy(path, path + ".prev", overwrite: true);
            }
            file = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            Write(LogSeverity.Warning, $"log file {path} cannot be written: {e.Message}");
        }
    }

    public void Info(string message) => Write(LogSeverity.Info, message);

    /// <summary>An information line the console shows even when not verbose: a milestone of the run.</summary>
    public void Notice(string message) => Write(LogSeverity.Info, message, echo: true);

    public void Warning(string message) => Write(LogSeverity.Warning, message);

    public void Error(string message) => Write(LogSeverity.Error, message);

    public int Count(string message) => captured.Count(l => l.Message == message);

    public bool Contains(string message) => captured.Any(l => l.Message == message);

    public void Write(LogSeverity severity, string message) => Write(severity, message, echo: severity != LogSeverity.Info);

    private void Write(LogSeverity severity, string message, bool echo)
    {
        lock (gate)
        {
            if (captured.Count == CaptureLimit)
            {
                // Drop the older half at once, so a long session does not copy the list on every line.
                captured.RemoveRange(0, CaptureLimit / 2);
            }
            captured.Add(new LogLine(severity, message));
            if (toConsole && (echo || verbose))
            {
                (severity == LogSeverity.Info ? Console.Out : Console.Error).WriteLine(message);
            }
            try
            {
                file?.WriteLine(message);
            }
            catch (IOException)
            {
                file = null;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}

public enum LogSeverity
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogSeverity Severity, string Message);
