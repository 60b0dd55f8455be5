/*
 * Draws one button per frame from a component's overlay pass and checks its colour and return
 * value as the pointer moves, presses and releases.
 */
using System.Numerics;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class OverlayButtonTests : IDisposable
{
    private static readonly PixelRect Rect = new(10, 20, 150, 30);

    private readonly TestGame game;
    private readonly List<bool> pressed = new();

    public OverlayButtonTests() => game = new TestGame().With(scene => scene.CreateObject("Buttons").AddComponent<ButtonDrawer>().pressed = pressed);

    /// <summary>
    /// Also fails when the last frame drew anything besides the one button.
    /// </summary>
    private Rgba DrawnColor => Assert.Single(game.Backend.LastOverlay).Color;

    [Fact]
    public void AButtonIsLighterUnderThePointerDarkerWhileHeldAndReportsOnlyThePress()
    {
        game.Backend.MovePointer(new Vector2(300, 300));
        game.Step();
        Assert.Equal(Overlay.ButtonColor, DrawnColor);
        game.Backend.MovePointer(new Vector2(20, 30));
        game.Step();
        Assert.Equal(Overlay.ButtonColor.Scaled(1.35f), DrawnColor);
        game.Press(new Vector2(20, 30));
        Assert.Equal(Overlay.ButtonColor.Scaled(0.7f), DrawnColor);
        game.Step();
        game.Release();
        // One entry per frame: two from the steps before the press, then the press, the held step
        // and the release, since Press and Release run a frame themselves. Holding must not report
        // again.
        Assert.Equal(new[] { false, false, true, false, false }, pressed);
    }

    private sealed class ButtonDrawer : Component, IOverlayPass
    {
        public List<bool> pressed = new();

        public void OnOverlay(Overlay overlay) => pressed.Add(overlay.Button(Rect, "Press me"));
    }

    public void Dispose() => game.Dispose();
}
