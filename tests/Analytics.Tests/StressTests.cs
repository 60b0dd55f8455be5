using Tallowin.Analytics.Stress;
using Xunit;

namespace Tallowin.Analytics.Tests;

/// <summary>Short runs of the stress program; its long runs are by hand (see docs/developing.md).</summary>
public sealed class StressTests
{
    // The install flag used to reach the settings a frame before the install record reached any file,
    // so a first launch killed in between lost the record for good.
    [Fact]
    public void FirstLaunchesKilledAtRandomMomentsKeepTheirFilesAndTheInstallRecord()
    {
        Assert.Empty(KillTest.Run(kills: 20, seed: 13));
    }

    // Every upload used to rewrite the whole log; now a journal line says which records left. A kill
    // at any moment of a drain must lose none, and leave on disk at most the batch just taken: its
    // line reaches the disk in milliseconds, and the next upload takes at least a frame.
    [Fact]
    public void DrainsKilledAtRandomMomentsLoseNoRecordAndKeepAtMostTheBatchJustTaken()
    {
        var result = DrainKillTest.Run(kills: 12, seed: 5);

        Assert.Empty(result.Faults);
        Assert.InRange(result.MostSentAgain, 0, UploadPolicy.MaxRecords);
    }

    [Fact]
    public void MutatedFilesNeitherCrashTheLoadersNorMakeThemAllocateBeyondTheirSize()
    {
        var result = LoaderFuzzer.Run(TimeSpan.FromSeconds(20), maxInputs: 20_000, seed: 7);

        Assert.Empty(result.Faults);
        Assert.True(result.Inputs > 0);
    }
}
