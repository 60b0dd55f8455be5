using System.Globalization;
using Chopline.Collector;

namespace Chopline.Generate;

/// <summary>The generator's command line: what to make, then the collector's own options for the store.</summary>
public sealed class GenerateOptions
{
    public const string Usage = """
        usage: dotnet run -c Release --project tools/generate -- --records N [options]
          --records N       how many records to make (required)
          --days N          the days they fall on (default 30)
          --devices N       how many players' devices (default one for every 300 records)
          --start DATE      the first day, like 2026-03-01 (default 2026-03-01)
          --seed N          the seed of every draw (default 1)
          --help            print this text
        and the collector's options for the store: --db FILE, or --store clickhouse with
        --clickhouse URL, --clickhouse-user NAME, --clickhouse-password-file FILE,
        --clickhouse-reader NAME, --clickhouse-reader-password-file FILE; --key-window N
        """;

    // The collector's options that name or open a store; nothing else of its command line means anything here.
    private static readonly string[] StoreOptions =
    {
        "--db", "--store", "--clickhouse", "--clickhouse-user", "--clickhouse-password-file", "--clickhouse-reader", "--clickhouse-reader-password-file", "--key-window",
    };

    public long Records { get; private set; }
    public int Days { get; private set; } = 30;
    public int Devices { get; private set; }
    public DateOnly Start { get; private set; } = new(2026, 3, 1);
    public int Seed { get; private set; } = 1;
    public bool ShowHelp { get; private set; }
    public CollectorOptions Store { get; private set; } = null!;

    /// <summary>Parses the arguments; on a mistake returns null and a one-line reason.</summary>
    public static GenerateOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new GenerateOptions();
        var store = new List<string>();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (arg)
            {
                case "--records" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var records) && records > 0:
                    options.Records = records;
                    i++;
                    break;
                case "--days" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var days) && days is > 0 and <= 3660:
                    options.Days = days;
                    i++;
                    break;
                case "--devices" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var devices) && devices > 0:
                    options.Devices = devices;
                    i++;
                    break;
                case "--start" when DateOnly.TryParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var start):
                    options.Start = start;
                    i++;
                    break;
                case "--seed" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed):
                    options.Seed = seed;
                    i++;
                    break;
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case var _ when StoreOptions.Contains(arg) && value != null:
                    store.Add(arg);
                    store.Add(value);
                    i++;
                    break;
                default:
                    error = arg is "--records" or "--days" or "--devices" or "--start" or "--seed" || StoreOptions.Contains(arg)
                        ? $"option {arg} needs a valid value, not '{value}'"
                        : $"unknown option '{arg}'";
                    return null;
            }
        }
        if (options.ShowHelp)
        {
            return options;
        }
        if (options.Records == 0)
        {
            error = "--records N is required";
            return null;
        }
        options.Store = CollectorOptions.Parse(store, out error)!;
        if (options.Store == null)
        {
            return null;
        }
        if (options.Devices == 0)
        {
            options.Devices = (int)Math.Clamp(options.Records / 300, 1, int.MaxValue);
        }
        return options;
    }
}
