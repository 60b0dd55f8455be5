using System.Globalization;
using Chopline.Engine.Window;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The command line of the game.</summary>
public sealed class GameOptions
{
    public const string Usage = """
        usage: chopline [options]
          --data-dir DIR      keep settings, analytics files and the log in DIR
                              (default: settings in $XDG_CONFIG_HOME/chopline and the rest in $XDG_DATA_HOME/chopline
                              on Linux, %APPDATA%\Chopline on Windows, ~/Library/Application Support/Chopline on macOS)
          --window-size WxH   open a window of W by H pixels (default: where the last run left it, or at first
                              about 80 % of the screen's height); its place is then not kept
          --msaa on|off       smooth edges with 4x multisampling (default: on, off on a software renderer)
          --fps               show the frame time and frame rate at the top (F3 toggles it)
          --verbose           show every log line (by default the terminal shows level states, warnings and
                              errors; the log file keeps every line)
          --version           print the game's version
          --help              print this text

        for developers and tests:
          --headless          no window: fixed 60 Hz frames as fast as the machine goes
          --frames N          quit after N frames
          --seed N            one seed for every random draw, so a run can be replayed
          --screenshots DIR   window only: save a PNG at every level state change
          --autoplay          a built-in player presses start, chops, lets obstacles pass and starts again
          --autoplay-skill P  how well the built-in player plays, 0 to 1 (default 1): it misses a metallic
                              obstacle with probability 1 - P
          --clock-start TIME  date the run as if it began at TIME (UTC, e.g. 2026-03-01T09:30:00Z): the clock the
                              analytics records read starts there and runs on at the real pace
          --device-id ID      the device identifier the analytics records carry, in place of the one made from
                              the machine (letters, digits, '-' and '_', at most 64), to stand for another device
          --ads MODE          the house advertisements: on (default) fills every request, off fills none,
                              fail fills about half at random
          --ad-interval S     least seconds between two interstitials, counted from launch too (default 180)
          --scene NAME        the scene to open: main (default) or analytics-demo
          --analytics-endpoint URL
                              upload analytics records to URL, an address ending in /eventv
                              (https, or http to 127.0.0.1/localhost only; default: $CHOPLINE_ANALYTICS_ENDPOINT,
                              and without either, records stay on disk)
          --trace FILE        write one line per frame (state, score, digest of every body's pose) to FILE,
                              to compare two runs
          --record FILE       write the session to FILE: the options it depends on, every frame's duration and
                              every input event (a player's, or the built-in player's)
          --replay FILE       play a recorded session back, headless or in a window, with its options
                              (its seed, ads, scene, overlay and built-in player's skill; not --autoplay again)
          --hold-after-frame N
                              for kill tests: after frame N, its settings saved, say so and wait until killed
          --write-icons DIR   save the game's icon in the desktop's sizes as PNG files in DIR and quit
                              (it is drawn in a window)
        """;

