using System.Xml.Linq;
using Xunit;

namespace Chopline.Tests;

/// <summary>
/// The Windows and macOS zips, made once per test run by tools/package into a temporary folder and shared by
/// the tests that read or run them.
/// </summary>
public static class OtherSystemArchives
{
    private const int PackageTimeoutSeconds = 600;

    private static readonly Lazy<(string Folder, int ExitCode, string Output)> Archives = new(Build);

    /// <summary>The zip of one system; skips where zip is missing.</summary>
    public static string Path(string rid)
    {
        Skip.If(GameProcess.Find("zip") == null, "zip is not installed, so the Windows and macOS archives cannot be made (apt-get install zip)");
        var archives = Archives.Value;
        Assert.True(archives.ExitCode == 0, archives.Output);
        return Assert.Single(Directory.GetFiles(archives.Folder, $"chopline-*-{rid}.zip"));
    }

    public static string Version() =>
        XDocument.Load(System.IO.Path.Combine(SourceTree.Root, "game", "Chopline.Game.csproj")).Descendants("Version").Single().Value;

    private static (string, int, string) Build()
    {
        var output = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"chopline-archives-{Environment.ProcessId}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(output, recursive: true);
        var (exit, printed) = NativeBuild.Run(System.IO.Path.Combine(SourceTree.Root, "tools", "package", "package"),
            new[] { "--for", "win-x64", "--for", "osx-arm64", "--out", output }, PackageTimeoutSeconds);
        return (output, exit, printed);
    }
}
