/*
 * Drives buttons with a simulated pointer and checks which of them are clicked and how they look
 * meanwhile. Build makes a canvas, lets the test add its buttons and runs one frame; Click then
 * presses, moves and releases. Each button adds its name to the shared clicks list, so the list
 * shows both which buttons fired and in what order.
 */
using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Engine;

/// <summary>
/// Classes in one xunit collection do not run in parallel, which matters because the input channel
/// used below is static.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class UIPointerTests : IDisposable
{
    private readonly TestGame game = new();
    private readonly List<string> clicks = new();
    private SceneObject canvas = null!;

    /// <summary>
    /// Pinned by its top left corner, hence the half size taken off the centre. The canvas field
    /// must already be set when no parent is given, so call this from within Build.
    /// </summary>
    private UIButton Button(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
    {
        var node = game.Scene.CreateObject(name, parent ?? canvas);
        node.AddComponent<UIRect>().Pin(Vector2.Zero, centre - size / 2f, size);
        node.AddComponent<UIImage>();
        var button = node.AddComponent<UIButton>();
        button.onClick = () => clicks.Add(name);
        return button;
    }

    private void Build(Action<Scene> more)
    {
        game.With(scene =>
        {
            canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<UICanvas>();
            more(scene);
        });
        // The new objects get a whole frame before any pointer input arrives.
        game.Step();
    }

    // Reference units are half a window pixel here: a button centred at (200, 200) is at (100, 100) on screen.
    private void Click(Vector2 press, Vector2? release = null)
    {
        game.Press(press);
        // The pointer moves while still held, so a release elsewhere counts as a drag off the
        // button and not as a second press.
        game.Backend.MovePointer(release ?? press);
        game.Release();
    }

    [Fact]
    public void APressAndReleaseOnAButtonClicksItOnce()
    {
        Build(_ => Button("A", new(200, 200), new(100, 100)));
        Click(new(100, 100));
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void ReleasingAwayFromTheButtonOrPressingBesideItClicksNothing()
    {
        Build(_ => Button("A", new(200, 200), new(100, 100)));
        // On screen the button covers 75 to 125 both ways, so (300, 300) is well outside. Press
        // and release must both hit it.
        Click(new(100, 100), new(300, 300));
        Click(new(300, 300), new(100, 100));
        Assert.Empty(clicks);
    }

    [Fact]
    public void TheTopmostOfOverlappingButtonsTakesTheClick()
    {
        Build(_ =>
        {
            Button("Below", new(200, 200), new(200, 200));
            Button("Above", new(250, 250), new(100, 100));
        });
        // Above covers 100 to 150 on screen and Below 50 to 150, so both lie under (125, 125) but
        // only Below under (80, 80). The button created later is on top.
        Click(new(125, 125));
        Click(new(80, 80));
        Assert.Equal(new[] { "Above", "Below" }, clicks);
    }

    [Fact]
    public void APanelDrawnOverAButtonKeepsThePressFromIt()
    {
        Build(scene =>
        {
            Button("Beneath", new(200, 200), new(100, 100));
            // Created after the button, so it is drawn over it. It has an image but no button, and
            // that is enough to stop the press.
            var cover = scene.CreateObject("Cover", canvas);
            cover.AddComponent<UIRect>().Fill();
            cover.AddComponent<UIImage>();
        });
        Click(new(100, 100));
        Assert.Empty(clicks);
    }

    [Fact]
    public void HiddenAndDisabledButtonsTakeNoClick()
    {
        UIButton hidden = null!, disabled = null!;
        Build(_ =>
        {
            hidden = Button("Hidden", new(200, 200), new(100, 100));
            disabled = Button("Disabled", new(600, 200), new(100, 100));
        });
        // Both are changed after the first frame, when the buttons have already been live.
        hidden.SceneObject.SetActive(false);
        disabled.interactable = false;
        Click(new(100, 100));
        Click(new(300, 100));
        Assert.Empty(clicks);
    }

    [Fact]
    public void AHeldButtonLooksPressedAndSmallerUntilReleased()
    {
        UIButton button = null!;
        Build(_ => button = Button("A", new(200, 200), new(100, 100)));
        game.Backend.MovePointer(new(100, 100));
        game.Step();
        // Hovering is worked out during a frame, hence the Step after the move.
        Assert.True(button.IsHovered);
        Assert.Equal(button.hoverTint, button.GetComponent<UIImage>()!.DrawColor);
        game.Press(new(100, 100));
        Assert.True(button.IsPressed);
        Assert.Equal(button.pressedTint, button.GetComponent<UIImage>()!.DrawColor);
        // 100 units are 50 pixels at rest; while held, the rectangle itself shrinks by
        // pressedScale, not just the picture.
        Assert.Equal(50f * button.pressedScale, button.GetComponent<UIRect>()!.ScreenRect.Width, 3);
        game.Release();
        Assert.False(button.IsPressed);
        Assert.Equal(50f, button.GetComponent<UIRect>()!.ScreenRect.Width, 3);
    }

    [Fact]
    public void APressOnAButtonStillReachesTheTouchChannel()
    {
        var touches = 0;
        void Touched() => touches++;
        // The channel is a static event, so the handler has to leave it again or it would go on
        // counting in later tests.
        using (Listening.To(() => InputController.OnTouchDown += Touched, () => InputController.OnTouchDown -= Touched))
        {
            Build(scene =>
            {
                scene.CreateObject("Input").AddComponent<InputController>();
                Button("A", new(200, 200), new(100, 100));
            });
            Click(new(100, 100));
        }
        Assert.Equal(1, touches);
        Assert.Equal(new[] { "A" }, clicks);
    }

    public void Dispose() => game.Dispose();
}
