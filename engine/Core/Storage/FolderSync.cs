using System.Runtime.InteropServices;
using System.Text;

namespace Chopline.Engine;

/// <summary>
/// Flushes a folder's own entries to disk, so that a file renamed or made in it is still there after a
/// power loss; flushing the file alone keeps its bytes, not its name. A no-op on Windows, where NTFS
/// journals its own entries and a folder cannot be flushed without backup rights.
/// </summary>
public static class FolderSync
{
    private const int ReadOnly = 0;

    // "libc" is found only by probing names on Linux, which a system without the C headers' libc.so may
    // not get through: the library's own name there, the system's default elsewhere.
    static FolderSync() => NativeLibrary.SetDllImportResolver(typeof(FolderSync).Assembly, (name, _, _) =>
        name == "libc" && OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var library) ? library : IntPtr.Zero);

    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            // The runtime opens no folder as a file, hence the system's own calls.
            var descriptor = open(Encoding.UTF8.GetBytes(folder + "\0"), ReadOnly);
            if (descriptor < 0)
            {
                return;
            }
            // Best effort: some file systems cannot flush a folder (EINVAL); the file itself is already on disk.
            _ = fsync(descriptor);
            _ = close(descriptor);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A system without these calls: the save stands, only without the folder's flush.
        }
    }

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int open(byte[] path, int flags);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int fsync(int descriptor);

    [DllImport("libc")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int close(int descriptor);
}
