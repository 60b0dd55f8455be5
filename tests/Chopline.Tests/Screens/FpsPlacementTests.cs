using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Screens;

/// <summary>Where the frame-time line sits over the screens of the game.</summary>
[Collection(SceneCollection.Name)]
public sealed class FpsPlacementTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    // The line used to start at the left edge, over the pause button and the sound buttons.
    [Theory]
    [MemberData(nameof(ScreenVisits.All), MemberType = typeof(ScreenVisits))]
    public void TheFrameTimeLineCoversNoButton(string screen)
    {
        game.Platform.Settings.SetInt("coins", 5000);
        game.WithMainScene("--fps");
        game.StepUntil(() => AdManager.instance!.isInterstitialLoaded());
        ScreenVisits.Open(game, screen);
        var line = Assert.Single(game.Backend.LastOverlay, i => i.Text.EndsWith(" fps)", StringComparison.Ordinal));
        // The text takes at most the middle 44 % of the line: "999.9 ms (1 fps)" at its size is under 40 %.
        var text = new PixelRect(line.Rect.X + line.Rect.Width * 0.28f, line.Rect.Y, line.Rect.Width * 0.44f, line.Rect.Height);
        var buttons = new List<UIButton>();
        game.Scene.FindComponents(buttons);
        foreach (var button in buttons.Where(b => b.SceneObject.ActiveInHierarchy))
        {
            var r = button.GetComponent<UIRect>()!.ScreenRect;
            // A backdrop that takes a tap anywhere (the PAUSED screen) is no button one can cover.
            if (r.Width >= game.Platform.Screen.Width && r.Height >= game.Platform.Screen.Height / 2f)
            {
                continue;
            }
            var overlaps = r.X < text.X + text.Width && text.X < r.X + r.Width && r.Y < text.Y + text.Height && text.Y < r.Y + r.Height;
            Assert.False(overlaps, $"the frame-time line covers {button.SceneObject.Name} at {r}");
        }
    }
}
