using System.Net;
using System.Net.Sockets;

namespace Chopline.Collector;

/// <summary>The collector's files, checked before it listens: each problem is one line, and the collector does not start.</summary>
public static class SetupCheck
{
    /// <summary>Null when the file can be created or written, else why not, naming the option.</summary>
    public static string? Writable(string option, string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            return $"{option} {path} is a folder, not a file";
        }
        var folder = Path.GetDirectoryName(full);
        if (folder != null && !Directory.Exists(folder))
        {
            return $"{option} {path}: the folder {folder} does not exist";
        }
        // Refused even where the user could write anyway (root): the file was marked read-only on purpose.
        if (File.Exists(full) && !OperatingSystem.IsWindows()
            && (File.GetUnixFileMode(full) & (UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0)
        {
            return $"{option} {path} is read-only";
        }
        if (File.Exists(full) && OperatingSystem.IsWindows() && File.GetAttributes(full).HasFlag(FileAttributes.ReadOnly))
        {
            return $"{option} {path} is read-only";
        }
        return null;
    }

    /// <summary>
    /// Null when the port can be had, else why not. Asked before any file is made, so a busy port
    /// leaves no empty database behind; the listener's own start is still checked after.
    /// </summary>
    public static string? Free(string address, int port)
    {
        if (port == 0)
        {
            return null;
        }
        try
        {
            var probe = new TcpListener(IPAddress.Parse(address), port);
            probe.Start();
            probe.Stop();
            return null;
        }
        catch (SocketException e)
        {
            return $"cannot listen on {address}:{port}: {e.Message}";
        }
    }
}
