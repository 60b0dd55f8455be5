/*
 * Checks that the coin wallet and the settings key "coins" agree after a change, and that the
 * count starts at 0. Each test makes its wallet in a new TestGame, so no balance carries over.
 */
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.GameFlow;

[Collection(SceneCollection.Name)]
public sealed class CoinManagerTests
{
    private static CoinManager Wallet(TestGame game)
    {
        game.With(scene => scene.CreateObject("CoinManager").AddComponent<CoinManager>());
        return CoinManager.instance!;
    }

    [Fact]
    public void AFreshInstallHasNoCoins()
    {
        using var game = new TestGame();
        Assert.Equal(0, Wallet(game).GetCoins());
    }

    /// <summary>
    /// Spending is not capped at the balance: 100 - 1500 gives -1400, and that debt is stored too.
    /// </summary>
    [Theory]
    [InlineData(470, 30, 0, 500)]
    [InlineData(600, 0, 500, 100)]
    [InlineData(100, 0, 1500, -1400)]
    public void EveryChangeIsStoredAtOnce(int stored, int added, int used, int expected)
    {
        using var game = new TestGame();
        game.Platform.Settings.SetInt("coins", stored);
        var wallet = Wallet(game);
        wallet.AddCoins(added);
        wallet.UseCoins(used);
        Assert.Equal(expected, wallet.GetCoins());
        Assert.Equal(expected, game.Platform.Settings.GetInt("coins"));
    }
}
