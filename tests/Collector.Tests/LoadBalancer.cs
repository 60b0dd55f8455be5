using Chopline.Testing;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>Debian's nginx on a free loopback port, passing requests in turn to the given collectors; skipped without it.</summary>
public sealed class LoadBalancer : IDisposable
{
    private readonly NginxProcess nginx;

    public LoadBalancer(IEnumerable<string> collectors)
    {
        Skip.IfNot(NginxProcess.Installed, $"{NginxProcess.Program} is not installed (Debian's nginx package)");
        var upstream = string.Concat(collectors.Select(c => $"server {new Uri(c).Authority};\n"));
        nginx = new NginxProcess(port => $$"""
            upstream collectors { {{upstream}} }
            server {
                listen 127.0.0.1:{{port}};
                location / { proxy_pass http://collectors; }
            }
            """);
        Address = $"http://127.0.0.1:{nginx.Port}";
    }

    public string Address { get; }

    public void Dispose() => nginx.Dispose();
}
