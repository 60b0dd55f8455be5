using System.Diagnostics;
using System.Net.Sockets;
using Xunit;

namespace Chopline.Tests.Engine;

/// <summary>
/// Every way the window can fail to open on a Linux machine gives its one line and exit status. Each of these
/// once crashed the game inside raylib (exit 139), since the window library gives up with a warning and
/// raylib goes on to place a window that does not exist.
/// </summary>
public sealed class WindowFailureTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-window-failure-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each failure: whether it needs a running X server, the environment the game gets (a null value removes
    /// the variable, "free" names a display nobody serves), the libraries taken away, the status and the line.
    /// </summary>
    public static TheoryData<string, bool, string, string[], int, string> Failures => new()
    {
        { "no display", false, "DISPLAY= WAYLAND_DISPLAY=", [], 3, "no display is available (DISPLAY and WAYLAND_DISPLAY are unset)" },
        { "Wayland without XWayland", false, "DISPLAY= WAYLAND_DISPLAY=wayland-0", [], 4, "this Wayland session has no X server" },
        { "a display no server answers", false, "DISPLAY=free WAYLAND_DISPLAY=", [], 5, "does not answer (DISPLAY names no running X server)" },
        { "libX11 taken away", true, "", ["libX11.so.6"], 6, "the library libX11.so.6 cannot be loaded: install libX11" },
        { "libGL taken away", true, "", ["libGL.so.1", "libGLX.so.0"], 6, "the library libGL.so.1 cannot be loaded: install OpenGL" },
        { "OpenGL 2.1 only", true, "MESA_GL_VERSION_OVERRIDE=2.1", [], 7, "the game needs OpenGL 3.3, which this computer's graphics driver does not offer" },
    };

    [SkippableTheory]
    [MemberData(nameof(Failures))]
    public void TheWindowThatCannotOpenGivesOneLineAndItsOwnExitStatus(string failure, bool onScreen, string environment, string[] takenAway, int status, string line)
    {
        var start = new ProcessStartInfo(onScreen ? GameProcess.VirtualScreen() : "sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The environment is set inside the virtual screen, which itself needs the libraries taken from the
        // game; the game's status is printed, since xvfb-run's own can be that of its cleaning up.
        foreach (var arg in (onScreen ? new[] { "-a", "-s", "-screen 0 640x480x24", "sh" } : []).Concat(["-c", "env \"$@\"; echo \"exit status $?\"", "sh"]))
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var setting in environment.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, value) = (setting[..setting.IndexOf('=')], setting[(setting.IndexOf('=') + 1)..]);
            start.ArgumentList.Add(value.Length == 0 ? $"--unset={name}" : $"{name}={(value == "free" ? FreeDisplay() : value)}");
        }
        if (takenAway.Length > 0)
        {
            // An empty file found first in the library path: the loader refuses it rather than look further.
            var broken = Directory.CreateDirectory(Path.Combine(folder, "lib")).FullName;
            foreach (var library in takenAway)
            {
                File.WriteAllBytes(Path.Combine(broken, library), []);
            }
            start.ArgumentList.Add($"LD_LIBRARY_PATH={broken}");
        }
        foreach (var arg in new[] { "dotnet", GameProcess.GameDll, "--data-dir", Path.Combine(folder, "data"), "--frames", "30" })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), $"{failure}: the game did not end within 120 s");
        var exit = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        var printed = (output.Replace(exit, "", StringComparison.Ordinal) + errors.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(exit == $"exit status {status}", $"{failure}: {exit}, not {status}: {string.Join(" | ", printed)}");
        var only = Assert.Single(printed);
        Assert.StartsWith("chopline: ", only, StringComparison.Ordinal);
        Assert.Contains(line, only, StringComparison.Ordinal);
    }

    /// <summary>A display number no X server answers on, by its socket file or its abstract socket.</summary>
    private static string FreeDisplay()
    {
        // A file check alone once picked a display a server answered on, and its refusal was printed: a server
        // may listen on the abstract socket with no file here, as one in another mount namespace does.
        var number = Enumerable.Range(400, 200).First(n => !File.Exists($"/tmp/.X{n}-lock")
            && !Answers(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{n}")) && !Answers(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{n}")));
        return $":{number}";
    }

    private static bool Answers(UnixDomainSocketEndPoint endPoint)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
