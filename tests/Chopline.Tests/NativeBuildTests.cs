using Xunit;

namespace Chopline.Tests;

/// <summary>
/// The native (ahead-of-time) build: it must publish without a warning and play exactly as the normal build.
/// The publish takes about half a minute here once the packages are restored.
/// </summary>
public sealed class NativeBuildTests : IDisposable
{
    private static readonly string[] Options = { "--headless", "--autoplay", "--frames", "3000", "--seed", "7" };

    private readonly string folder = Directory.CreateTempSubdirectory("chopline-native-").FullName;

    // Guards against code that finds methods by reflection: the native build compiled with trim warnings,
    // then crashed at start.
    [SkippableFact]
    public void TheNativeBuildPublishesWithoutWarningAndPlaysHeadlessToTheSameLogAsTheNormalBuild()
    {
        var publish = NativeBuild.Get();
        Assert.True(publish.ExitCode == 0, publish.Output);
        Assert.DoesNotContain(" warning ", publish.Output, StringComparison.Ordinal);

        var nativeData = Path.Combine(folder, "native-data");
        var native = NativeBuild.Run(Path.Combine(publish.Folder, "chopline"), Options.Append("--data-dir").Append(nativeData), 120);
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
}
