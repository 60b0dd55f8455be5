/*
 * Launches the real main scene in a TestGame, brings up one screen at a time and feeds key events
 * through the backend, then reads the level state, coins or knife blows to see which button the
 * key pressed. GameManager and CoinManager are reached through static instances, so a launch must
 * come before they are used.
 */
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Screens;

/// <summary>Space and either Enter press the shown screen's main button, and that press chops nothing.</summary>
[Collection(SceneCollection.Name)]
public sealed class MainButtonKeyTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    private KnifeController Knife => game.Scene.FindComponent<KnifeController>()!;

    private void Tap(Key key)
    {
        game.Backend.PressKey(key);
        game.Step();
    }

    private void Launch()
    {
        game.WithMainScene();
        // Every house ad load of the launch has finished, so the fail screen offers its continue.
        game.Step(120);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    [InlineData(Key.KeypadEnter)]
    public void OnTheStartScreenTheKeyPressesPlayAndTheKnifeWaitsForTheNextPress(Key key)
    {
        // The key goes down and stays down for 60 more steps, so a hold that began on the start
        // screen must give no blows. Only after the release does a fresh tap count as a chop.
        Launch();
        game.Backend.Enqueue(input => input.ReportKeyDown(key));
        game.Step();
        Assert.Equal(LevelState.Playing, instance!.levelState);
        game.Step(60);
        Assert.Equal(0, Knife.Blows);
        game.Backend.Enqueue(input => input.ReportKeyUp(key));
        game.Step();
        Tap(key);
        game.Step(30);
        Assert.True(Knife.Blows > 0, "the next press did not chop");
    }

    [Fact]
    public void WithAStoreOpenTheKeyLeavesPlayBeneathIt()
    {
        Launch();
        game.Click("StartPanel/KnifeStoreButton");
        game.Step(30);
        Tap(Key.Space);
        Assert.Equal(LevelState.ReadyToStart, instance!.levelState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnTheFailScreenTheKeyPressesContinueOrElseTryAgain(bool offered)
    {
        Launch();
        instance!.ChangeLevelState(LevelState.Playing);
        // Set before entering Failed, so the offer is already decided when the fail screen opens.
        instance.canContinue = offered;
        instance.ChangeLevelState(LevelState.Failed);
        Tap(Key.Enter);
        Assert.Equal(offered, game.Scene.FindComponent<HouseVideoPlayer>()!.IsPlaying);
        Assert.Equal(offered ? LevelState.Failed : LevelState.ReadyToStart, instance.levelState);
    }

    [Fact]
    public void OnTheFinishScreenTheKeyClaims()
    {
        Launch();
        // Read after the launch, so the comparison covers just what the claim adds.
        var coins = CoinManager.instance!.GetCoins();
        instance!.ChangeLevelState(LevelState.Playing);
        instance.ChangeLevelState(LevelState.Finish);
        Tap(Key.Space);
        Assert.Equal(coins + FinishPanelUI.ClaimedCoins, CoinManager.instance.GetCoins());
    }
}
