using System.Globalization;
using System.Net;
using Chopline.Engine.Options;

namespace Chopline.Collector;

/// <summary>The collector's command line.</summary>
public sealed class CollectorOptions
{
    private static readonly OptionTable<CollectorOptions> Table = new OptionTable<CollectorOptions>("usage: dotnet run --project tools/collector -- [options]", 20)
        .Value("--port", "N", "listen on 127.0.0.1:N (default 5080; 0 for a free port)", (o, v) => o.Port = OptionValues.Whole(v, 0, 65535))
        .Value("--db", "FILE", """
            store each record once in the database FILE (default: beside
            --out's file, else collected-events.duckdb in this folder)
            """, (o, v) => o.databaseFile = v)
        .Value("--store", "NAME", "the database: duckdb (default) or clickhouse", (o, v) => o.Store = v is "duckdb" or "clickhouse"
            ? v
            : throw new OptionValueException($"unknown store '{v}': the stores are duckdb and clickhouse"))
        .Value("--clickhouse", "URL", """
            with --store clickhouse, a server of the cluster (repeat for
            each; default http://127.0.0.1:18121/ and :18122/)
            """, (o, v) => o.clickHouseServers.Add(ClickHouseServer(v)), repeated: true)
        .Value("--clickhouse-user", "NAME", """
            the ClickHouse user that writes (default chopline); its
            password is in CHOPLINE_CLICKHOUSE_PASSWORD, or in the file
            of --clickhouse-password-file FILE (owner-readable only)
            """, (o, v) => o.writerName = v)
        .Value("--clickhouse-password-file", "FILE", null, (o, v) => o.writerPassword = SecretFrom("--clickhouse-password-file", v))
        .Value("--clickhouse-reader", "NAME", """
            a read-only user for the dashboard's queries (default: the
            writing user); its password is in
            CHOPLINE_CLICKHOUSE_READER_PASSWORD or the file of
            --clickhouse-reader-password-file FILE
            """, (o, v) => o.readerName = v)
        .Value("--clickhouse-reader-password-file", "FILE", null, (o, v) => o.readerPassword = SecretFrom("--clickhouse-reader-password-file", v))
        .Value("--out", "FILE", "also append each newly stored record as one line to FILE", (o, v) => o.OutputFile = v)
        .Value("--key-window", "N", """
            remember the keys of the newest N records stored (default
            2097152), so that a record sent again is stored once
            """, (o, v) => o.KeyWindow = OptionValues.Whole(v, 1, int.MaxValue))
        .Value("--rollups-every", "S", """
            build the dashboard's daily roll-ups of the days that took
            records every S seconds (default 60; 0: never, the pages
            read the records)
            """, (o, v) => o.RollupsEvery = TimeSpan.FromSeconds(OptionValues.Whole(v, 0, int.MaxValue)))
        .Value("--listen", "ADDRESS", """
            listen on ADDRESS (an address, or a name that is looked up)
            instead of 127.0.0.1 (0.0.0.0 for every address); off loopback
            the dashboard needs a token
            """, (o, v) => o.Listen(v))
        // Not echoed: the value is the secret.
        .Flag("--dashboard-token", null, _ => throw new OptionValueException(
            $"--dashboard-token is no longer taken, as every user of the machine can read a command line: set {TokenVariable} or give --dashboard-token-file FILE"))
        .Value("--dashboard-token-file", "FILE", """
            the dashboard asks for the token in FILE (readable by its owner
            only), or else in CHOPLINE_DASHBOARD_TOKEN; uploads need none
            """, (o, v) => o.DashboardToken = SecretFrom("--dashboard-token-file", v))
        .Value("--fail-rate", "R", "answer a share R (0 to 1) of uploads with status 500 (default 0)", (o, v) => o.FailRate = OptionValues.Number(v, 0, 1))
        .Value("--delay-ms", "N", "wait N milliseconds before answering (default 0)", (o, v) => o.DelayMilliseconds = OptionValues.Whole(v, 0, int.MaxValue))
        .Value("--max-body-bytes", "N", "answer 413 to an upload body above N bytes (default 4194304)", (o, v) => o.MaxBodyBytes = OptionValues.Whole(v, 1, long.MaxValue))
        .Value("--reject-containing", "TEXT", "answer 400 to a batch holding a record that contains TEXT", (o, v) => o.RejectContaining = v)
        .Value("--rate-limit", "N", """
            let at most N uploads through in any second; answer the rest
            with the status of --rate-status (default 429)
            """, (o, v) => o.RateLimit = OptionValues.Whole(v, 1, int.MaxValue))
        .Value("--rate-status", "S", "429 or 503", (o, v) => o.RateStatus = v is "429" or "503" ? int.Parse(v, CultureInfo.InvariantCulture) : throw new OptionValueException())
        .Flag("--retry-after", """
            with a refusal for the rate, send Retry-After: the whole
            seconds until an upload would be let through
            """, o => o.SendRetryAfter = true)
        .Value("--ecpm", "PRICES", """
            what a thousand impressions of each kind of ad pay, for the
            revenue estimates (default interstitial=8,rewarded=12,banner=0.4)
            """, (o, v) => o.Prices = AdPrices.Parse(v, out var problem) ?? throw new OptionValueException("--ecpm: " + problem))
        .Flag("--help", "print this text", o => o.ShowHelp = true, alias: "-h");

