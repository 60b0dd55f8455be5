using Chopline.Collector;
using Chopline.Engine.Options;

namespace Chopline.Generate;

/// <summary>The generator's command line: what to make, then the collector's own options for the store.</summary>
public sealed class GenerateOptions
{
    private static readonly OptionTable<GenerateOptions> Table = WithStoreOptions(
        new OptionTable<GenerateOptions>("usage: dotnet run -c Release --project tools/generate -- --records N [options]", 20)
        .Value("--records", "N", "how many records to make (required)", (o, v) => o.Records = OptionValues.Whole(v, 1, long.MaxValue))
        .Value("--days", "N", "the days they fall on (default 30)", (o, v) => o.Days = OptionValues.Whole(v, 1, 3660))
        .Value("--devices", "N", "how many players' devices (default one for every 300 records)", (o, v) => o.Devices = OptionValues.Whole(v, 1, int.MaxValue))
        .Value("--start", "DATE", "the first day, like 2026-03-01 (default 2026-03-01)", (o, v) => o.Start = OptionValues.Day(v))
        .Value("--seed", "N", "the seed of every draw (default 1)", (o, v) => o.Seed = OptionValues.Whole(v, 0, int.MaxValue))
        .Flag("--help", "print this text", o => o.ShowHelp = true, alias: "-h")
        .Closing("""
            and the collector's options for the store: --db FILE, or --store clickhouse with
            --clickhouse URL, --clickhouse-user NAME, --clickhouse-password-file FILE,
            --clickhouse-reader NAME, --clickhouse-reader-password-file FILE; --key-window N
            """));

    /// <summary>The usage text: every option the generator takes, with what it does.</summary>
    public static string Usage => Table.Usage();

    private readonly List<string> storeArguments = new();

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
        error = Table.Read(args, options);
        if (error != null)
        {
            return null;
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
        options.Store = CollectorOptions.Parse(options.storeArguments, out error)!;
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

    /// <summary>
    /// The collector's options that name or open a store, taken as given and handed to the collector to check; nothing
    /// else of its command line means anything here.
    /// </summary>
    private static OptionTable<GenerateOptions> WithStoreOptions(OptionTable<GenerateOptions> table)
    {
        foreach (var option in new[] { "--db", "--store", "--clickhouse", "--clickhouse-user", "--clickhouse-password-file", "--clickhouse-reader", "--clickhouse-reader-password-file", "--key-window" })
        {
            table.Value(option, "VALUE", null, (o, v) => o.storeArguments.AddRange(new[] { option, v }), repeated: option == "--clickhouse");
        }
        return table;
    }
}
