using System.Net;
using System.Net.Sockets;

namespace Chopline.Testing;

/// <summary>
/// A loopback port that was free when asked, and closed: a listener takes one from the system and lets it go.
/// One source, linked into each test project that starts a server or needs a port nothing answers on.
/// </summary>
internal static class FreePort
{
    public static int Take()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
