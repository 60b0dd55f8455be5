/*
 * Turns command-line arguments into the settings of a simulation run. Each entry in the static
 * table pairs an option with a delegate that writes its value to a settings object; Parse hands
 * the table a new object holding the defaults and gives it back only if no error came out.
 * FirstDay is worked out on request, because without --start it depends on the caller's date.
 */
using Chopline.Engine.Options;

namespace Chopline.Population;

/// <summary>The population tool's command line.</summary>
public sealed class PopulationOptions
{
    /// <summary>
    /// The help texts spell out the defaults by hand, while the real ones are the property
    /// initializers below, so change both together. A delegate can refuse a value by throwing
    /// OptionValueException, as --endpoint does.
    /// </summary>
    private static readonly OptionTable<PopulationOptions> Table = new OptionTable<PopulationOptions>("usage: dotnet run --project tools/population -- [options]", 20)
        .Value("--players", "N", "how many players (default 1000)", (o, v) => o.Players = Positive(v), PositiveWholeNumber)
        .Value("--days", "N", "how many days they may play, the first being each one's install day (default 14)", (o, v) => o.Days = Positive(v), PositiveWholeNumber)
        .Value("--start", "DATE", "the first day, UTC (default: the day that makes the last one today)", (o, v) => o.Start = OptionValues.Day(v), "a date such as 2026-03-01")
        .Value("--seed", "N", """
            draws every player's skill and kind, and its days, times of day, session
            lengths and game seeds as it plays them (default 1)
            """, (o, v) => o.Seed = OptionValues.Whole(v, int.MinValue, int.MaxValue), "a whole number")
        .Value("--parallel", "N", "games running at once (default: half the processors)", (o, v) => o.Parallel = Positive(v), PositiveWholeNumber)
        .Value("--frames", "N", """
            frames of every launch, at 60 a second of game time (default: drawn per
            launch, a median of 5 minutes and a long tail, 1 to 45 minutes)
            """, (o, v) => o.Frames = Positive(v), PositiveWholeNumber)
        .Value("--endpoint", "URL", "the collector's upload address (default http://127.0.0.1:5080/eventv)", (o, v) => o.Endpoint =
            Uri.TryCreate(v, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.AbsolutePath.EndsWith("/eventv", StringComparison.Ordinal)
                ? v
                : throw new OptionValueException(), "an http or https address ending in /eventv")
        .Value("--game", "PATH", """
            the game to launch: its chopline.dll, or a native build's executable
            (default: the build beside this tool)
            """, (o, v) => o.Game = Path.GetFullPath(v))
        .Value("--folder", "DIR", """
            where the players' data folders go; it must not hold an earlier population
            (default: a new folder under the system's temporary folder)
            """, (o, v) => o.Folder = Path.GetFullPath(v))
        .Flag("--help", "print this text", o => o.ShowHelp = true, alias: "-h");

    private const string PositiveWholeNumber = "a positive whole number";

    /// <summary>The usage text: every option the tool takes, with what it does.</summary>
    public static string Usage => Table.Usage();

    public int Players { get; private set; } = 1000;
    /// <summary>
    /// Day indexes run from 0 to Days - 1. With 14 days and no --start, FirstDay goes back 13 days,
    /// so index 13 falls on today.
    /// </summary>
    public int Days { get; private set; } = 14;
    public DateOnly? Start { get; private set; }
    public int Seed { get; private set; } = 1;
    /// <summary>
    /// On a single processor the integer division gives 0, which ParallelOptions rejects, hence the
    /// floor of 1.
    /// </summary>
    public int Parallel { get; private set; } = Math.Max(1, Environment.ProcessorCount / 2);
    /// <summary>Every launch's length in frames; null draws each launch's own.</summary>
    public int? Frames { get; private set; }
    public string Endpoint { get; private set; } = "http://127.0.0.1:5080/eventv";
    /// <summary>
    /// The extension matters: GameLaunch passes a path ending in .dll to dotnet and starts anything
    /// else directly.
    /// </summary>
    public string Game { get; private set; } = Path.Combine(AppContext.BaseDirectory, "chopline.dll");
    /// <summary>
    /// Null makes the run create a new temporary folder.
    /// </summary>
    public string? Folder { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>Parses the arguments; on a mistake returns null and a one-line reason.</summary>
    public static PopulationOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Options that are not given keep the initializers' values; after an error the partly
        // filled object is dropped.
        var options = new PopulationOptions();
        error = Table.Read(args, options);
        return error == null ? options : null;
    }

    /// <summary>The first simulated day: the one given, or the one that makes the last day today.</summary>
    public DateOnly FirstDay(DateOnly today) => Start ?? today.AddDays(1 - Days);

    private static int Positive(string text) => OptionValues.Whole(text, 1, int.MaxValue);
}
