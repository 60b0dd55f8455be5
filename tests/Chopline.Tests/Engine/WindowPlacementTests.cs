/*
 * Checks the size and place of the window at a first launch and when a stored placement is
 * restored. First works from one screen; Restore takes the stored rectangle and the monitors
 * present and must return one that lies wholly on one of them. All areas share one desktop
 * coordinate space, in which Side stands to the right of FullHd.
 */
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class WindowPlacementTests
{
    private static readonly DesktopArea Laptop = new(0, 0, 1366, 768);
    private static readonly DesktopArea FullHd = new(0, 0, 1920, 1080);
    private static readonly DesktopArea Retina = new(0, 0, 2880, 1800);
    private static readonly DesktopArea Side = new(1920, 0, 1080, 1920);

    /// <summary>
    /// The height is four fifths of the screen's and the width 9/16 of that: 768 × 0.8 gives 614,
    /// and 614 × 9 / 16 gives 345. On the 400 wide screen the width is capped at four fifths, 320,
    /// and the height follows as 320 × 16 / 9, or 569.
    /// </summary>
    [Theory]
    [InlineData(1366, 768, 345, 614)]
    [InlineData(1920, 1080, 486, 864)]
    [InlineData(2880, 1800, 810, 1440)]
    [InlineData(1024, 1200, 540, 960)]
    // A very narrow screen limits the width; the shape stays portrait.
    [InlineData(400, 1200, 320, 569)]
    // Smaller than the smallest readable window: the smallest one.
    [InlineData(200, 300, 180, 320)]
    public void AFirstWindowIsPortraitAtFourFifthsOfTheScreenHeight(int screenWidth, int screenHeight, int width, int height)
    {
        var first = WindowPlacement.First(new(0, 0, screenWidth, screenHeight));

        Assert.Equal((width, height), (first.Area.Width, first.Area.Height));
        Assert.False(first.Fullscreen);
        Assert.Equal((screenWidth - width) / 2, first.Area.X);
        // The smallest window can be taller than the screen: for 200×300 this gives (300 - 320) /
        // 2 = -10.
        Assert.Equal((screenHeight - height) / 2, first.Area.Y);
    }

    /// <summary>
    /// A window partly off is pushed in by the shortest way: 1920 - 540 = 1380 and 1080 - 960 =
    /// 120. The one at x 1800 has 120 columns on FullHd and 420 on Side, so Side takes it.
    /// </summary>
    public static TheoryData<string, DesktopArea, DesktopArea[], DesktopArea> Stored => new()
    {
        { "wholly on screen: kept", new(100, 50, 540, 960), [FullHd], new(100, 50, 540, 960) },
        { "partly off the right and bottom: moved on", new(1700, 600, 540, 960), [FullHd], new(1380, 120, 540, 960) },
        { "partly off the top left: moved on", new(-200, -40, 540, 960), [FullHd], new(0, 0, 540, 960) },
        { "taller than the screen: shrunk to it", new(0, 0, 700, 1400), [Laptop], new(0, 0, 700, 768) },
        { "on a second monitor that is there: kept there", new(2000, 300, 540, 960), [FullHd, Side], new(2000, 300, 540, 960) },
        { "on a monitor gone: centred on the primary", new(2000, 300, 540, 960), [FullHd], new(690, 60, 540, 960) },
        { "mostly on the second monitor: moved onto it", new(1800, 100, 540, 960), [FullHd, Side], new(1920, 100, 540, 960) },
        { "too small to read: the smallest window", new(10, 10, 20, 30), [Retina], new(10, 10, 180, 320) },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void AStoredPlacementComesBackWhollyOnAMonitorThatExists(string why, DesktopArea stored, DesktopArea[] monitors, DesktopArea expected)
    {
        var restored = WindowPlacement.Restore(new(stored, false), monitors);

        Assert.True(expected == restored.Area, $"{why}: {restored.Area}");
        // Overlap gives an area, so equality with the window's own area means that no part hangs
        // outside that monitor.
        Assert.Contains(monitors, m => m.Overlap(restored.Area) == restored.Area.Width * restored.Area.Height);
    }

    [Fact]
    public void FullscreenIsKeptWithTheWindowedRectangleItReturnsTo()
    {
        var restored = WindowPlacement.Restore(new(new(5000, 5000, 540, 960), true), [Laptop]);

        Assert.True(restored.Fullscreen);
        // No monitor holds (5000, 5000), so the rectangle is centred: (1366 - 540) / 2 = 413. Its
        // height is cut to the screen's 768, which leaves y at 0.
        Assert.Equal(new DesktopArea(413, 0, 540, 768), restored.Area);
    }
}
