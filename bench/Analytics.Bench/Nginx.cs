using System.Globalization;
using Chopline.Testing;

namespace Tallowin.Analytics.Bench;

/// <summary>
/// Debian's nginx in front of the development collector: it passes requests on at first, and a reload
/// changes what it does with them while a drain goes on (limit them, or answer as a server that is down).
/// </summary>
public sealed class Nginx : IDisposable
{
    private readonly NginxProcess process;
    private readonly string upstream;
    private readonly int perSecond;

    /// <param name="collector">The collector's endpoint, whose host and port nginx passes requests to.</param>
    /// <param name="perSecond">The rate of the zone "uploads" that <see cref="Limited"/> holds requests to.</param>
    public Nginx(string collector, int perSecond)
    {
        upstream = new Uri(collector).Authority;
        this.perSecond = perSecond;
        process = new NginxProcess(port => Http(port, PassOn));
        Endpoint = $"http://127.0.0.1:{process.Port}/eventv";
    }

    public static string Program => NginxProcess.Program;

    public static bool Installed => NginxProcess.Installed;

    public string Endpoint { get; }

    /// <summary>Requests answered with anything but 2xx so far, by nginx or by the collector behind it.</summary>
    public int Refused => process.Statuses.Count(status => !status.StartsWith('2'));

    /// <summary>Passes every request to the collector as it comes.</summary>
    public string PassOn => $"location / {{ proxy_pass http://{upstream}; }}";

    /// <summary>
    /// Lets requests through to the collector at the zone's rate with no burst, as nginx's own limiter
    /// does, and answers the rest with <paramref name="status"/>, with a Retry-After of a second when asked.
    /// </summary>
    public string Limited(int status, bool retryAfter) =>
        $"location / {{ limit_req zone=uploads; limit_req_status {status}; proxy_pass http://{upstream}; }}"
        + (retryAfter ? $" error_page {status} @refused; location @refused {{ add_header Retry-After 1 always; return {status}; }}" : "");

    /// <summary>Answers every request with <paramref name="status"/> and these headers, passing nothing on.</summary>
    public static string Answering(int status, params string[] headers) =>
        "location / { " + string.Concat(headers.Select(h => $"add_header {h} always; ")) + $"return {status}; }}";

    /// <summary>Serves every request with <paramref name="location"/> from now on.</summary>
    public void Change(string location) => process.Reload(Http(process.Port, location));

    public void Dispose() => process.Dispose();

    private string Http(int port, string location) => $$"""
        limit_req_zone $binary_remote_addr zone=uploads:1m rate={{perSecond.ToString(CultureInfo.InvariantCulture)}}r/s;
        server {
            listen 127.0.0.1:{{port.ToString(CultureInfo.InvariantCulture)}};
            {{location}}
        }
        """;
}
