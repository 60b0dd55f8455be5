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

    private SceneObject Find(string path)
    {
        var canvas = game.Scene.FindComponent<UICanvas>()!.Transform;
        var node = canvas;
        foreach (var name in path.Split('/'))
        {
            node = node.Find(name) ?? throw new InvalidOperationException($"no '{name}' in '{path}'");
        }
        return node.SceneObject;
    }

    private void ClickOn(string path)
    {
        var rect = Find(path).GetComponent<UIRect>()!.ScreenRect;
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        game.Press(centre);
        game.Release();
    }

    [Fact]
    public void TheStartButtonStartsTheLevelAndTheStateOpensThePlayScreen()
    {
        var touches = 0;
        void Touched() => touches++;
        using (Listening.To(() => InputController.OnTouchDown += Touched, () => InputController.OnTouchDown -= Touched))
        {
            ClickOn("StartPanel/StartButton");
        }
        Assert.Equal(LevelState.Playing, instance!.levelState);
        Assert.Equal(1, touches);
        Assert.True(Find("PlayModePanel").ActiveSelf);
        Assert.False(Find("StartPanel").ActiveSelf);
    }

    [Theory]
    [InlineData("FoodStoreButton", "FoodStorePanel")]
    [InlineData("KnifeStoreButton", "KnifeStorePanel")]
    public void AStoreOpensOverTheStartScreenAndClosesBackToIt(string button, string store)
    {
        ClickOn($"StartPanel/{button}");
        Assert.True(Find(store).ActiveSelf);
        Assert.True(Find("StartPanel").ActiveSelf);
        // The store's backdrop covers the start button: a click on its edge does not start the level.
        var start = Find("StartPanel/StartButton").GetComponent<UIRect>()!.ScreenRect;
        game.Press(new Vector2(start.X + 4f, start.Y + start.Height / 2f));
        game.Release();
        Assert.Equal(LevelState.ReadyToStart, instance!.levelState);
        ClickOn($"{store}/Card/CloseButton");
        Assert.False(Find(store).ActiveSelf);
        Assert.True(Find("StartPanel").ActiveSelf);
    }

    public void Dispose() => game.Dispose();
}
