using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>
/// A small population from the real game and its analytics client: a few seeds, each a player who
/// launches the built game headless on some days (its clock started on that day, its records those of
/// a device of its own), its records caught by a first collector and uploaded to the collector under
/// test (one batch twice, as a client whose answer was lost). Each carries the player's group of the
/// game's own A/B test. The same records go to a
/// collector over the two-shard cluster when a test first asks for that store, and to collectors that
/// build their daily roll-ups while some records come late, sent again and across a restart.
/// </summary>
public sealed class Population : IDisposable
{
    public const string Test = Chopline.Game.EasyStartTest.Name;
    public static readonly DateOnly FirstDay = new(2026, 3, 2);

    /// <summary>The player whose wallet starts with coins, and how many; every other starts empty.</summary>
    public const int Saver = 3;
    public const int SaverCoins = 2600;

    // A player's seed and the days, counted from the first, on which they play.
    private static readonly (int Seed, int[] Days)[] Players =
    {
        (1, new[] { 0, 1 }), (2, new[] { 0, 3 }), (3, new[] { 0, 1, 7 }), (4, new[] { 0 }), (5, new[] { 1, 2 }), (6, new[] { 0, 7 }),
    };

    private readonly string folder = Directory.CreateTempSubdirectory("chopline-population-").FullName;
    private readonly Lazy<(Cluster Cluster, CollectorServer Server)> onCluster;
    private readonly Dictionary<string, Lazy<CollectorServer>> rolledUp;
    private readonly ConcurrentBag<Cluster> clusters = new();

    public Population()
    {
        var launches = Play();
        // The client sends at least once: a batch in flight when a launch quit comes again with the next launch.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Records = launches.SelectMany(launch => Parsed(launch.Key, launch.Value.Where(seen.Add).ToList())).ToList();
        // This one never builds roll-ups: its pages read the records only.
        Server = CollectorServer.Start(Path.Combine(folder, "events.jsonl"), TextWriter.Null, "--rollups-every", "0");
        Upload(Server, Records);
        rolledUp = new()
        {
            ["duckdb rolled up"] = new(() => RolledUp("rolled", rebuilt: false)),
            ["duckdb rebuilt"] = new(() => RolledUp("rebuilt", rebuilt: true)),
            ["clickhouse rolled up"] = new(() => RolledUp("cluster-rolled", rebuilt: false, OwnCluster().CollectorOptions())),
            ["clickhouse rebuilt"] = new(() => RolledUp("cluster-rebuilt", rebuilt: true, OwnCluster().CollectorOptions())),
        };
        onCluster = new Lazy<(Cluster, CollectorServer)>(() =>
        {
            var cluster = OwnCluster();
            var server = CollectorServer.Start(Path.Combine(folder, "cluster.jsonl"), TextWriter.Null, cluster.CollectorOptions());
            Upload(server, Records);
            return (cluster, server);
        });
    }

    /// <summary>Every record as the collector under test was sent it, each once.</summary>
    public IReadOnlyList<JsonObject> Records { get; }

    public CollectorServer Server { get; }

    public static DashboardFilter Everything => new(FirstDay, FirstDay.AddDays(10), null);

    /// <summary>
    /// The collector that took the records into that store: duckdb (read from the records only),
    /// "duckdb rolled up", "duckdb rebuilt" (see <see cref="RolledUp"/>), clickhouse, or "clickhouse rolled
    /// up" and "clickhouse rebuilt" (each on a cluster of its own; skipped without the cluster's server).
    /// </summary>
    public CollectorServer On(string store)
    {
        if (store == "duckdb")
        {
            return Server;
        }
        if (store.StartsWith("clickhouse", StringComparison.Ordinal))
        {
            Cluster.SkipUnlessInstalled();
        }
        if (rolledUp.TryGetValue(store, out var rolled))
        {
            return rolled.Value;
        }
        return onCluster.Value.Server;
    }

