using Tallowin.Analytics.Stress;
using Xunit;

namespace Tallowin.Analytics.Tests;

/// <summary>Short runs of the stress program; its long runs are by hand (see the README).</summary>
public sealed class StressTests
{
    // The install flag used to reach the settings a frame before the install record reached any file,
    // so a first launch killed in between lost the record for good.
    [Fact]
    public void FirstLaunchesKilledAtRandomMomentsKeepTheirFilesAndTheInstallRecord()
    {
        Assert.Empty(KillTest.Run(kills: 20, seed: 13));
    }

    [Fact]
    public void MutatedFilesNeitherCrashTheLoadersNorMakeThemAllocateBeyondTheirSize()
    {
        var result = LoaderFuzzer.Run(TimeSpan.FromSeconds(20), maxInputs: 20_000, seed: 7);

        Assert.Empty(result.Faults);
        Assert.True(result.Inputs > 0);
    }
}
