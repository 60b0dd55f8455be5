using System.Globalization;
using System.Net;

namespace Chopline.Collector;

/// <summary>The collector's command line.</summary>
public sealed class CollectorOptions
{
    public const string Usage = """
        usage: dotnet run --project tools/collector -- [options]
          --port N          listen on 127.0.0.1:N (default 5080; 0 for a free port)
          --db FILE         store each record once in the database FILE (default: beside
                            --out's file, else collected-events.duckdb in this folder)
          --store NAME      the database: duckdb (default) or clickhouse
          --clickhouse URL  with --store clickhouse, a server of the cluster (repeat for
                            each; default http://127.0.0.1:18121/ and :18122/)
          --clickhouse-user NAME
                            the ClickHouse user that writes (default chopline); its
                            password is in CHOPLINE_CLICKHOUSE_PASSWORD, or in the file
                            of --clickhouse-password-file FILE (owner-readable only)
          --clickhouse-reader NAME
                            a read-only user for the dashboard's queries (default: the
                            writing user); its password is in
                            CHOPLINE_CLICKHOUSE_READER_PASSWORD or the file of
                            --clickhouse-reader-password-file FILE
          --out FILE        also append each newly stored record as one line to FILE
          --key-window N    remember the keys of the newest N records stored (default
                            2097152), so that a record sent again is stored once
          --rollups-every S build the dashboard's daily roll-ups of the days that took
                            records every S seconds (default 60; 0: never, the pages
                            read the records)
          --listen ADDRESS  listen on ADDRESS (an address, or a name that is looked up)
                            instead of 127.0.0.1 (0.0.0.0 for every address); off loopback
                            the dashboard needs a token
          --dashboard-token-file FILE
                            the dashboard asks for the token in FILE (readable by its owner
                            only), or else in CHOPLINE_DASHBOARD_TOKEN; uploads need none
          --fail-rate R     answer a share R (0 to 1) of uploads with status 500 (default 0)
          --delay-ms N      wait N milliseconds before answering (default 0)
          --max-body-bytes N  answer 413 to an upload body above N bytes (default 4194304)
          --reject-containing TEXT
                            answer 400 to a batch holding a record that contains TEXT
          --rate-limit N    let at most N uploads through in any second; answer the rest
                            with the status of --rate-status (default 429)
          --rate-status S   429 or 503
          --retry-after     with a refusal for the rate, send Retry-After: the whole
                            seconds until an upload would be let through
          --ecpm PRICES     what a thousand impressions of each kind of ad pay, for the
                            revenue estimates (default interstitial=8,rewarded=12,banner=0.4)
          --help            print this text
        """;

    public const string DefaultDatabase = "collected-events.duckdb";

    public int Port { get; private set; } = 5080;

