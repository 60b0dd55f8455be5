/*
 * Compares screen rectangles in pixels, with Y growing downwards, to see how the layout gives way
 * to the banner. One test opens each listed screen above a shown banner and looks for labels or
 * buttons beneath it; the other records the start screen before, during and after the banner. Both
 * collect what is visible through the same path-to-rectangle map.
 */
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Screens;

/// <summary>Every screen laid out with the house banner shown and after it has gone.</summary>
[Collection(SceneCollection.Name)]
public sealed class BannerLayoutTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Usable once the network has built its strip and view; before that the chain meets a null and
    /// throws.
    /// </summary>
    private PixelRect Banner => game.Scene.FindComponent<HouseAdNetwork>()!.bannerStrip!.view!.GetComponent<UIRect>()!.ScreenRect;

    private BannerSpace Space => game.Scene.FindComponent<BannerSpace>()!;

    private SceneObject Screen(string name) => game.Scene.Objects.Single(o => o.Name == name);

    /// <summary>The labels and buttons a player sees now, by their path under the canvas.</summary>
    private Dictionary<string, PixelRect> Shown()
    {
        var shown = new Dictionary<string, PixelRect>();
        foreach (var sceneObject in game.Scene.Objects)
        {
            // An object without a rectangle or canvas gives null here, which differs from 0, so it
            // is skipped as well.
            if (!sceneObject.ActiveInHierarchy || sceneObject.GetComponent<UIRect>()?.Canvas?.sortOrder != 0)
            {
                continue;
            }
            var label = sceneObject.GetComponent<UIText>();
            // A label needs some text and a colour that is not fully transparent; a button counts
            // even without text.
            if (label is { text.Length: > 0 } && label.DrawColor.A > 0 || sceneObject.GetComponent<UIButton>() != null)
            {
                shown[Path(sceneObject)] = sceneObject.GetComponent<UIRect>()!.ScreenRect;
            }
        }
        return shown;
    }

    private static string Path(SceneObject sceneObject)
    {
        var names = new List<string>();
        for (var node = sceneObject.Transform; node != null; node = node.Parent)
        {
            names.Insert(0, node.SceneObject.Name);
        }
        return string.Join('/', names);
    }

    /// <summary>
    /// The comparisons are strict, so a screen that ends at the very pixel row where the banner
    /// starts does not overlap it.
    /// </summary>
    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [MemberData(nameof(ScreenVisits.All), MemberType = typeof(ScreenVisits))]
    public void WithTheBannerShownNoLabelOrButtonOfAnyScreenIsUnderItAndTheScreenEndsAtItsTop(string screen)
    {
        game.Platform.Settings.SetInt("coins", 5000);
        game.WithMainScene("--ads", "on");
        // Waits for the interstitial too, because whether one is loaded decides which view the
        // fail screen opens with.
        game.StepUntil(() => Space.Reserved > 0f && AdManager.instance!.isInterstitialLoaded());
        ScreenVisits.Open(game, screen);
        var banner = Banner;
        // The part before the first slash names the panel object; a name without a slash is used
        // whole.
        var panel = Screen(screen.Split('/')[0]);
        Assert.True(panel.ActiveInHierarchy, $"{screen} did not open");
        var bottom = panel.GetComponent<UIRect>()!.ScreenRect;
        Assert.Equal(banner.Y, bottom.Y + bottom.Height, 1f);
        var shown = Shown();
        // Without this check an empty or wrong map would pass the overlap test below.
        Assert.Contains(shown.Keys, path => path.Contains("/" + panel.Name + "/", StringComparison.Ordinal));
        Assert.All(shown, entry => Assert.False(Overlap(entry.Value, banner), $"{entry.Key} at {entry.Value} is under the banner at {banner}"));
    }

    [Fact]
    public void TheScreensTakeTheirWholeHeightBackWhenTheBannerGoes()
    {
        game.WithMainScene("--ads", "on");
        game.Step();
        Assert.Equal(0f, Space.Reserved);
        var before = Still();
        game.StepUntil(() => Space.Reserved > 0f);
        Assert.Equal(150f, Space.Reserved, 0.01f);
        Assert.NotEqual(before["Canvas/StartPanel/KnifeStoreButton"], Still()["Canvas/StartPanel/KnifeStoreButton"]);

        AdManager.instance!.DestroyBanner();
        // Read without a step in between: the space must be given back within the call itself.
        Assert.Equal(0f, Space.Reserved);
        Assert.Equal(before, Still());
    }

    /// <summary>What is shown but the PLAY button, which pulses.</summary>
    private Dictionary<string, PixelRect> Still()
    {
        var shown = Shown();
        // The list is a copy of the matching keys, so entries are not removed from the dictionary
        // while it is being searched.
        foreach (var path in shown.Keys.Where(p => p.Contains("/StartButton", StringComparison.Ordinal)).ToList())
        {
            shown.Remove(path);
        }
        return shown;
    }
}
