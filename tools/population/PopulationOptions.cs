using System.Globalization;

namespace Chopline.Population;

/// <summary>The population tool's command line.</summary>
public sealed class PopulationOptions
{
    public const string Usage = """
        usage: dotnet run --project tools/population -- [options]
          --players N       how many players (default 1000)
          --days N          how many days they may play, the first being each one's install day (default 14)
          --start DATE      the first day, UTC (default: the day that makes the last one today)
          --seed N          draws every player's skill and kind, and its days, times of day, session
                            lengths and game seeds as it plays them (default 1)
          --parallel N      games running at once (default: half the processors)
          --frames N        frames of every launch, at 60 a second of game time (default: drawn per
                            launch, a median of 5 minutes and a long tail, 1 to 45 minutes)
          --endpoint URL    the collector's upload address (default http://127.0.0.1:5080/eventv)
          --game PATH       the game to launch: its chopline.dll, or a native build's executable
                            (default: the build beside this tool)
          --folder DIR      where the players' data folders go; it must not hold an earlier population
                            (default: a new folder under the system's temporary folder)
          --help            print this text
        """;

    public int Players { get; private set; } = 1000;
    public int Days { get; private set; } = 14;
    public DateOnly? Start { get; private set; }
    public int Seed { get; private set; } = 1;
    public int Parallel { get; private set; } = Math.Max(1, Environment.ProcessorCount / 2);
    /// <summary>Every launch's length in frames; null draws each launch's own.</summary>
    public int? Frames { get; private set; }
    public string Endpoint { get; private set; } = "http://127.0.0.1:5080/eventv";
    public string Game { get; private set; } = Path.Combine(AppContext.BaseDirectory, "chopline.dll");
    public string? Folder { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>Parses the arguments; on a mistake returns null and a one-line reason.</summary>
    public static PopulationOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new PopulationOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value() => i + 1 < args.Count && !string.IsNullOrWhiteSpace(args[i + 1]) && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new FormatException($"option {arg} needs a value");
            try
            {
                switch (arg)
                {
                    case "--players":
                        options.Players = Positive(arg, Value());
                        break;
                    case "--days":
                        options.Days = Positive(arg, Value());
                        break;
                    case "--start":
                        var start = Value();
                        options.Start = DateOnly.TryParseExact(start, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
                            ? day
                            : throw new FormatException($"option --start needs a date such as 2026-03-01, not '{start}'");
                        break;
                    case "--seed":
                        var seed = Value();
                        options.Seed = int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
                            ? s
                            : throw new FormatException($"option --seed needs a whole number, not '{seed}'");
                        break;
                    case "--parallel":
                        options.Parallel = Positive(arg, Value());
                        break;
                    case "--frames":
                        options.Frames = Positive(arg, Value());
                        break;
                    case "--endpoint":
                        var endpoint = Value();
                        options.Endpoint = Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
                            && uri.AbsolutePath.EndsWith("/eventv", StringComparison.Ordinal)
                            ? endpoint
                            : throw new FormatException($"option --endpoint needs an http or https address ending in /eventv, not '{endpoint}'");
                        break;
                    case "--game":
                        options.Game = Path.GetFullPath(Value());
                        break;
                    case "--folder":
                        options.Folder = Path.GetFullPath(Value());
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
        return options;
    }

    /// <summary>The first simulated day: the one given, or the one that makes the last day today.</summary>
    public DateOnly FirstDay(DateOnly today) => Start ?? today.AddDays(1 - Days);

    private static int Positive(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"option {option} needs a positive whole number, not '{text}'");
}
