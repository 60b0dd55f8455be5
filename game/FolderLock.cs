namespace Chopline.Game;

/// <summary>
/// One launch per data folder: a lock the operating system holds on a file in the folder for as long
/// as the game runs. Two launches on one folder appended to one journal and rewrote one event log,
/// losing records; and since the system lets go of the lock however the process ends, a crash leaves
/// nothing stale behind.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = ".chopline.lock";

    /// <summary>The exit status of a launch that finds its folder in use.</summary>
    public const int InUseStatus = 8;

    // EWOULDBLOCK on Linux and on macOS; a sharing or lock violation on Windows.
    private static readonly int[] InUse = [11, 35, unchecked((int)0x80070020), unchecked((int)0x80070021)];

    private readonly FileStream? file;

    private FolderLock(FileStream? file, string? problem)
    {
        this.file = file;
        Problem = problem;
    }

    /// <summary>Why the lock file could not be made, when it could not: the lock then holds nothing.</summary>
    public string? Problem { get; }

    /// <summary>Takes the folder's lock, or returns null when another process holds it.</summary>
    public static FolderLock? Take(string folder)
    {
        try
        {
            // No other handle may share it: on Unix the runtime takes an exclusive flock for this.
            return new FolderLock(new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), null);
        }
        catch (IOException e) when (InUse.Contains(e.HResult))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FolderLock(null, e.Message.TrimEnd('.'));
        }
    }

    public void Dispose() => file?.Dispose();
}
