using System.Collections.Concurrent;
using System.Text.Json;
using Chopline.Collector;

namespace Tallowin.Analytics.Stress;

/// <summary>
/// The development collector in-process, keeping per run (the first part of the path) whether an
/// install record arrived and which numbered backlog records ("n") it took.
/// </summary>
public sealed class StressCollector : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-stress-collector-").FullName;
    private readonly ConcurrentDictionary<string, bool> installs = new();
    private readonly ConcurrentDictionary<string, ConcurrentBag<int>> numbered = new();
    private readonly CollectorServer server;

    public StressCollector()
    {
        server = CollectorServer.Start(Path.Combine(folder, "collected.jsonl"), TextWriter.Null);
        server.Taken += Count;
    }

    public string Endpoint(string run) => $"{server.Address}/{run}/eventv";

    public bool InstallArrived(string run) => installs.ContainsKey(run);

    /// <summary>The numbers of the backlog records this run's uploads carried, each as often as it came.</summary>
    public List<int> Numbered(string run) => numbered.TryGetValue(run, out var bag) ? bag.ToList() : new List<int>();

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void Count(string path, IReadOnlyList<string> records)
    {
        var run = path.Split('/')[0];
        foreach (var text in records)
        {
            using var record = JsonDocument.Parse(text);
            if (record.RootElement.TryGetProperty("type", out var type) && type.GetString() == "install")
            {
                installs[run] = true;
            }
            if (record.RootElement.TryGetProperty("n", out var n))
            {
                numbered.GetOrAdd(run, _ => new ConcurrentBag<int>()).Add(n.GetInt32());
            }
        }
    }
}
