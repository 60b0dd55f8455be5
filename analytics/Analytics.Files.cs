using Chopline.Engine;

namespace Tallowin.Analytics;

public sealed partial class Analytics
{
    /// <summary>
    /// Replaces the file whole (temporary file, flush, rename), so a crash mid-write leaves the old one.
    /// Errors are reported with the operation's name; false when nothing was written.
    /// </summary>
    private static bool SaveFile(string path, string operation, Action<Stream> write)
    {
        try
        {
            using var content = new MemoryStream();
            write(content);
            AtomicFile.Write(path, content.GetBuffer().AsMemory(0, (int)content.Length));
            ReportFileOutcome(operation, null);
            return true;
        }
        catch (Exception e)
        {
            ReportFileOutcome(operation, e.Message);
            return false;
        }
    }

    /// <summary>An error line for each new failure of an operation; a success clears its memory.</summary>
    private static void ReportFileOutcome(string operation, string? error)
    {
        if (error == null)
        {
            state.lastFileErrors.Remove(operation);
        }
        else if (!state.lastFileErrors.TryGetValue(operation, out var last) || last != error)
        {
            state.lastFileErrors[operation] = error;
            LogFileError(operation + ": " + error);
        }
    }

    /// <summary>
    /// Reads a file, or returns null: a missing file is normal (a debug line); any other failure is
    /// an error line, and the unreadable file is moved aside so that the next save cannot destroy it.
    /// </summary>
    private static T? LoadFile<T>(string path, string operation, Func<Stream, T> read) where T : class
    {
        try
        {
            using var stream = File.OpenRead(path);
            return read(stream);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            LogDebug(operation + ": " + e.Message);
            return null;
        }
        catch (Exception e)
        {
            LogFileError(operation + ": " + e.Message + " (" + SetAside(path) + ")");
            return null;
        }
    }

    private static string SetAside(string path)
    {
        var aside = path + ".corrupt";
        try
        {
            File.Move(path, aside, overwrite: true);
            return "the file was moved to " + aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the file could not be moved aside: " + e.Message;
        }
    }
}