    /// <summary>The usage text: every option the collector takes, with what it does.</summary>
    public static string Usage => Table.Usage();

    public const string DefaultDatabase = "collected-events.duckdb";

    public int Port { get; private set; } = 5080;

    /// <summary>The JSONL copy of the records; none unless asked for.</summary>
    public string? OutputFile { get; private set; }

    /// <summary>
    /// Worked out when read, so the order of --db and --out does not matter: with only --out
    /// logs/run.jsonl it is logs/run.duckdb.
    /// </summary>
    public string DatabaseFile => databaseFile
        ?? (OutputFile is { } output ? Path.ChangeExtension(output, ".duckdb") : DefaultDatabase);

    public string Store { get; private set; } = "duckdb";

    /// <summary>How many of the newest records' keys are remembered to tell a record sent again.</summary>
    public int KeyWindow { get; private set; } = DuckDbStore.DefaultWindow;

    /// <summary>How often the dirty days' roll-ups are built; zero for never.</summary>
    public TimeSpan RollupsEvery { get; private set; } = RollupBuilder.DefaultEvery;

    /// <summary>The cluster's servers, for the ClickHouse store.</summary>
    public IReadOnlyList<Uri> ClickHouseServers => clickHouseServers.Count > 0 ? clickHouseServers : DefaultClickHouseServers;

    /// <summary>The user that writes, as the cluster's script names it unless told.</summary>
    public ClickHouseLogin ClickHouseWriter { get; private set; } = new(DefaultClickHouseUser, null);

    /// <summary>The read-only user for the dashboard's queries, if one is given.</summary>
    public ClickHouseLogin? ClickHouseReader { get; private set; }

    public const string DefaultClickHouseUser = "chopline";
    public const string PasswordVariable = "CHOPLINE_CLICKHOUSE_PASSWORD";
    public const string ReaderPasswordVariable = "CHOPLINE_CLICKHOUSE_READER_PASSWORD";

    private static readonly Uri[] DefaultClickHouseServers = { new("http://127.0.0.1:18121/"), new("http://127.0.0.1:18122/") };
    /// <summary>
    /// Holds just the servers given on the command line; the first one replaces both defaults
    /// instead of joining them.
    /// </summary>
    private readonly List<Uri> clickHouseServers = new();

    /// <summary>The address to listen on; only loopback unless the dashboard has a token.</summary>
    public string ListenAddress { get; private set; } = "127.0.0.1";

    /// <summary>The name --listen was given instead of an address, which the dashboard answers to too.</summary>
    public string? ListenName { get; private set; }

    /// <summary>From the environment or a file, so that it shows in no process list.</summary>
    public string? DashboardToken { get; private set; }

    public const string TokenVariable = "CHOPLINE_DASHBOARD_TOKEN";
    public double FailRate { get; private set; }
    public int DelayMilliseconds { get; private set; }
    // Four times the client's largest batch: a larger body is refused before it is read.
    public long MaxBodyBytes { get; private set; } = 4 * 1024 * 1024;
    public string? RejectContaining { get; private set; }

