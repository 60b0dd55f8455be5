using Xunit;

namespace Chopline.Tests;

/// <summary>
/// The native (ahead-of-time) build: it must publish without a warning and play exactly as the normal build.
/// The publish takes about half a minute here once the packages are restored.
/// </summary>
public sealed class NativeBuildTests : IDisposable
{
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
        var native = NativeBuild.Run(Path.Combine(publish.Folder, "chopline"), NativeBuild.Options.Append("--data-dir").Append(nativeData), 120);

        Assert.True(native.ExitCode == 0, native.Output);
        NativeBuild.AssertPlaysAsTheNormalBuild(nativeData);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
