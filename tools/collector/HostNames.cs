using System.Net;
using System.Net.NetworkInformation;

namespace Chopline.Collector;

/// <summary>
/// The host names the dashboard answers to: those it listens on. A page of another site that has its
/// own name point at this machine (DNS rebinding) sends its own name, so it is refused; a name is
/// never an address, and a browser resolves localhost itself.
/// </summary>
public sealed class HostNames
{
    private readonly IPAddress listen;
    private readonly string? name;

    public HostNames(IPAddress listen, string? name)
    {
        this.listen = listen;
        this.name = name;
    }

    private bool Wildcard => listen.Equals(IPAddress.Any) || listen.Equals(IPAddress.IPv6Any);

    private bool OnLoopback => Wildcard || IPAddress.IsLoopback(listen);

    /// <summary>Whether a request naming <paramref name="host"/> (as its Host header gives it, without the port) is for this server.</summary>
    public bool Allows(string host)
    {
        var bare = host.Trim('[', ']').TrimEnd('.');
        if (IPAddress.TryParse(bare, out var address))
        {
            return address.Equals(listen) || (OnLoopback && IPAddress.IsLoopback(address)) || (Wildcard && OfThisMachine(address));
        }
        return bare.Length > 0
            && ((OnLoopback && bare.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                || bare.Equals(name, StringComparison.OrdinalIgnoreCase)
                || (Wildcard && bare.Equals(Dns.GetHostName(), StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>The names allowed, for the refusal's line.</summary>
    public string Described => string.Join(", ", new[]
    {
        OnLoopback ? "localhost and loopback addresses" : null,
        Wildcard ? "this machine's name and addresses" : listen.ToString(),
        name,
    }.Where(n => n != null));

    private static bool OfThisMachine(IPAddress address) =>
        NetworkInterface.GetAllNetworkInterfaces().Any(card => card.GetIPProperties().UnicastAddresses.Any(a => a.Address.Equals(address)));
}