    /// <summary>Uploads let through in any one second; 0 for no limit.</summary>
    public int RateLimit { get; private set; }
    public int RateStatus { get; private set; } = 429;
    public bool SendRetryAfter { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>The eCPM of each kind of ad, for the dashboard's revenue.</summary>
    public AdPrices Prices { get; private set; } = AdPrices.Default;

    private string? databaseFile;
    private string? writerName;
    private string? writerPassword;
    private string? readerName;
    private string? readerPassword;

    /// <summary>Parses the arguments, and the secrets from <paramref name="environment"/> (the process's own by default); on a mistake returns null and a one-line reason.</summary>
    public static CollectorOptions? Parse(IReadOnlyList<string> args, out string? error, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var options = new CollectorOptions();
        error = Table.Read(args, options);
        if (error != null)
        {
            return null;
        }
        if (options.Store != "clickhouse" && (options.clickHouseServers.Count > 0 || options.writerName != null || options.readerName != null
            || options.writerPassword != null || options.readerPassword != null))
        {
            error = "--clickhouse and its users and passwords need --store clickhouse";
            return null;
        }
        if (options.readerPassword != null && options.readerName == null)
        {
            error = "--clickhouse-reader-password-file needs --clickhouse-reader";
            return null;
        }
        if (options.Store == "clickhouse" && options.databaseFile != null)
        {
            error = "--db is the embedded store's file: the clickhouse store has none";
            return null;
        }
        options.ClickHouseWriter = new ClickHouseLogin(options.writerName ?? DefaultClickHouseUser, options.writerPassword ?? environment(PasswordVariable));
        options.ClickHouseReader = options.readerName is { } reader
            ? new ClickHouseLogin(reader, options.readerPassword ?? environment(ReaderPasswordVariable))
            : null;
        if (options.DashboardToken == null && environment(TokenVariable) is { Length: > 0 } fromEnvironment)
        {
            options.DashboardToken = fromEnvironment.Trim();
        }
        if (options.DashboardToken == null && !IPAddress.IsLoopback(IPAddress.Parse(options.ListenAddress)))
        {
            // The dashboard shows every player's records: off loopback only behind a token.
            error = $"--listen {options.ListenName ?? options.ListenAddress} needs a dashboard token ({TokenVariable} or --dashboard-token-file): the dashboard shows every player's records";
            return null;
        }
        return options;
    }

    private static Uri ClickHouseServer(string text)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var server) && server.UserInfo.Length > 0)
        {
            // Not echoed: the address carries a secret that would go to the terminal and the logs.
            throw new OptionValueException($"--clickhouse takes no user or password in the address: use --clickhouse-user and {PasswordVariable}");
        }
        return server != null && server.Scheme is "http" or "https" && server.PathAndQuery == "/" ? server : throw new OptionValueException();
    }

    /// <summary>An address as it is; a name as the first address it is found at, kept to answer to as well.</summary>
    private void Listen(string text)
    {
        if (IPAddress.TryParse(text, out _))
        {
            ListenAddress = text;
            return;
        }
        if (Uri.CheckHostName(text) != UriHostNameType.Dns)
        {
            throw new OptionValueException();
        }
        ListenAddress = (Resolved(text) ?? throw new OptionValueException($"--listen {text}: no address is found for that name")).ToString();
        ListenName = text;
    }

    private static IPAddress? Resolved(string name)
    {
        try
        {
            var addresses = Dns.GetHostAddresses(name);
            return addresses.FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) ?? addresses.FirstOrDefault();
        }
        catch (System.Net.Sockets.SocketException)
        {
            return null;
        }
    }

    /// <summary>The secret in the file, its line end left off; refused with why when it cannot be used.</summary>
    private static string SecretFrom(string option, string file)
    {
        try
        {
            // Like a key file: a secret that other users can read is no secret.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
            {
                throw new OptionValueException($"{option} {file} can be read by other users: chmod 600 it");
            }
            var secret = File.ReadAllText(file).Trim();
            return secret.Length > 0 ? secret : throw new OptionValueException($"{option} {file} is empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionValueException($"{option} {file} cannot be read: {e.Message}", e);
        }
    }
}