    /// <summary>The JSONL copy of the records; none unless asked for.</summary>
    public string? OutputFile { get; private set; }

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
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (arg)
            {
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 0 and < 65536:
                    options.Port = port;
                    i++;
                    break;
                case "--out" when !string.IsNullOrEmpty(value):
                    options.OutputFile = value;
                    i++;
                    break;
                case "--key-window" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var window) && window > 0:
                    options.KeyWindow = window;
                    i++;
                    break;
                case "--rollups-every" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds):
                    options.RollupsEvery = TimeSpan.FromSeconds(seconds);
                    i++;
                    break;
                case "--db" when !string.IsNullOrEmpty(value):
                    options.databaseFile = value;
                    i++;
                    break;
                case "--store" when !string.IsNullOrEmpty(value):
                    if (value is not ("duckdb" or "clickhouse"))
                    {
                        error = $"unknown store '{value}': the stores are duckdb and clickhouse";
                        return null;
                    }
                    options.Store = value;
                    i++;
                    break;
                case "--clickhouse" when Uri.TryCreate(value, UriKind.Absolute, out var withSecret) && withSecret.UserInfo.Length > 0:
                    // Not echoed: the address carries a secret that would go to the terminal and the logs.
                    error = $"--clickhouse takes no user or password in the address: use --clickhouse-user and {PasswordVariable}";
                    return null;
                case "--clickhouse" when Uri.TryCreate(value, UriKind.Absolute, out var server) && server.Scheme is "http" or "https"
                    && server.PathAndQuery == "/":
                    options.clickHouseServers.Add(server);
                    i++;
                    break;
                case "--clickhouse-user" when !string.IsNullOrEmpty(value):
                    options.writerName = value;
                    i++;
                    break;
                case "--clickhouse-reader" when !string.IsNullOrEmpty(value):
                    options.readerName = value;
                    i++;
                    break;
                case "--clickhouse-password-file" or "--clickhouse-reader-password-file" when !string.IsNullOrEmpty(value):
                    if (SecretFrom(arg, value, out error) is not { } password)
                    {
                        return null;
                    }
                    if (arg == "--clickhouse-password-file")
                    {
                        options.writerPassword = password;
                    }
                    else
                    {
                        options.readerPassword = password;
                    }
                    i++;
                    break;
                case "--listen" when IPAddress.TryParse(value, out _):
                    options.ListenAddress = value;
                    i++;
                    break;
                case "--listen" when Uri.CheckHostName(value) == UriHostNameType.Dns:
                    if (Resolved(value!) is not { } address)
                    {
                        error = $"--listen {value}: no address is found for that name";
                        return null;
                    }
                    options.ListenAddress = address.ToString();
                    options.ListenName = value;
                    i++;
                    break;
                case "--dashboard-token":
                    // Not echoed: the value is the secret.
                    error = $"--dashboard-token is no longer taken, as every user of the machine can read a command line: set {TokenVariable} or give --dashboard-token-file FILE";
                    return null;
                case "--dashboard-token-file" when !string.IsNullOrEmpty(value):
                    if (SecretFrom(arg, value, out error) is not { } token)
                    {
                        return null;
                    }
                    options.DashboardToken = token;
                    i++;
                    break;
                case "--fail-rate" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && rate is >= 0 and <= 1:
                    options.FailRate = rate;
                    i++;
                    break;
                case "--delay-ms" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var delay):
                    options.DelayMilliseconds = delay;
                    i++;
                    break;
                case "--max-body-bytes" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes) && bytes > 0:
                    options.MaxBodyBytes = bytes;
                    i++;
                    break;
                case "--reject-containing" when !string.IsNullOrEmpty(value):
                    options.RejectContaining = value;
                    i++;
                    break;
                case "--rate-limit" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var perSecond) && perSecond > 0:
                    options.RateLimit = perSecond;
                    i++;
                    break;
                case "--rate-status" when value is "429" or "503":
                    options.RateStatus = int.Parse(value, CultureInfo.InvariantCulture);
                    i++;
                    break;
                case "--retry-after":
                    options.SendRetryAfter = true;
                    break;
                case "--ecpm" when !string.IsNullOrEmpty(value):
                    if (AdPrices.Parse(value, out var problem) is not { } prices)
                    {
                        error = "--ecpm: " + problem;
                        return null;
                    }
                    options.Prices = prices;
                    i++;
                    break;
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    error = arg is "--port" or "--out" or "--key-window" or "--rollups-every" or "--db" or "--store" or "--clickhouse" or "--clickhouse-user" or "--clickhouse-reader" or "--clickhouse-password-file" or "--clickhouse-reader-password-file" or "--listen" or "--dashboard-token-file" or "--fail-rate" or "--delay-ms" or "--max-body-bytes" or "--reject-containing" or "--rate-limit" or "--rate-status" or "--ecpm"
                        ? $"option {arg} needs a valid value, not '{value}'"
                        : $"unknown option '{arg}'";
                    return null;
            }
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

    /// <summary>The secret in the file, its line end left off; null and why when it cannot be used.</summary>
    private static string? SecretFrom(string option, string file, out string? error)
    {
        error = null;
        try
        {
            // Like a key file: a secret that other users can read is no secret.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
            {
                error = $"{option} {file} can be read by other users: chmod 600 it";
                return null;
            }
            var secret = File.ReadAllText(file).Trim();
            if (secret.Length == 0)
            {
                error = $"{option} {file} is empty";
                return null;
            }
            return secret;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{option} {file} cannot be read: {e.Message}";
            return null;
        }
    }
}
