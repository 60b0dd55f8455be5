using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Chopline.Testing;

/// <summary>
/// Debian's nginx on a free loopback port, every file of it in a temporary folder, with the directives
/// of its http block that the caller gives (upstreams, limit zones, the server listening on
/// <see cref="Port"/>); a reload changes them while it runs. One source, linked into each project that
/// puts nginx in front of a collector.
/// </summary>
internal sealed class NginxProcess : IDisposable
{
    public const string Program = "/usr/sbin/nginx";

    private readonly string folder = Directory.CreateTempSubdirectory("chopline-nginx-").FullName;
    private readonly Process process;

    public NginxProcess(Func<int, string> http)
    {
        Port = FreePort.Take();
        Write(http(Port));
        process = Start([]);
        // Bounded: it listens within moments, or it has said why it will not.
        for (var tries = 0; !Listens(Port); tries++)
        {
            if (process.HasExited || tries > 300)
            {
                var reason = process.HasExited ? process.StandardError.ReadToEnd() : "no answer on its port";
                Dispose();
                throw new InvalidOperationException("nginx did not start: " + reason);
            }
            process.WaitForExit(100);
        }
    }

    public static bool Installed => File.Exists(Program);

    public int Port { get; }

    /// <summary>The status of every request answered so far, in order.</summary>
    public IEnumerable<string> Statuses => File.Exists(AccessLog) ? File.ReadLines(AccessLog) : [];

    private string AccessLog => Path.Combine(folder, "access.log");

    /// <summary>Serves from now on with these directives (a reload: its workers start afresh).</summary>
    public void Reload(string http)
    {
        Write(http);
        using var signal = Start(["-s", "reload"]);
        signal.WaitForExit();
    }

    public void Dispose()
    {
        // Its workers too: a worker whose master is killed alone keeps running.
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();
        process.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private Process Start(string[] extra)
    {
        var start = new ProcessStartInfo(Program) { RedirectStandardError = true };
        foreach (var arg in new[] { "-p", folder, "-c", Path.Combine(folder, "nginx.conf") }.Concat(extra))
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start)!;
    }

    private void Write(string http) => File.WriteAllText(Path.Combine(folder, "nginx.conf"), $$"""
        daemon off;
        pid {{folder}}/nginx.pid;
        error_log {{folder}}/error.log;
        worker_processes 1;
        events { worker_connections 256; }
        http {
            log_format statuses '$status';
            access_log {{folder}}/access.log statuses;
            client_max_body_size 16m;
            # Bodies stay in memory: run as root, nginx's workers (nobody) cannot write the temporary folder.
            client_body_buffer_size 16m;
            client_body_temp_path {{folder}}/body;
            proxy_temp_path {{folder}}/proxy;
            fastcgi_temp_path {{folder}}/fastcgi;
            uwsgi_temp_path {{folder}}/uwsgi;
            scgi_temp_path {{folder}}/scgi;
            {{http}}
        }
        """);

    private static bool Listens(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
