using System.Diagnostics;
using Xunit;

namespace Chopline.Tests;

/// <summary>
/// The native (ahead-of-time) build: it must publish without a warning and play exactly as the normal build.
/// The publish takes about half a minute here once the packages are restored.
/// </summary>
public sealed class NativeBuildTests : IDisposable
{
    private const int PublishTimeoutSeconds = 600;

    private static readonly string[] Options = { "--headless", "--autoplay", "--frames", "3000", "--seed", "7" };

    private readonly string folder = Directory.CreateTempSubdirectory("chopline-native-").FullName;

    // Guards against code that finds methods by reflection: the native build compiled with trim warnings,
    // then crashed at start.
    [SkippableFact]
    public void TheNativeBuildPublishesWithoutWarningAndPlaysHeadlessToTheSameLogAsTheNormalBuild()
    {
        Skip.If(GameProcess.Find("clang") == null, "clang is not installed, so no native build can be linked (apt-get install clang zlib1g-dev)");
        var output = Path.Combine(folder, "native");
        var publish = Run("dotnet", new[] { "publish", GameProject(), "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true", "-o", output }, PublishTimeoutSeconds);
        Assert.True(publish.ExitCode == 0, publish.Output);
        Assert.DoesNotContain(" warning ", publish.Output, StringComparison.Ordinal);

        var nativeData = Path.Combine(folder, "native-data");
        var native = Run(Path.Combine(output, "chopline"), Options.Append("--data-dir").Append(nativeData), 120);
        var normalData = Path.Combine(folder, "normal-data");
        var normal = GameProcess.Run(null, Options.Append("--data-dir").Append(normalData));

        Assert.True(native.ExitCode == 0, native.Output);
        Assert.Equal(0, normal.ExitCode);
        var log = File.ReadAllLines(Path.Combine(normalData, "chopline.log"));
        Assert.Contains("Finishing", log);
        Assert.Equal(log, File.ReadAllLines(Path.Combine(nativeData, "chopline.log")));
        Assert.Equal(File.ReadAllText(Path.Combine(normalData, "settings.json")), File.ReadAllText(Path.Combine(nativeData, "settings.json")));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string GameProject()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Chopline.sln")))
        {
            folder = folder.Parent;
        }
        return Path.Combine(folder?.FullName ?? throw new DirectoryNotFoundException("no Chopline.sln above the test's folder"), "game", "Chopline.Game.csproj");
    }

    private static (int ExitCode, string Output) Run(string program, IEnumerable<string> args, int timeoutSeconds)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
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
}