    public void Dispose()
    {
        foreach (var rolled in rolledUp.Values.Where(r => r.IsValueCreated))
        {
            rolled.Value.Dispose();
        }
        if (onCluster.IsValueCreated)
        {
            onCluster.Value.Server.Dispose();
        }
        foreach (var cluster in clusters)
        {
            cluster.Dispose();
        }
        Server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Each launch's records, by "seed-day".</summary>
    private Dictionary<string, List<string>> Play()
    {
        var caught = new ConcurrentDictionary<string, ConcurrentQueue<string>>();
        using (var capture = CollectorServer.Start(Path.Combine(folder, "caught.jsonl"), TextWriter.Null))
        {
            capture.Taken += (path, records) =>
            {
                var queue = caught.GetOrAdd(path.Split('/')[0], _ => new ConcurrentQueue<string>());
                foreach (var record in records)
                {
                    queue.Enqueue(record);
                }
            };
            Parallel.ForEach(Players, player =>
            {
                var data = Path.Combine(folder, "player" + player.Seed);
                if (player.Seed == Saver)
                {
                    // A player who brings coins to spend: the few levels of a short run earn too few for a knife.
                    Directory.CreateDirectory(data);
                    File.WriteAllText(Path.Combine(data, "settings.json"), "{\"ints\":{\"coins\":" + SaverCoins.ToString(CultureInfo.InvariantCulture) + "}}");
                }
                foreach (var day in player.Days)
                {
                    // At 0.8 skill the built-in player both fails, taking some continues, and wins levels.
                    var (exit, _, errors) = ChildProcess.Run("chopline.dll", new[]
                    {
                        "--headless", "--autoplay", "--autoplay-skill", "0.8", "--frames", "24000",
                        "--seed", Seed(player.Seed, day).ToString(CultureInfo.InvariantCulture),
                        "--data-dir", data,
                        "--clock-start", FirstDay.AddDays(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "T09:00:00Z",
                        "--device-id", Device(player.Seed),
                        "--analytics-endpoint", $"{capture.Address}/{player.Seed}-{day}/eventv",
                    }, timeoutSeconds: 120);
                    Assert.True(exit == 0, $"the game exited with {exit}: {errors}");
                }
            });
        }
        return caught.ToDictionary(launch => launch.Key, launch => launch.Value.ToList());
    }

    // A launch's game seed. The group of a seeded run's A/B test follows from its first launch's seed, and
    // near seeds draw near numbers, so the players' first seeds lie far apart and both groups have players.
    private static int Seed(int player, int day) => player * 20 - 10 + day;

    public static string Device(int seed) => "player-" + seed.ToString(CultureInfo.InvariantCulture);

    private static IEnumerable<JsonObject> Parsed(string launch, List<string> records)
    {
        var seed = int.Parse(launch.Split('-')[0], CultureInfo.InvariantCulture);
        foreach (var record in records.Select(r => JsonNode.Parse(r)!.AsObject()))
        {
            Assert.Equal(Device(seed), (string?)record["udid"]);
            yield return record;
        }
    }

    /// <summary>
    /// A collector whose roll-ups were built before a third of the first two days' records came, late,
    /// with a batch sent again; then a pass stopped after the first day's rebuild, so that day's build
    /// holds records newer than the pass that last ended; then a restart. Rebuilt: every dirty day built
    /// after the restart, and then a third of the eighth day's records come late too.
    /// </summary>
    private CollectorServer RolledUp(string name, bool rebuilt, params string[] store)
    {
        List<JsonObject> Late(int day) => Records.Where((r, i) => PopulationCounts.Day(r) == FirstDay.AddDays(day) && i % 3 == 0).ToList();
        var late = Late(0).Concat(Late(1)).ToList();
        var later = rebuilt ? Late(7) : new List<JsonObject>();
        var output = Path.Combine(folder, name + ".jsonl");
        var server = CollectorServer.Start(output, TextWriter.Null, store.Append("--rollups-every").Append("0").ToArray());
        try
        {
            Upload(server, Records.Except(late).Except(later).ToList());
            Assert.NotEmpty(server.Rollups!.BuildDirty());
            Upload(server, late.Concat(Records.Take(40)).ToList());
            Assert.Equal(new[] { FirstDay }, ((IRollupStore)server.Store).BuildDirty(new CancellationToken(canceled: true)));
        }
        finally
        {
            server.Dispose();
        }
        server = CollectorServer.Start(output, TextWriter.Null, store.Append("--rollups-every").Append("0").ToArray());
        if (rebuilt)
        {
            // The embedded store counts again what its stopped pass built past where the last whole pass
            // ended; the cluster's counts of inserted rows still say the first day is built.
            var dirty = store.Length == 0 ? new[] { FirstDay, FirstDay.AddDays(1) } : new[] { FirstDay.AddDays(1) };
            Assert.Equal(dirty, server.Rollups!.BuildDirty());
            Upload(server, later);
        }
        return server;
    }

    /// <summary>A cluster of a collector's own, stopped with the population.</summary>
    private Cluster OwnCluster()
    {
        var cluster = Cluster.Start();
        clusters.Add(cluster);
        return cluster;
    }

    private static void Upload(CollectorServer server, IReadOnlyList<JsonObject> records)
    {
        using var http = new HttpClient();
        var batches = records.Chunk(40).ToList();
        foreach (var batch in batches.Append(batches[0]))
        {
            var datas = "[" + string.Join(",", batch.Select(r => r.ToJsonString())) + "]";
            using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["datas"] = datas });
            using var answer = http.PostAsync(server.Endpoint + "5", form).GetAwaiter().GetResult();
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
    }
}

[CollectionDefinition(Name)]
public sealed class PopulationCollection : ICollectionFixture<Population>
{
    public const string Name = "population";
}
