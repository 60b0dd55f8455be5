/*
 * Checks the thread count chosen for the rasteriser: four, or the processor count if lower, and
 * none when the renderer is not software or the player set a value, an empty one counting as
 * unset.
 */
using Chopline.Engine.Window;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class RasteriserThreadsTests
{
    [Theory]
    [InlineData(true, null, 16, "4")]
    [InlineData(true, "", 16, "4")]
    [InlineData(true, null, 2, "2")]
    [InlineData(true, "12", 16, null)]
    [InlineData(false, null, 16, null)]
    public void OnlyASoftwareRendererThePlayerLeftAloneGetsACount(bool software, string? set, int processors, string? chosen) =>
        Assert.Equal(chosen, RasteriserThreads.Choose(name => name == RasteriserThreads.Variable ? set : null, software, processors));
}
