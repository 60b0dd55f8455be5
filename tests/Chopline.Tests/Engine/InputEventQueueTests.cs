using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class InputEventQueueTests
{
    /// <summary>Feeds the events and reads frame after frame: "D" a press edge, "U" a release edge, "H" held at the end.</summary>
    private static List<string> Frames(string events, int frames = 3)
    {
        var queue = new InputEventQueue();
        foreach (var e in events)
        {
            queue.PointerEvent(e == 'd');
        }
        var input = new InputState();
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            input.BeginFrame();
            queue.ReportFrame(input);
            seen.Add((input.PointerDown ? "D" : "") + (input.PointerUp ? "U" : "") + (input.PointerHeld ? "H" : ""));
        }
        return seen;
    }

    [Theory]
    // window events in order -> the edges of three frames
    [InlineData("d", "DH,H,H")]
    [InlineData("du", "DU,,")]
    [InlineData("dud", "DU,DH,H")]
    // Let go and pressed again within one frame: the knife must end up chopping, so the press waits a frame.
    [InlineData("ud", "U,DH,H")]
    [InlineData("udu", "U,DU,")]
    [InlineData("dudu", "DU,DU,")]
    public void EveryPressAndReleaseArrivesInOrder(string events, string expected)
    {
        Assert.Equal(expected, string.Join(",", Frames(events)));
    }

    [Fact]
    public void KeysFollowTheSameRuleEachOnItsOwn()
    {
        var queue = new InputEventQueue();
        queue.KeyEvent(Key.M, false);
        queue.KeyEvent(Key.N, true);
        queue.KeyEvent(Key.M, true);
        var input = new InputState();
        input.BeginFrame();
        queue.ReportFrame(input);
        Assert.True(input.KeyDown(Key.N));
        Assert.False(input.KeyDown(Key.M));
        input.BeginFrame();
        queue.ReportFrame(input);
        Assert.True(input.KeyDown(Key.M));
        Assert.Equal(0, queue.Count);
    }
}
