/*
 * Checks where interface rectangles land on screen and with what alpha their graphics are drawn.
 * Canvas sets the window size and makes the root, Under hangs a rectangle below a parent, and the
 * tests read the results straight from the properties without stepping the game. Inputs are in
 * reference units with y growing downwards; ScreenRect is in window pixels.
 */
using System.Numerics;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class UILayoutTests : IDisposable
{
    private readonly TestGame game = new();

    /// <summary>
    /// Position is the offset of the pivot from the anchor. Size is added to the span between the
    /// anchors, so it is the plain size only where both anchors coincide.
    /// </summary>
    private UIRect Under(SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = game.Scene.CreateObject("Rect", parent).AddComponent<UIRect>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.anchoredPosition = position;
        rect.size = size;
        return rect;
    }

    private SceneObject Canvas(int width, int height)
    {
        game.Platform.Screen.Resize(width, height);
        var canvas = game.Scene.CreateObject("Canvas");
        canvas.AddComponent<UICanvas>();
        return canvas;
    }

    /// <summary>
    /// The image's 200 is multiplied by both rectangles' alphas: 200 × 0.5 × 0.5 = 50. The colour
    /// channels stay as they are.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 200)]
    [InlineData(0.5f, 1f, 100)]
    [InlineData(0.5f, 0.5f, 50)]
    [InlineData(0f, 1f, 0)]
    public void AGraphicIsDrawnWithItsOwnAlphaTimesEveryParentRectanglesAlpha(float panelAlpha, float ownAlpha, int drawnAlpha)
    {
        var canvas = Canvas(540, 960);
        var panel = Under(canvas, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var button = Under(panel.SceneObject, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var label = button.SceneObject.AddComponent<UIImage>();
        label.color = new Rgba(10, 20, 30, 200);
        panel.alpha = panelAlpha;
        button.alpha = ownAlpha;
        Assert.Equal(new Rgba(10, 20, 30, (byte)drawnAlpha), label.DrawColor);
    }

    // On the default 540×960 window one reference unit (of 1080×1920) is half a pixel.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 220f, 455f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 40f, 60f, 200f, 100f, 20f, 30f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -40f, -60f, 200f, 100f, 420f, 880f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, -200f, 25f, 50f, 490f, 860f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 30f, 0f, 400f, 0f, 15f, 540f, 200f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 100f, 170f, 1000f, 250f, 70f, 85f, 500f, 125f)]
    public void AnchorsPivotPositionAndSizePlaceTheRectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float x, float y, float w, float h,
        float expectX, float expectY, float expectW, float expectH)
    {
        // First row: the anchor is at (540, 960) and the centred pivot takes off half of 200×100,
        // which leaves (440, 910), or (220, 455) in pixels. Fourth row: the anchors span the
        // canvas and the negative size insets it, so the width is (1080 - 100) / 2 = 490 and the
        // left edge 50 / 2 = 25.
        var rect = Under(Canvas(540, 960), new(minX, minY), new(maxX, maxY), new(pivotX, pivotY), new(x, y), new(w, h));
        Assert.Equal(new PixelRect(expectX, expectY, expectW, expectH), rect.ScreenRect);
    }

    [Fact]
    public void AWiderWindowKeepsTheReferenceHeightAndWidensTheCanvas()
    {
        var canvas = Canvas(1920, 960);
        // The height decides here: 960 / 1920 = 0.5, where the width would give 1920 / 1080. The
        // canvas is then 1920 / 0.5 = 3840 units wide.
        Assert.Equal(0.5f, canvas.GetComponent<UICanvas>()!.Scale);
        Assert.Equal(new Vector2(3840f, 1920f), canvas.GetComponent<UICanvas>()!.Size);
        var rightEdge = Under(canvas, new(1f, 0.5f), new(1f, 0.5f), new(1f, 0.5f), Vector2.Zero, new(200f, 200f));
        // The right edge sits at 3840 units, so the left one is at 3640, or 1820 pixels.
        Assert.Equal(new PixelRect(1820f, 430f, 100f, 100f), rightEdge.ScreenRect);
    }

    [Fact]
    public void ScaleActsAboutThePivotAndCarriesOverToChildren()
    {
        var parent = Under(Canvas(540, 960), new(0f, 0f), new(0f, 0f), new(0f, 0f), new(100f, 100f), new(400f, 200f));
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // The top left pivot stays put; the rectangle doubles.
        Assert.Equal(new PixelRect(50f, 50f, 400f, 200f), parent.ScreenRect);
        var child = Under(parent.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100f, 100f));
        // In the parent's own units the child begins at (200 - 50, 100 - 50) = (150, 50). Doubled
        // and moved by the parent's 100 that is (400, 200), or (200, 100) in pixels.
        Assert.Equal(new PixelRect(200f, 100f, 100f, 100f), child.ScreenRect);
        // The canvas scale of 0.5 times the parent's 2.
        Assert.Equal(new Vector2(1f, 1f), child.PixelScale);
    }

    [Fact]
    public void AMoveToAnotherParentKeepingPlaceLeavesTheRectangleWhereItWasOnScreen()
    {
        var canvas = Canvas(540, 960);
        var from = Under(canvas, new(0f, 0f), new(0f, 0f), new(0f, 0f), new(100f, 300f), new(200f, 200f));
        var to = Under(canvas, new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-50f, 40f), new(300f, 100f));
        // The new parent differs in anchor, pivot and scale, so keeping the old anchored position
        // would visibly move the coin.
        to.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var coin = Under(from.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(30f, -20f), new(80f, 80f));
        var centre = Centre(coin.ScreenRect);

        coin.SetParentKeepingPlace(to);

        Assert.Same(to.Transform, coin.Transform.Parent);
        var moved = Centre(coin.ScreenRect);
        // Only the centre is compared, to three decimals; the coin's size is not checked.
        Assert.Equal(centre.X, moved.X, 3);
        Assert.Equal(centre.Y, moved.Y, 3);
    }

    private static Vector2 Centre(PixelRect rect) => new(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);

    public void Dispose() => game.Dispose();
}
