using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.GameFlow;

[Collection(SceneCollection.Name)]
public sealed class InputControllerTests : IDisposable
{
    private readonly List<string> touches = new();
    private readonly TestGame game;

    public InputControllerTests()
    {
        game = new TestGame().With(scene => scene.CreateObject("InputController").AddComponent<InputController>());
        InputController.OnTouchDown += Down;
        InputController.OnTouchUp += Up;
    }

    private void Down() => touches.Add($"down@{game.Platform.Time.FrameCount}");
    private void Up() => touches.Add($"up@{game.Platform.Time.FrameCount}");

    [Fact]
    public void HoldingForManyFramesRaisesOneDownAndOneUp()
    {
        game.Press();
        game.Step(50);
        game.Release();
        game.Step(5);
        Assert.Equal(new[] { "down@1", "up@52" }, touches);
    }

    [Fact]
    public void PressAndReleaseInOneFrameRaiseDownThenUp()
    {
        game.Step(2);
        game.Backend.Press();
        game.Backend.Release();
        game.Step();
        Assert.Equal(new[] { "down@3", "up@3" }, touches);
    }

    [Fact]
    public void TheBackKeyQuitsAndTheFrameStillDeliversItsTouch()
    {
        game.Backend.PressKey(Key.Escape);
        game.Backend.Press();
        game.Step();
        Assert.True(game.Platform.Application.IsQuitRequested);
        Assert.Equal(new[] { "down@1" }, touches);
    }

    public void Dispose()
    {
        InputController.OnTouchDown -= Down;
        InputController.OnTouchUp -= Up;
        game.Dispose();
    }
}
