/*
 * Puts a game in one group of the test through its stored settings, then wins level after level
 * and records the slices each one asks for.
 */
using Chopline.Game;
using Tallowin.Analytics;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.GameFlow;

/// <summary>The game's A/B test changes what the game does, and only for its group.</summary>
[Collection(SceneCollection.Name)]
public sealed class EasyStartTests
{
    [Theory]
    [InlineData(0.3f, EasyStartTest.Control)]
    [InlineData(0.8f, EasyStartTest.ShortStart)]
    public void TheShortStartGroupPlaysItsFirstLevelsShorterAndTheControlEveryLevelInFull(float random, int group)
    {
        using var game = new TestGame();
        // Stored before the scene is built, so the group follows from this value: 0.3 gives the
        // control, 0.8 the short start.
        game.Platform.Settings.SetFloat("abr_" + EasyStartTest.Name, random);
        game.WithMainScene("--ads", "off");
        game.Step();
        var levels = LevelManager.instance!;
        Assert.Equal(group, Analytics.GetGroupForABTest(EasyStartTest.Name));
        var needed = new List<int>();
        // One level past the short ones, to see the full length return.
        for (var level = 1; level <= EasyStartTest.ShortLevels + 1; level++)
        {
            needed.Add(levels.maxSlicesToLevelUp);
            instance!.ChangeLevelState(LevelState.Playing);
            instance.ChangeLevelState(LevelState.Succeed);
            instance.ChangeLevelState(LevelState.ReadyToStart);
        }
        // For the control this equals the full length, so all four expected entries match.
        var shortened = group == EasyStartTest.ShortStart ? EasyStartTest.ShortLevelSlices : levels.neededSlicesToLevelUp;
        Assert.Equal(new[] { shortened, shortened, shortened, levels.neededSlicesToLevelUp }, needed);
        // Counting from level 1, ShortLevels + 1 wins end here.
        Assert.Equal(EasyStartTest.ShortLevels + 2, levels.level);
    }
}
