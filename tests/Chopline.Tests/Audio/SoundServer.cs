using System.Diagnostics;

namespace Chopline.Tests.Audio;

/// <summary>
/// A private PulseAudio server whose only output is a null sink, so what a program plays can be recorded
/// from the sink's monitor exactly as it left the program's mixer. It has its own runtime folder and socket
/// and loads no configuration of the machine, so it meets no other server.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const int Rate = 48000;
    public const int Channels = 2;
    private const string Sink = "capture";

    private readonly string folder;
    private readonly Process server;

    private SoundServer(string folder, Process server)
    {
        this.folder = folder;
        this.server = server;
    }

    /// <summary>What a client sets to play through this server.</summary>
    public Dictionary<string, string> ClientEnvironment => new() { ["PULSE_SERVER"] = $"unix:{Socket}" };

    private string Socket => Path.Combine(folder, "native");

    /// <summary>The tools, or the reason a test that needs them is skipped.</summary>
    public static string? Missing()
    {
        foreach (var (program, package) in new[] { ("pulseaudio", "pulseaudio"), ("pactl", "pulseaudio-utils"), ("parec", "pulseaudio-utils") })
        {
            if (GameProcess.Find(program) == null)
            {
                return $"{program} is not installed, so no sound can be recorded (apt-get install {package})";
            }
        }
        return null;
    }

    public static SoundServer Start()
    {
        var folder = Directory.CreateTempSubdirectory("chopline-sound-").FullName;
        var script = Path.Combine(folder, "server.pa");
        File.WriteAllText(script, $"""
            load-module module-null-sink sink_name={Sink} rate={Rate} channels={Channels} format=float32le
            set-default-sink {Sink}
            load-module module-native-protocol-unix socket={Path.Combine(folder, "native")} auth-anonymous=1
            """);
        // As root a server runs only when told not to be the system-wide one; -n skips the machine's default script.
        var start = new ProcessStartInfo("pulseaudio") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-n", "-F", script, "--daemonize=no", "--system=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr" })
        {
            start.ArgumentList.Add(arg);
        }
        Isolate(start, folder);
        var process = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => errors.AppendLine(e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var server = new SoundServer(folder, process);
        // Ready once a client can talk to it; a server that dies or never answers ends the wait.
        for (var tries = 0; tries < 100; tries++)
        {
            if (process.HasExited)
            {
                server.Dispose();
                throw new InvalidOperationException($"pulseaudio stopped at start with {process.ExitCode}: {errors}");
            }
            if (server.Answers())
            {
                return server;
            }
            Thread.Sleep(100);
        }
        server.Dispose();
        throw new TimeoutException($"pulseaudio did not answer within 10 s: {errors}");
    }

    /// <summary>Starts recording the sink's monitor: 32-bit float, 48 kHz, two channels interleaved.</summary>
    public Recording Record()
    {
        var start = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { $"--device={Sink}.monitor", "--format=float32le", $"--rate={Rate}", $"--channels={Channels}", "--raw", "--latency-msec=20" })
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (name, value) in ClientEnvironment)
        {
            start.Environment[name] = value;
        }
        Isolate(start, folder);
        return new Recording(Process.Start(start)!);
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit();
        }
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private bool Answers()
    {
        var start = new ProcessStartInfo("pactl") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("info");
        foreach (var (name, value) in ClientEnvironment)
        {
            start.Environment[name] = value;
        }
        Isolate(start, folder);
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        return process.WaitForExit(5000) && process.ExitCode == 0;
    }

    // Its own runtime, state and home folders, so no cookie, socket or saved volume of another server is used.
    private static void Isolate(ProcessStartInfo start, string folder)
    {
        start.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "run");
        start.Environment["PULSE_STATE_PATH"] = Path.Combine(folder, "state");
        start.Environment["HOME"] = folder;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
    }

    /// <summary>The samples recorded so far, kept in memory as they arrive.</summary>
    public sealed class Recording : IDisposable
    {
        private readonly Process process;
        private readonly MemoryStream bytes = new();
        private readonly Task copying;

        public Recording(Process process)
        {
            this.process = process;
            process.BeginErrorReadLine();
            copying = Task.Run(() =>
            {
                var buffer = new byte[65536];
                int read;
                while ((read = process.StandardOutput.BaseStream.Read(buffer, 0, buffer.Length)) > 0)
                {
                    lock (bytes)
                    {
                        bytes.Write(buffer, 0, read);
                    }
                }
            });
        }

        /// <summary>Both channels, interleaved, as recorded so far.</summary>
        public float[] Samples()
        {
            byte[] copy;
            lock (bytes)
            {
                copy = bytes.ToArray();
            }
            var frames = copy.Length / (sizeof(float) * Channels);
            var samples = new float[frames * Channels];
            Buffer.BlockCopy(copy, 0, samples, 0, samples.Length * sizeof(float));
            return samples;
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
            process.WaitForExit();
            copying.Wait();
            process.Dispose();
        }
    }
}
