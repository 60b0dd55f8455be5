using Chopline.Engine.Window;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class FullscreenKeysTests
{
    // The window library's key codes, which raylib passes on.
    private const int LeftAlt = 342, Enter = 257, F11 = 300, Space = 32;

    /// <summary>
    /// Frames as "held:keys": whether Alt is held when the frame reads its presses, then the presses of the
    /// frame's queue (A for Alt, E for Enter, F for F11, S for Space).
    /// </summary>
    [Theory]
    [InlineData(true, "F", "0:F")]
    [InlineData(true, "E", "1:E")]
    [InlineData(true, "E", "0:AE")]
    // A slow frame: Alt pressed in one, the Enter under it read in the next, Alt let go by then.
    [InlineData(true, "E", "1:A", "0:E")]
    [InlineData(false, "", "0:E")]
    [InlineData(false, "", "1:A", "0:", "0:E")]
    [InlineData(false, "", "0:S")]
    // Twice in one frame is back where it was.
    [InlineData(false, "FF", "0:FF")]
    public void F11AndAltEnterAskForTheOtherModeAndAreNotTheGames(bool toggled, string windowKeys, params string[] frames)
    {
        var keys = new FullscreenKeys();
        var toggles = 0;
        var taken = "";
        foreach (var frame in frames)
        {
            var parts = frame.Split(':');
            keys.BeginFrame(parts[0] == "1");
            foreach (var key in parts[1])
            {
                if (keys.Take(key switch { 'A' => LeftAlt, 'E' => Enter, 'F' => F11, _ => Space }))
                {
                    taken += key;
                }
            }
            toggles += keys.Toggled ? 1 : 0;
        }
        Assert.Equal(toggled, toggles == 1);
        // Alt and Space stay the game's; F11, and Enter under Alt, are the window's.
        Assert.Equal(windowKeys, taken);
    }
}
