/*
 * Drives the main scene's start screen through simulated clicks, then checks which panels are
 * active and which level state results. The constructor runs one frame, so each test begins with
 * the start screen already up. The level state is read through the static GameManager instance,
 * and Dispose ends the game after each test.
 */
using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Screens;

[Collection(SceneCollection.Name)]
public sealed class StartScreenTests : IDisposable
{
    private readonly TestGame game = new TestGame().WithMainScene();

    public StartScreenTests() => game.Step();


    [Fact]
    public void TheStartButtonStartsTheLevelAndTheStateOpensThePlayScreen()
    {
        var touches = 0;
        void Touched() => touches++;
        // OnTouchDown is static, so the handler must come off when the block ends, or it would
        // outlive this test's game.
        using (Listening.To(() => InputController.OnTouchDown += Touched, () => InputController.OnTouchDown -= Touched))
        {
            game.Click("StartPanel/StartButton");
        }
        Assert.Equal(LevelState.Playing, instance!.levelState);
        Assert.Equal(1, touches);
        Assert.True(game.Find("PlayModePanel").ActiveSelf);
        Assert.False(game.Find("StartPanel").ActiveSelf);
    }

    [Theory]
    [InlineData("FoodStoreButton", "FoodStorePanel")]
    [InlineData("KnifeStoreButton", "KnifeStorePanel")]
    public void AStoreOpensOverTheStartScreenAndClosesBackToIt(string button, string store)
    {
        game.Click($"StartPanel/{button}");
        Assert.True(game.Find(store).ActiveSelf);
        Assert.True(game.Find("StartPanel").ActiveSelf);
        // The store's backdrop covers the start button: a click on its edge does not start the level.
        var start = game.Find("StartPanel/StartButton").GetComponent<UIRect>()!.ScreenRect;
        // Four pixels in from the left edge, at half height, is still inside the button, so only
        // something lying over it can keep the level from starting.
        game.Press(new Vector2(start.X + 4f, start.Y + start.Height / 2f));
        game.Release();
        Assert.Equal(LevelState.ReadyToStart, instance!.levelState);
        game.Click($"{store}/Card/CloseButton");
        Assert.False(game.Find(store).ActiveSelf);
        Assert.True(game.Find("StartPanel").ActiveSelf);
    }

    public void Dispose() => game.Dispose();
}
