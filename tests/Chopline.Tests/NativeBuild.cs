using System.Diagnostics;
using Xunit;

namespace Chopline.Tests;

/// <summary>
/// The native (ahead-of-time) build, published once per test run into a temporary folder and shared by the
/// tests that need it: a publish takes about half a minute here.
/// </summary>
public static class NativeBuild
{
    private const int PublishTimeoutSeconds = 600;

    /// <summary>The run every other build of the game is compared with.</summary>
    public static readonly string[] Options = { "--headless", "--autoplay", "--frames", "3000", "--seed", "7" };

    private static readonly Lazy<(string Folder, int ExitCode, string Output)> Published = new(Publish);

    // The normal build's log and settings for those options, made once and shared by every comparison.
    private static readonly Lazy<(string[] Log, string Settings)> Normal = new(RunNormal);

    /// <summary>The folder holding the executable and raylib beside it; skips where no native build can be linked.</summary>
    public static (string Folder, int ExitCode, string Output) Get()
    {
        Skip.If(GameProcess.Find("clang") == null, "clang is not installed, so no native build can be linked (apt-get install clang zlib1g-dev)");
        return Published.Value;
    }

    /// <summary>The log and settings another build left in its data folder are the normal build's for <see cref="Options"/>.</summary>
    public static void AssertPlaysAsTheNormalBuild(string dataFolder)
    {
        var (log, settings) = Normal.Value;
        Assert.Contains("Finishing", log);
        Assert.Equal(log, File.ReadAllLines(Path.Combine(dataFolder, "chopline.log")));
        // Written on Windows, the settings end their lines there as Windows does.
        Assert.Equal(settings, File.ReadAllText(Path.Combine(dataFolder, "settings.json")).ReplaceLineEndings("\n"));
    }

    public static (int ExitCode, string Output) Run(string program, IEnumerable<string> args, int timeoutSeconds, Dictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (name, value) in environment ?? new())
        {
            start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(program)} did not finish within {timeoutSeconds} s");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    private static (string[], string) RunNormal()
    {
        var data = Path.Combine(Path.GetTempPath(), $"chopline-normal-{Environment.ProcessId}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        };
        var normal = GameProcess.Run(null, Options.Append("--data-dir").Append(data));
        Assert.Equal(0, normal.ExitCode);
        return (File.ReadAllLines(Path.Combine(data, "chopline.log")), File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    private static (string, int, string) Publish()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"chopline-native-{Environment.ProcessId}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        var project = Path.Combine(SourceTree.Root, "game", "Chopline.Game.csproj");
        var (exit, output) = Run("dotnet", new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true", "-o", folder }, PublishTimeoutSeconds);
        return (folder, exit, output);
    }
}
