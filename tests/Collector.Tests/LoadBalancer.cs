using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>Debian's nginx on a free loopback port, passing requests in turn to the given collectors; skipped without it.</summary>
public sealed class LoadBalancer : IDisposable
{
    private const string Program = "/usr/sbin/nginx";
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-nginx-").FullName;
    private readonly Process process;

    public LoadBalancer(IEnumerable<string> collectors)
    {
        Skip.IfNot(File.Exists(Program), $"{Program} is not installed (Debian's nginx package)");
        var port = Chopline.Testing.FreePort.Take();
        Address = $"http://127.0.0.1:{port}";
        var upstream = string.Concat(collectors.Select(c => $"server {new Uri(c).Authority};\n"));
        File.WriteAllText(Path.Combine(folder, "nginx.conf"), $$"""
            daemon off;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log;
            worker_processes 1;
            events { worker_connections 256; }
            http {
                access_log off;
                client_max_body_size 16m;
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                upstream collectors { {{upstream}} }
                server {
                    listen 127.0.0.1:{{port}};
                    location / { proxy_pass http://collectors; }
                }
            }
            """);
        var start = new ProcessStartInfo(Program) { RedirectStandardError = true };
        foreach (var arg in new[] { "-p", folder, "-c", Path.Combine(folder, "nginx.conf") })
        {
            start.ArgumentList.Add(arg);
        }
        process = Process.Start(start)!;
        // Bounded: it listens within moments, or it has said why it will not.
        for (var tries = 0; !Listens(port); tries++)
        {
            Assert.False(process.HasExited || tries > 300, $"nginx did not start: {(process.HasExited ? process.StandardError.ReadToEnd() : "no answer on its port")}");
            process.WaitForExit(100);
        }
    }

    public string Address { get; }

    public void Dispose()
    {
        // Its worker too: a worker whose master is killed alone keeps running.
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
        Directory.Delete(folder, recursive: true);
    }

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
