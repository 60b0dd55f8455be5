/*
 * Checks the text and layout of the frame-time line that ShowFps draws, by stepping a game whose
 * scene is given just that component and reading the last overlay the backend received.
 */
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Screens;

public sealed class ShowFpsTests : IDisposable
{
    private readonly TestGame game = new TestGame().With(scene => scene.CreateObject("Fps").AddComponent<ShowFps>());

    private OverlayItem Line => Assert.Single(game.Backend.LastOverlay);

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void ASteadySixtyFramesASecondReadsSixteenPointSevenMillisecondsWhateverTheTimeScale(float timeScale)
    {
        game.Platform.Time.TimeScale = timeScale;
        game.Step(300);
        Assert.Equal("16.7 ms (60 fps)", Line.Text);
    }

    [Fact]
    public void TheLineIsTwoHundredthsOfTheScreenHighAcrossTheTopCentred()
    {
        game.Platform.Screen.Resize(1080, 1920);
        game.Step();
        // Two hundredths of 1920 is 38.4, which ends up as 38 pixels for both the height and the
        // font size.
        Assert.Equal(new PixelRect(0, 0, 1080, 38), Line.Rect);
        Assert.Equal(38, Line.FontSize);
        Assert.Equal(TextAlign.Center, Line.Align);
        Assert.Equal(new Rgba(0, 0, 128), Line.Color);
    }

    public void Dispose() => game.Dispose();
}
