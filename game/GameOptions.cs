/*
 * Turns the command line into the settings of one run, and turns part of those settings back into
 * arguments that a recorded session can carry. A static table pairs option names with small
 * setters; Parse runs it over a new instance and then checks a combination no single setter can
 * see. For recording, SessionOptions writes arguments in the form Parse reads. For a replay, the
 * launcher parses the recorded arguments into a second instance and hands it to ReplayedWith on
 * the first, which must happen before the seed, scene or ads are used.
 */
using System.Globalization;
using Chopline.Engine.Window;
using Chopline.Engine;
using Chopline.Engine.Options;

namespace Chopline.Game;

/// <summary>The command line of the game.</summary>
public sealed class GameOptions
{
    /// <summary>
    /// One table serves each parse, so its setters keep nothing themselves and write only to the
    /// instance passed in. A setter refuses a value by throwing OptionValueException; the text
    /// after such a setter says which values are accepted. An option that isn't given never runs
    /// its setter, so the property's initial value is the default.
    /// </summary>
    private static readonly OptionTable<GameOptions> Table = new OptionTable<GameOptions>("usage: chopline [options]", 22)
        .Value("--data-dir", "DIR", """
            keep settings, analytics files and the log in DIR
            (default: settings in $XDG_CONFIG_HOME/chopline and the rest in $XDG_DATA_HOME/chopline
            on Linux, %APPDATA%\Chopline on Windows, ~/Library/Application Support/Chopline on macOS)
            """, (o, v) => o.DataFolder = v)
        .Value("--window-size", "WxH", """
            open a window of W by H pixels (default: where the last run left it, or at first
            about 80 % of the screen's height); its place is then not kept
            """, (o, v) => o.WindowSize = Size(v), $"WIDTHxHEIGHT in pixels, at least {WindowPlacement.MinWidth}x{WindowPlacement.MinHeight}")
        .Value("--msaa", "on|off", "smooth edges with 4x multisampling (default: on, off on a software renderer)", (o, v) => o.Multisampling = v switch
        {
            "on" => Multisampling.On,
            "off" => Multisampling.Off,
            _ => throw new OptionValueException(),
        }, "on or off")
        .Flag("--fps", "show the frame time and frame rate at the top (F3 toggles it)", o => o.ShowFps = true)
        .Flag("--verbose", """
            show every log line (by default the terminal shows level states, warnings and
            errors; the log file keeps every line)
            """, o => o.Verbose = true)
        .Flag("--version", "print the game's version", o => o.ShowVersion = true)
        .Flag("--help", "print this text", o => o.ShowHelp = true, alias: "-h")
        .Heading("for developers and tests:")
        .Flag("--headless", "no window: fixed 60 Hz frames as fast as the machine goes", o => o.Headless = true)
        .Value("--frames", "N", "quit after N frames", (o, v) => o.Frames = OptionValues.Whole(v, 1, long.MaxValue), PositiveWholeNumber)
        .Value("--seed", "N", "one seed for every random draw, so a run can be replayed", (o, v) => o.Seed = OptionValues.Whole(v, int.MinValue, int.MaxValue), "a whole number")
        .Value("--screenshots", "DIR", "window only: save a PNG at every level state change", (o, v) => o.ScreenshotFolder = v)
        .Flag("--autoplay", "a built-in player presses start, chops, lets obstacles pass and starts again", o => o.AutoPlay = true)
        .Value("--autoplay-skill", "P", """
            how well the built-in player plays, 0 to 1 (default 1): it misses a metallic
            obstacle with probability 1 - P
            """, (o, v) => o.AutoPlaySkill = (float)OptionValues.Number(v, 0, 1), "a number from 0 to 1")
        .Value("--clock-start", "TIME", """
            date the run as if it began at TIME (UTC, e.g. 2026-03-01T09:30:00Z): the clock the
            analytics records read starts there and runs on at the real pace
            """, (o, v) => o.ClockStart = DateTimeOffset.TryParse(v, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
                ? t
                : throw new OptionValueException(), "a date and time such as 2026-03-01T09:30:00Z")
        .Value("--device-id", "ID", """
            the device identifier the analytics records carry, in place of the one made from
            the machine (letters, digits, '-' and '_', at most 64), to stand for another device
            """, (o, v) => o.DeviceIdentifier = v.Length <= 64 && v.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
                ? v
                : throw new OptionValueException(), "at most 64 letters, digits, '-' or '_'")
        .Value("--ads", "MODE", """
            the house advertisements: on (default) fills every request, off fills none,
            fail fills about half at random
            """, (o, v) => o.AdFill = v switch
        {
            "on" => HouseAdFill.Every,
            "off" => HouseAdFill.None,
            "fail" => HouseAdFill.Half,
            _ => throw new OptionValueException(),
        }, "on, off or fail")
        .Value("--ad-interval", "S", "least seconds between two interstitials, counted from launch too (default 180)",
            (o, v) => o.AdInterval = (float)OptionValues.Number(v, 0, float.MaxValue), "a number of seconds, 0 or more")
        .Value("--scene", "NAME", "the scene to open: main (default) or analytics-demo",
            (o, v) => o.Scene = v is MainSceneName or AnalyticsDemoSceneName ? v : throw new OptionValueException(), $"{MainSceneName} or {AnalyticsDemoSceneName}")
        .Value("--analytics-endpoint", "URL", """
            upload analytics records to URL, an address ending in /eventv
            (https, or http to 127.0.0.1/localhost only; default: $CHOPLINE_ANALYTICS_ENDPOINT,
            and without either, records stay on disk)
            """, (o, v) => o.AnalyticsEndpoint = v)
        .Value("--trace", "FILE", """
            write one line per frame (state, score, digest of every body's pose) to FILE,
            to compare two runs
            """, (o, v) => o.TraceFile = v)
        .Value("--record", "FILE", """
            write the session to FILE: the options it depends on, every frame's duration and
            every input event (a player's, or the built-in player's)
            """, (o, v) => o.RecordFile = v)
        .Value("--replay", "FILE", """
            play a recorded session back, headless or in a window, with its options
            (its seed, ads, scene, overlay and built-in player's skill; not --autoplay again)
            """, (o, v) => o.ReplayFile = v)
        .Value("--hold-after-frame", "N", "for kill tests: after frame N, its settings saved, say so and wait until killed",
            (o, v) => o.HoldAfterFrame = OptionValues.Whole(v, 1, long.MaxValue), PositiveWholeNumber)
        .Value("--write-icons", "DIR", """
            save the game's icon in the desktop's sizes as PNG files in DIR and quit
            (it is drawn in a window)
            """, (o, v) => o.IconFolder = v);

    /// <summary>
    /// Being a constant, it can be used by the table above it, whose initialiser runs in textual
    /// order with the other static fields.
    /// </summary>
    private const string PositiveWholeNumber = "a positive whole number";

    /// <summary>The usage text: every option the game takes, with what it does.</summary>
    public static string Usage => Table.Usage();

    /// <summary>
    /// Null selects the running system's folders; a given folder holds both the settings and the
    /// data.
    /// </summary>
    public string? DataFolder { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// 0 means not given, since the option accepts only 1 and up. In a replay the smaller of this
    /// and the recording's length counts: 100 against 250 recorded frames runs 100, and 0 runs the
    /// 250.
    /// </summary>
    public long Frames { get; private set; }
    /// <summary>
    /// Null until given, replayed, or chosen by SessionOptions.
    /// </summary>
    public int? Seed { get; private set; }
    public string? ScreenshotFolder { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool ShowVersion { get; private set; }
    /// <summary>
    /// When set, a window is opened even with --headless, and the run ends after the icons are
    /// written, before a scene is loaded.
    /// </summary>
    public string? IconFolder { get; private set; }
    public bool AutoPlay { get; private set; }
    public bool ShowFps { get; private set; }
    public bool Verbose { get; private set; }
    public string Scene { get; private set; } = MainSceneName;
    /// <summary>
    /// Takes precedence over the environment variable, which the launcher reads only while this is
    /// null.
    /// </summary>
    public string? AnalyticsEndpoint { get; private set; }
    public string? TraceFile { get; private set; }
    /// <summary>
    /// 0 means not given; the option itself accepts only 1 and up.
    /// </summary>
    public long HoldAfterFrame { get; private set; }
    public float AutoPlaySkill { get; private set; } = 1f;
    public HouseAdFill AdFill { get; private set; } = HouseAdFill.Every;
    public float AdInterval { get; private set; } = MainScene.InterstitialInterval;
    public Multisampling Multisampling { get; private set; } = Multisampling.Auto;
    /// <summary>
    /// Null lets the launcher restore the stored placement and keep it up to date; a given size
    /// leaves the stored one untouched.
    /// </summary>
    public (int Width, int Height)? WindowSize { get; private set; }
    /// <summary>
    /// Can be combined with a replay: the launcher applies the replayed options first, so the new
    /// recording carries those and not the defaults.
    /// </summary>
    public string? RecordFile { get; private set; }
    public string? ReplayFile { get; private set; }
    public DateTimeOffset? ClockStart { get; private set; }
    public string? DeviceIdentifier { get; private set; }

    /// <summary>The options that shape a run beyond its input: a recorded session carries them.</summary>
    private static readonly string[] SessionOptionNames = { "--seed", "--ads", "--scene", "--fps", "--autoplay", "--autoplay-skill", "--ad-interval" };

    public const string MainSceneName = "main";
    public const string AnalyticsDemoSceneName = "analytics-demo";

    /// <summary>Parses the arguments; on a mistake returns null and a one-line reason.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new GameOptions();
        error = Table.Read(args, options);
        // Looks at the raw arguments because the parsed properties can't tell a default from the
        // same value typed out. The name reported follows the order of SessionOptionNames, not of
        // the command line: --replay F --fps --seed 3 names --seed. A session's own arguments
        // pass, as SessionOptions writes no --replay.
        if (error == null && options.ReplayFile != null && SessionOptionNames.FirstOrDefault(args.Contains) is { } carried)
        {
            error = $"option {carried} comes from the recorded session and cannot be given with --replay";
        }
        // After an error the instance may be partly filled, so it is dropped.
        return error == null ? options : null;
    }

    /// <summary>The options a recorded session carries, the seed included (one is chosen if none was given).</summary>
    public IReadOnlyList<string> SessionOptions()
    {
        // Stored, not just written out, so that the run being recorded draws from the same seed as
        // its recording. This relies on the call coming before the launcher builds its random
        // source from Seed. A second call keeps the first choice.
        Seed ??= Random.Shared.Next();
        // Names and values are separate entries, as on a command line. The ad words reverse the
        // table's mapping, so Half becomes "fail". Numbers use the invariant culture, so a skill
        // of 0.5 isn't written as 0,5 on some machines.
        var carried = new List<string>
        {
            "--seed", Seed.Value.ToString(CultureInfo.InvariantCulture),
            "--ads", AdFill switch { HouseAdFill.None => "off", HouseAdFill.Half => "fail", _ => "on" },
            "--scene", Scene,
            "--autoplay-skill", AutoPlaySkill.ToString(CultureInfo.InvariantCulture),
            "--ad-interval", AdInterval.ToString(CultureInfo.InvariantCulture),
        };
        if (AutoPlay)
        {
            carried.Add("--autoplay");
        }
        if (ShowFps)
        {
            carried.Add("--fps");
        }
        return carried;
    }

    /// <summary>
    /// These options with a recorded session's: its seed, ads and their interval, scene and overlay. The built-in player stays out,
    /// since its presses are in the recording.
    /// </summary>
    public GameOptions ReplayedWith(GameOptions recorded)
    {
        // Changes this instance and returns it; the launcher goes on with the same object and
        // ignores the result. Parse refuses these options beside --replay, so what is overwritten
        // here are defaults. Settings not copied, such as folders, window size and trace, stay
        // those of the present command line.
        Seed = recorded.Seed;
        AdFill = recorded.AdFill;
        Scene = recorded.Scene;
        ShowFps = recorded.ShowFps;
        AutoPlaySkill = recorded.AutoPlaySkill;
        AdInterval = recorded.AdInterval;
        AutoPlay = false;
        return this;
    }

    private static (int Width, int Height) Size(string text)
    {
        // Only a lower-case x separates: 1280X720 stays one part and is refused, as is 1280x720x2
        // with three.
        var parts = text.Split('x');
        // NumberStyles.None admits digits alone, so signs, spaces and an empty side, as in x720,
        // fail. A number too large for an int also fails to parse instead of throwing an overflow.
        // The limits are inclusive: 16384 passes and 16385 doesn't.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width >= WindowPlacement.MinWidth && height >= WindowPlacement.MinHeight && width <= 16384 && height <= 16384
            ? (width, height)
            : throw new OptionValueException();
    }
}
