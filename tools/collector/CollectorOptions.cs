using System.Globalization;

namespace Chopline.Collector;

/// <summary>The collector's command line.</summary>
public sealed class CollectorOptions
{
    public const string Usage = """
        usage: dotnet run --project tools/collector -- [options]
          --port N          listen on 127.0.0.1:N (default 5080; 0 for a free port)
          --out FILE        append one record per line to FILE (default collected-events.jsonl)
          --fail-rate R     answer a share R (0 to 1) of uploads with status 500 (default 0)
          --delay-ms N      wait N milliseconds before answering (default 0)
          --max-body-bytes N  answer 413 to an upload body above N bytes (default 16777216)
          --reject-containing TEXT
                            answer 400 to a batch holding a record that contains TEXT
          --rate-limit N    let at most N uploads through in any second; answer the rest
                            with the status of --rate-status (default 429)
          --rate-status S   429 or 503
          --retry-after     with a refusal for the rate, send Retry-After: the whole
                            seconds until an upload would be let through
          --help            print this text
        """;

    public int Port { get; private set; } = 5080;
    public string OutputFile { get; private set; } = "collected-events.jsonl";
    public double FailRate { get; private set; }
    public int DelayMilliseconds { get; private set; }
    public long MaxBodyBytes { get; private set; } = 16 * 1024 * 1024;
    public string? RejectContaining { get; private set; }

    /// <summary>Uploads let through in any one second; 0 for no limit.</summary>
    public int RateLimit { get; private set; }
    public int RateStatus { get; private set; } = 429;
    public bool SendRetryAfter { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>Parses the arguments; on a mistake returns null and a one-line reason.</summary>
    public static CollectorOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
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
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    error = arg is "--port" or "--out" or "--fail-rate" or "--delay-ms" or "--max-body-bytes" or "--reject-containing" or "--rate-limit" or "--rate-status"
                        ? $"option {arg} needs a valid value, not '{value}'"
                        : $"unknown option '{arg}'";
                    return null;
            }
        }
        return options;
    }
}