    public string? DataFolder { get; private set; }
    public bool Headless { get; private set; }
    public long Frames { get; private set; }
    public int? Seed { get; private set; }
    public string? ScreenshotFolder { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool ShowVersion { get; private set; }
    public string? IconFolder { get; private set; }
    public bool AutoPlay { get; private set; }
    public bool ShowFps { get; private set; }
    public bool Verbose { get; private set; }
    public string Scene { get; private set; } = MainSceneName;
    public string? AnalyticsEndpoint { get; private set; }
    public string? TraceFile { get; private set; }
    public long HoldAfterFrame { get; private set; }
    public float AutoPlaySkill { get; private set; } = 1f;
    public HouseAdFill AdFill { get; private set; } = HouseAdFill.Every;
    public float AdInterval { get; private set; } = MainScene.InterstitialInterval;
    public Multisampling Multisampling { get; private set; } = Multisampling.Auto;
    public (int Width, int Height)? WindowSize { get; private set; }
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
        error = null;
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            given.Add(arg);
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[i + 1]))
                {
                    throw new FormatException($"option {arg} needs a value");
                }
                return args[++i];
            }
            try
            {
                switch (arg)
                {
                    case "--data-dir":
                        options.DataFolder = Value();
                        break;
                    case "--headless":
                        options.Headless = true;
                        break;
                    case "--frames":
                        options.Frames = PositiveNumber(arg, Value());
                        break;
                    case "--seed":
                        var seed = Value();
                        options.Seed = int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
                            ? s
                            : throw new FormatException($"option --seed needs a whole number, not '{seed}'");
                        break;
                    case "--screenshots":
                        options.ScreenshotFolder = Value();
                        break;
                    case "--autoplay":
                        options.AutoPlay = true;
                        break;
                    case "--autoplay-skill":
                        var skill = Value();
                        options.AutoPlaySkill = float.TryParse(skill, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && p is >= 0f and <= 1f
                            ? p
                            : throw new FormatException($"option --autoplay-skill needs a number from 0 to 1, not '{skill}'");
                        break;
                    case "--clock-start":
                        var start = Value();
                        options.ClockStart = DateTimeOffset.TryParse(start, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
                            ? t
                            : throw new FormatException($"option --clock-start needs a date and time such as 2026-03-01T09:30:00Z, not '{start}'");
                        break;
                    case "--device-id":
                        var device = Value();
                        options.DeviceIdentifier = device.Length <= 64 && device.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
                            ? device
                            : throw new FormatException($"option --device-id needs at most 64 letters, digits, '-' or '_', not '{device}'");
                        break;
                    case "--ads":
                        var ads = Value();
                        options.AdFill = ads switch
                        {
                            "on" => HouseAdFill.Every,
                            "off" => HouseAdFill.None,
                            "fail" => HouseAdFill.Half,
                            _ => throw new FormatException($"option --ads needs on, off or fail, not '{ads}'"),
                        };
                        break;
                    case "--ad-interval":
                        var interval = Value();
                        options.AdInterval = float.TryParse(interval, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds is >= 0f and < float.PositiveInfinity
                            ? seconds
                            : throw new FormatException($"option --ad-interval needs a number of seconds, 0 or more, not '{interval}'");
                        break;
                    case "--msaa":
                        var msaa = Value();
                        options.Multisampling = msaa switch
                        {
                            "on" => Multisampling.On,
                            "off" => Multisampling.Off,
                            _ => throw new FormatException($"option --msaa needs on or off, not '{msaa}'"),
                        };
                        break;
                    case "--window-size":
                        options.WindowSize = Size(Value());
                        break;
                    case "--fps":
                        options.ShowFps = true;
                        break;
                    case "--verbose":
                        options.Verbose = true;
                        break;
                    case "--scene":
                        var scene = Value();
                        options.Scene = scene is MainSceneName or AnalyticsDemoSceneName
                            ? scene
                            : throw new FormatException($"option --scene needs {MainSceneName} or {AnalyticsDemoSceneName}, not '{scene}'");
                        break;
                    case "--analytics-endpoint":
                        options.AnalyticsEndpoint = Value();
                        break;
                    case "--trace":
                        options.TraceFile = Value();
                        break;
                    case "--record":
                        options.RecordFile = Value();
                        break;
                    case "--replay":
                        options.ReplayFile = Value();
                        break;
                    case "--hold-after-frame":
                        options.HoldAfterFrame = PositiveNumber(arg, Value());
                        break;
                    case "--write-icons":
                        options.IconFolder = Value();
                        break;
                    case "--version":
                        options.ShowVersion = true;
                        break;
                    case "--help" or "-h":
                        options.ShowHelp = true;
                        break;
                    default:
                        throw new FormatException($"unknown option '{arg}'");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (options.ReplayFile != null && SessionOptionNames.FirstOrDefault(given.Contains) is { } carried)
        {
            error = $"option {carried} comes from the recorded session and cannot be given with --replay";
            return null;
        }
        return options;
    }

    /// <summary>The options a recorded session carries, the seed included (one is chosen if none was given).</summary>
    public IReadOnlyList<string> SessionOptions()
    {
        Seed ??= Random.Shared.Next();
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
        Seed = recorded.Seed;
        AdFill = recorded.AdFill;
        Scene = recorded.Scene;
        ShowFps = recorded.ShowFps;
        AutoPlaySkill = recorded.AutoPlaySkill;
        AdInterval = recorded.AdInterval;
        AutoPlay = false;
        return this;
    }

    private static long PositiveNumber(string option, string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"option {option} needs a positive whole number, not '{text}'");

    private static (int Width, int Height) Size(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width >= WindowPlacement.MinWidth && height >= WindowPlacement.MinHeight && width <= 16384 && height <= 16384
            ? (width, height)
            : throw new FormatException($"option --window-size needs WIDTHxHEIGHT in pixels, at least {WindowPlacement.MinWidth}x{WindowPlacement.MinHeight}, not '{text}'");
    }
}
