using Tallowin.Analytics;

namespace Chopline.Game;

/// <summary>
/// The game's A/B test: every player takes part, in one of two groups. Group 1, the control, plays every
/// level at its full length; group 2 plays the first levels shorter, to learn whether an easier start
/// keeps more players.
/// </summary>
public static class EasyStartTest
{
    public const string Name = "easy_start";
    public const int Control = 1;
    public const int ShortStart = 2;

    /// <summary>The levels the short start shortens, and the slices each then needs.</summary>
    public const int ShortLevels = 3;
    public const int ShortLevelSlices = 300;

    /// <summary>A fresh definition each time, since a test keeps its device's random number once read.</summary>
    public static ABTest Definition() => new(1f, Name, 2);

    /// <summary>The slices a level needs under the player's group; the full count outside the test (no client).</summary>
    public static int SlicesFor(int level, int fullCount) =>
        level <= ShortLevels && Analytics.GetGroupForABTest(Name) == ShortStart ? Math.Min(fullCount, ShortLevelSlices) : fullCount;
}
