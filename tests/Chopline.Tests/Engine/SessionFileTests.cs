/*
 * Checks how Session.Parse reads the text form of a recorded session, from strings instead of
 * files on disk. A good text must give back its options, frames and events in order, and the chop
 * and pause keys must survive by name. Every damaged text must be refused with an
 * InvalidDataException whose single line says what is wrong and, where one line is to blame,
 * which.
 */
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class SessionFileTests
{
    /// <summary>
    /// Input lines belong to the frame line above them, and the end line repeats the number of
    /// frames so that a cut can be noticed. In a frame line the second number is the real time
    /// since startup and the last is the paused flag.
    /// </summary>
    private const string Good = """
        chopline-session 1
        options --seed 3
        frame 0.016666668 0.016666668 540 960 0
        move 270 432.5
        down
        key-down Escape
        frame 0.016666668 0.033333335 540 960 1
        up
        key-up Escape
        close
        end 2
        """;

    [Fact]
    public void AGoodFileGivesItsOptionsFramesAndEventsInOrder()
    {
        var session = Session.Parse(new StringReader(Good), "s");
        // The options line is split into separate arguments, without the word that opens it.
        Assert.Equal(new[] { "--seed", "3" }, session.Options);
        Assert.Equal(2, session.Frames.Count);
        Assert.Equal(0.033333335f, session.Frames[1].RealTimeSinceStartup);
        Assert.True(session.Frames[1].Paused);
        Assert.Equal(new InputEvent(InputEventKind.PointerMove, Position: new(270f, 432.5f)), session.Frames[0].Events[0]);
        Assert.Equal(
            new[] { InputEventKind.PointerUp, InputEventKind.KeyUp, InputEventKind.CloseRequested },
            session.Frames[1].Events.Select(e => e.Kind));
    }

    // A session recorded with a gamepad must replay its chops and pauses.
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    [InlineData(Key.PadSouth)]
    [InlineData(Key.PadRightTrigger)]
    [InlineData(Key.PadStart)]
    public void TheChopAndPauseKeysAndPadButtonsReadBackAsRecorded(Key key)
    {
        // Interpolation writes the enum member's name, so the parser has to accept exactly that
        // spelling.
        var text = $"chopline-session 1\noptions\nframe 0.1 0.1 540 960 0\nkey-down {key}\nkey-up {key}\nend 1\n";
        var events = Session.Parse(new StringReader(text), "s").Frames[0].Events;
        Assert.Equal(new[] { new InputEvent(InputEventKind.KeyDown, key), new InputEvent(InputEventKind.KeyUp, key) }, events);
    }

    [Theory]
    [InlineData("", "s is empty, not a recorded session")]
    [InlineData("PK\u0003\u0004 garbage\n", "s is not a recorded session (it should begin 'chopline-session 1')")]
    [InlineData("chopline-session 2\noptions\nend 0\n", "s is a session of format version 2; this game reads version 1")]
    [InlineData("chopline-session 1\nframe 0.1 0.1 540 960 0\n", "s line 2: the options line is missing")]
    [InlineData("chopline-session 1\noptions\nframe 0.1 0.1 540 960 0\ndown\n", "s ends after 1 frames without its end line: the recording was cut short")]
    [InlineData("chopline-session 1\noptions\nframe 0.1 0.1 540 960 0\nend 3\n", "s line 4: the end line counts 3 frames but the file holds 1")]
    [InlineData("chopline-session 1\noptions\nend 0\n", "s line 3: the session holds no frames")]
    [InlineData("chopline-session 1\noptions\ndown\n", "s line 3: an input event comes before the first frame")]
    [InlineData("chopline-session 1\noptions\nframe 0.1 x 540 960 0\n", "s line 3: a number cannot be read in 'frame 0.1 x 540 960 0'")]
    [InlineData("chopline-session 1\noptions\nframe -1 0.1 540 960 0\n", "s line 3: a number cannot be read in 'frame -1 0.1 540 960 0'")]
    [InlineData("chopline-session 1\noptions\nframe 0.1 0.1 540 960 0\nkey-down Shift\n", "s line 4: unknown entry 'key-down Shift'")]
    [InlineData("chopline-session 1\noptions\nframe 0.1 0.1 540 960 0\nend 1\nframe 0.1 0.2 540 960 0\n", "s line 5: something follows the end line")]
    public void ABadOrCutShortFileIsRefusedWithOneLine(string text, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => Session.Parse(new StringReader(text), "s"));
        // The whole message is compared, so a change of wording in the parser has to be made here
        // too.
        Assert.Equal(reason, e.Message);
    }
}
