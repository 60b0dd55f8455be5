using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Screens;

public sealed class HintLessonTests
{
    /// <summary>
    /// Each character is a frame of 0.25 s: '.' nothing, 'm' metal near, 'c' a chop before the frame, 'b' both.
    /// Expected per frame: 'H' HOLD TO CHOP, 'L' LET GO!, '_' hidden. "HOLD TO CHOP" counts as seen after 0.5 s.
    /// </summary>
    [Theory]
    [InlineData("......c..", "HHHHHH___")] // no metal: until the first chop
    [InlineData("..mmmm...", "HHLLLLHHH")] // after the warning, the instruction comes back: nothing was chopped yet
    [InlineData("mmmm.....", "HHLLHHHHH")] // metal under the knife at the start: the instruction is seen first
    [InlineData("m........", "HHHHHHHHH")] // that metal gone before the instruction was seen: no warning
    [InlineData("c.mm..mm.", "__LL_____")] // chopped at once, then the first metal still warns, and only the first
    [InlineData("..mmbm.m.", "HHLLLL___")] // a chop during the warning: the warning stays while the metal is near
    [InlineData("..mm.mm..", "HHLLHHHHH")] // a second metal is not warned about
    public void TheHintSaysWhatTheLessonHasReached(string frames, string expected)
    {
        var lesson = new HintLesson(0.5f);
        Assert.Equal(HintLesson.Hold, lesson.Message);
        var shown = "";
        foreach (var frame in frames)
        {
            if (frame is 'c' or 'b')
            {
                lesson.Chopped();
            }
            shown += Letter(lesson.Frame(frame is 'm' or 'b', 0.25f));
        }
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void APlayerPastTheFirstLevelIsToldNothing()
    {
        var lesson = new HintLesson(0.5f);
        lesson.Skip();
        Assert.Null(lesson.Message);
        Assert.Null(lesson.Frame(metalNear: true, 1f));
    }

    private static char Letter(string? message) => message switch
    {
        HintLesson.Hold => 'H',
        HintLesson.LetGo => 'L',
        null => '_',
        _ => '?',
    };
}
