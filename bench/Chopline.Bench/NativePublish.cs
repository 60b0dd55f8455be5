using System.Diagnostics;
using Chopline.Tests;

namespace Chopline.Bench;

/// <summary>Ahead-of-time builds of the repository's programs, published the way a player's download is made.</summary>
public static class NativePublish
{
    /// <summary>Publishes the project natively into the folder and returns the path of its executable there.</summary>
    public static string Publish(string project, string executable, string folder) =>
        Publish(project, executable, folder, "ahead of time", "-p:PublishAot=true");

    /// <summary>
    /// Publishes the project for the runtime installed here with its code precompiled (ReadyToRun), as the Windows
    /// and macOS builds are, and returns the path of its executable.
    /// </summary>
    public static string PublishReadyToRun(string project, string executable, string folder) =>
        Publish(project, executable, folder, "with ReadyToRun code", "--self-contained", "false", "-p:PublishReadyToRun=true");

    private static string Publish(string project, string executable, string folder, string how, params string[] options)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "publish", Path.Combine(SourceTree.Root, project), "-c", "Release", "-r", "linux-x64", "-o", folder }.Concat(options))
        {
            start.ArgumentList.Add(arg);
        }
        Console.WriteLine($"publishing {project} {how}...");
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var path = Path.Combine(folder, executable);
        if (process.ExitCode != 0 || !File.Exists(path))
        {
            // Most often clang or zlib1g-dev is missing; the publish's own lines say which.
            throw new InvalidOperationException($"the native publish of {project} failed (exit {process.ExitCode}):\n{output}{errors.Result}");
        }
        return path;
    }
}
