using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

[Collection(SceneCollection.Name)]
public sealed class InputSourceTests
{
    private sealed class PressOnce : IInputSource
    {
        public bool due;

        public void ReportFrame(InputState input)
        {
            if (due)
            {
                input.ReportPointerDown();
                due = false;
            }
        }
    }

    private sealed class Reader : Component, IFramePass
    {
        public readonly List<string> seen = new();

        protected override void OnFirstFrame() => seen.Add($"first {Input.PointerDown} {Input.PointerUp}");
        public void OnFrame() => seen.Add($"frame {Input.PointerDown} {Input.PointerUp}");
    }

    // A source's press once landed only for readers created after it: it wrote into the input mid-frame.
    [Fact]
    public void ASourcesEventsReachEveryReaderOfTheFrameAfterTheBackendsOwn()
    {
        using var game = new TestGame();
        Reader? reader = null;
        game.With(scene => reader = scene.CreateObject("reader").AddComponent<Reader>());
        var source = new PressOnce { due = true };
        game.Platform.InputSources.Add(source);
        // The backend releases and the source presses in the same frame: the source comes second.
        game.Backend.Release();
        game.Step();
        Assert.Equal(new[] { "first True True", "frame True True" }, reader!.seen);
        Assert.True(game.Platform.Input.PointerHeld);
        game.Step();
        Assert.Equal("frame False False", reader.seen[^1]);
    }
}
