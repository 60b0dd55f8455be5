/*
 * Checks how InputController turns pointer and key input into its static OnTouchDown and OnTouchUp
 * events. The constructor builds a scene with one controller and subscribes two handlers that log
 * each event with the frame it came in, so a test compares both order and timing. Calls on
 * game.Backend only queue input for the next step, while game.Press and game.Release also run a
 * frame themselves, and the expected frame numbers count on that.
 */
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
        // Press runs frame 1, Step(50) runs frames 2 to 51, and Release runs frame 52.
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

    /// <summary>
    /// Queues only one half of a key press, so a key can stay down across frames; PressKey queues
    /// both halves for a single frame.
    /// </summary>
    private void Hold(Key key, bool down) => game.Backend.Enqueue(input =>
    {
        if (down)
        {
            input.ReportKeyDown(key);
        }
        else
        {
            input.ReportKeyUp(key);
        }
    });

    [Theory]
    [InlineData(Chopline.Engine.Key.Space)]
    [InlineData(Chopline.Engine.Key.Enter)]
    [InlineData(Chopline.Engine.Key.KeypadEnter)]
    [InlineData(Chopline.Engine.Key.PadSouth)]
    [InlineData(Chopline.Engine.Key.PadRightTrigger)]
    public void AChopKeyIsTheFingerHeldAndTappedAlike(Key key)
    {
        Hold(key, down: true);
        game.Step(50);
        Hold(key, down: false);
        game.Step(2);
        game.Backend.PressKey(key);
        game.Step();
        // The key goes down in frame 1 and lifts in 51; frame 52 is idle, and PressKey then gives
        // both events in 53.
        Assert.Equal(new[] { "down@1", "up@51", "down@53", "up@53" }, touches);
    }

    [Theory]
    [InlineData(Chopline.Engine.Key.Escape)]
    [InlineData(Chopline.Engine.Key.M)]
    [InlineData(Chopline.Engine.Key.PadStart)]
    public void OtherKeysAreNoTouch(Key key)
    {
        game.Backend.PressKey(key);
        Hold(key, down: true);
        game.Step(3);
        Assert.Empty(touches);
    }

    // Letting go of one of two held chop inputs must not stop the knife: held means held.
    [Fact]
    public void ThePointerAndAKeyHeldTogetherAreOneTouchUntilBothAreUp()
    {
        game.Press();
        Hold(Chopline.Engine.Key.Space, down: true);
        game.Step(5);
        game.Release();
        game.Step(5);
        game.Press();
        Hold(Chopline.Engine.Key.Space, down: false);
        game.Step(5);
        game.Release();
        // The pointer goes down in frame 1 and Space in 2. The pointer lifts in 7 while Space is
        // held and returns in 13, before Space lifts in 14, so only the release in 19 leaves
        // nothing held.
        Assert.Equal(new[] { "down@1", "up@19" }, touches);
    }

    // A release in frames the controller does not run in (under a full-screen ad) must not leave the touch held.
    [Fact]
    public void AReleaseMissedWhileNotRunningStillEndsTheTouch()
    {
        var controller = game.Scene.FindComponent<InputController>()!.SceneObject;
        game.Press();
        controller.SetActive(false);
        // Runs frame 2 while the controller is inactive, so the up can come no earlier than frame
        // 3, when it runs again.
        game.Release();
        controller.SetActive(true);
        game.Step();
        game.Press();
        Assert.Equal(new[] { "down@1", "up@3", "down@4" }, touches);
    }

    public void Dispose()
    {
        // The events are static and outlive the test, so a handler left here would go on receiving
        // the touches of later tests.
        InputController.OnTouchDown -= Down;
        InputController.OnTouchUp -= Up;
        game.Dispose();
    }
}
