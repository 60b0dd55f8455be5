/*
 * Checks GameOptions.Parse, which turns command-line arguments into an options object, or returns
 * null and hands back a one-line reason through its out parameter. Accepted input is checked by
 * the value it yields, including the defaults of an empty command line. Rejected input is checked
 * by the exact wording of its message, so rewording a message means changing its case here. The
 * tests share no state and start no game.
 */
using Chopline.Engine.Window;
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests;

public sealed class GameOptionsTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        // The seed -7 shows that a value may begin with one dash. A word with two dashes is not
        // taken as a value: --screenshots followed by --headless is reported below as lacking one.
        var options = GameOptions.Parse(new[] { "--data-dir", "/tmp/d", "--headless", "--frames", "120", "--seed", "-7", "--screenshots", "shots", "--autoplay", "--fps",
            "--scene", "analytics-demo", "--analytics-endpoint", "http://127.0.0.1:5080/eventv", "--hold-after-frame", "90" }, out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal("/tmp/d", options.DataFolder);
        Assert.True(options.Headless);
        Assert.Equal(120, options.Frames);
        Assert.Equal(-7, options.Seed);
        Assert.Equal("shots", options.ScreenshotFolder);
        Assert.True(options.AutoPlay);
        Assert.True(options.ShowFps);
        Assert.Equal("analytics-demo", options.Scene);
        Assert.Equal("http://127.0.0.1:5080/eventv", options.AnalyticsEndpoint);
        Assert.Equal(90, options.HoldAfterFrame);
    }

    /// <summary>
    /// The word fail does not refuse every ad: it maps to Half, while off is the mode that maps to
    /// None.
    /// </summary>
    [Theory]
    [InlineData("on", HouseAdFill.Every)]
    [InlineData("off", HouseAdFill.None)]
    [InlineData("fail", HouseAdFill.Half)]
    public void TheAdsOptionChoosesWhatTheHouseNetworkFills(string mode, HouseAdFill fill) =>
        Assert.Equal(fill, GameOptions.Parse(new[] { "--ads", mode }, out _)!.AdFill);

    /// <summary>
    /// Both ends of the range are accepted. A float holds 0, 0.5 and 1 exactly, so the comparison
    /// needs no tolerance.
    /// </summary>
    [Theory]
    [InlineData("0", 0f)]
    [InlineData("0.5", 0.5f)]
    [InlineData("1", 1f)]
    public void TheSkillIsANumberFromZeroToOne(string text, float skill) =>
        Assert.Equal(skill, GameOptions.Parse(new[] { "--autoplay-skill", text }, out _)!.AutoPlaySkill);

    /// <summary>
    /// A given offset is converted, so 10:30 at +01:00 is 09:30 in universal time, and a bare date
    /// means midnight in universal time, not in the machine's own zone. DateTimeOffset equality
    /// compares the instant alone, so the offset carried by the result is not checked.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T09:30:00Z", "2026-03-01T09:30:00Z")]
    [InlineData("2026-03-01T10:30:00+01:00", "2026-03-01T09:30:00Z")]
    [InlineData("2026-03-01", "2026-03-01T00:00:00Z")]
    public void TheClockStartIsReadAsUniversalTime(string text, string expected) =>
        Assert.Equal(DateTimeOffset.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), GameOptions.Parse(new[] { "--clock-start", text }, out _)!.ClockStart);

    [Fact]
    public void ADeviceIdentifierOfSixtyFourCharactersIsTakenAndALongerOneIsNot()
    {
        // 63 letters and an underscore make 64 characters, the longest identifier accepted, and
        // show that the underscore is allowed. The added b below makes 65, which is refused.
        var longest = new string('a', 63) + "_";
        Assert.Equal(longest, GameOptions.Parse(new[] { "--device-id", longest }, out _)!.DeviceIdentifier);
        Assert.Null(GameOptions.Parse(new[] { "--device-id", longest + "b" }, out _));
        Assert.Null(GameOptions.Parse(Array.Empty<string>(), out _)!.DeviceIdentifier);
    }

    /// <summary>
    /// The expected value stands first because the params array takes whatever follows it. The
    /// first case gives no arguments, so args is empty and Auto is shown to be the default.
    /// </summary>
    [Theory]
    [InlineData(Multisampling.Auto)]
    [InlineData(Multisampling.On, "--msaa", "on")]
    [InlineData(Multisampling.Off, "--msaa", "off")]
    public void TheMsaaOptionOverridesTheRenderersChoice(Multisampling expected, params string[] args) =>
        Assert.Equal(expected, GameOptions.Parse(args, out _)!.Multisampling);

    [Fact]
    public void TheWindowSizeIsReadAsWidthByHeight()
    {
        Assert.Equal((540, 960), GameOptions.Parse(new[] { "--window-size", "540x960" }, out _)!.WindowSize);
        // Without the option the size stays null, which keeps "not asked for" apart from any real
        // size.
        Assert.Null(GameOptions.Parse(Array.Empty<string>(), out _)!.WindowSize);
    }

    [Fact]
    public void WithoutTheNewOptionsAdsFillEveryRequestAndThePlayerHasFullSkill()
    {
        var options = GameOptions.Parse(Array.Empty<string>(), out _)!;
        Assert.Equal(HouseAdFill.Every, options.AdFill);
        Assert.Equal(1f, options.AutoPlaySkill);
        // Compared with the main scene's own constant instead of a number, so the test still holds
        // when that interval is changed.
        Assert.Equal(MainScene.InterstitialInterval, options.AdInterval);
    }

    [Fact]
    public void ARecordedSessionCarriesTheAdIntervalToItsReplay()
    {
        // The inner Parse reads 12.5, SessionOptions writes the options out as arguments again,
        // and the outer Parse reads those back, so the value has to survive being turned into
        // text.
        var recorded = GameOptions.Parse(GameOptions.Parse(new[] { "--ad-interval", "12.5" }, out _)!.SessionOptions(), out _)!;
        // The replay's own command line names no interval, and may not, so 12.5 has to come from
        // the recorded options.
        Assert.Equal(12.5f, GameOptions.Parse(new[] { "--replay", "s.txt" }, out _)!.ReplayedWith(recorded).AdInterval);
    }

    /// <summary>
    /// NaN has its own cases because every comparison with it is false, so a test for "below 0 or
    /// above 1" would let it through. An empty or blank value counts as missing. An option that
    /// belongs to the recorded session is refused whether it stands before or after --replay. The
    /// short -h counts as --help, so the two together are a repetition, reported under the long
    /// name.
    /// </summary>
    [Theory]
    [InlineData("option --ads needs on, off or fail, not 'some'", "--ads", "some")]
    [InlineData("option --ads needs a value", "--ads")]
    [InlineData("option --autoplay-skill needs a number from 0 to 1, not '1.5'", "--autoplay-skill", "1.5")]
    [InlineData("option --autoplay-skill needs a number from 0 to 1, not '-0.1'", "--autoplay-skill", "-0.1")]
    [InlineData("option --autoplay-skill needs a number from 0 to 1, not 'NaN'", "--autoplay-skill", "NaN")]
    [InlineData("option --autoplay-skill needs a number from 0 to 1, not 'half'", "--autoplay-skill", "half")]
    [InlineData("option --ad-interval needs a number of seconds, 0 or more, not '-1'", "--ad-interval", "-1")]
    [InlineData("option --ad-interval needs a number of seconds, 0 or more, not 'NaN'", "--ad-interval", "NaN")]
    [InlineData("option --ad-interval comes from the recorded session and cannot be given with --replay", "--replay", "s.txt", "--ad-interval", "0")]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("option --clock-start needs a date and time such as 2026-03-01T09:30:00Z, not 'monday'", "--clock-start", "monday")]
    [InlineData("option --clock-start needs a date and time such as 2026-03-01T09:30:00Z, not '2026-02-30'", "--clock-start", "2026-02-30")]
    [InlineData("option --device-id needs at most 64 letters, digits, '-' or '_', not 'a\"b'", "--device-id", "a\"b")]
    [InlineData("option --device-id needs a value", "--device-id")]
    [InlineData("option --autoplay comes from the recorded session and cannot be given with --replay", "--replay", "s.txt", "--autoplay")]
    [InlineData("option --seed comes from the recorded session and cannot be given with --replay", "--seed", "4", "--replay", "s.txt")]
    [InlineData("option --msaa needs on or off, not '4'", "--msaa", "4")]
    [InlineData("option --window-size needs WIDTHxHEIGHT in pixels, at least 180x320, not '540'", "--window-size", "540")]
    [InlineData("option --window-size needs WIDTHxHEIGHT in pixels, at least 180x320, not '100x200'", "--window-size", "100x200")]
    [InlineData("option --window-size needs WIDTHxHEIGHT in pixels, at least 180x320, not '540x-960'", "--window-size", "540x-960")]
    [InlineData("option --frames needs a positive whole number, not 'ten'", "--frames", "ten")]
    [InlineData("option --frames needs a positive whole number, not '0'", "--frames", "0")]
    [InlineData("option --hold-after-frame needs a positive whole number, not '0'", "--hold-after-frame", "0")]
    [InlineData("option --seed needs a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("option --data-dir needs a value", "--data-dir")]
    [InlineData("option --scene needs main or analytics-demo, not 'shop'", "--scene", "shop")]
    [InlineData("option --analytics-endpoint needs a value", "--analytics-endpoint")]
    [InlineData("option --screenshots needs a value", "--screenshots", "--headless")]
    [InlineData("option --data-dir needs a value", "--data-dir", "")]
    [InlineData("option --screenshots needs a value", "--screenshots", "  ")]
    [InlineData("option --seed is given more than once", "--seed", "1", "--seed", "2")]
    [InlineData("option --help is given more than once", "--help", "-h")]
    public void MistakesGiveAOneLineReason(string expected, params string[] args)
    {
        // One mistake yields no options object at all, not one with the valid arguments filled in.
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.Equal(expected, error);
    }
}
