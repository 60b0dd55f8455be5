/*
 * Plays the whole game on autoplay with coins in the settings, steps it until a level is being
 * played, and then reads from the managers what was bought on the way.
 */
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Screens;

[Collection(SceneCollection.Name)]
public sealed class AutoPlayerStoreTests
{
    [Fact]
    public void WithCoinsItBuysAKnifeOfEachKindAndAFoodBeforeItStartsTheLevel()
    {
        using var game = new TestGame();
        game.Platform.Settings.SetInt("coins", 5000);
        game.WithMainScene("--autoplay");
        // The limit of 3000 frames ends the wait if play never starts; the state assert then
        // fails.
        for (var i = 0; i < 3000 && instance?.levelState != LevelState.Playing; i++)
        {
            game.Step();
        }
        Assert.Equal(LevelState.Playing, instance!.levelState);
        Assert.Equal(2, KnifeManager.instance!.GetKnifeValues().Count(owned => owned));
        Assert.Equal(1, KnifeManager.instance.GetEpicKnifeValues().Count(owned => owned));
        Assert.Equal(40, FoodManager.instance!.GetFoodLevel());
        Assert.Equal(5000 - 1500 - 500 - 500, CoinManager.instance!.GetCoins());
    }
}
