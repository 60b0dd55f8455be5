namespace Chopline.Collector;

/// <summary>
/// Which shard's server takes a record, by the Distributed table's own rule: the hash of the record's
/// device modulo the sum of the shards' weights, each shard taking as many remainders as its weight, in
/// the order of the shards' numbers. Inserting into each shard's table directly, the collector spares the
/// Distributed table's second hop, and a record still meets its other copies on one shard.
/// </summary>
public sealed class ShardRoute
{
    /// <summary>The Distributed table's engine as the server shows it, when its rule is the one computed here.</summary>
    public const string Engine = "Distributed(chopline, chopline, records_local, cityHash64(ifNull(udid, '')))";

    private readonly int[] shardOfSlot;

    /// <param name="shards">Each shard's weight and the servers that hold its table, in the order of the shards' numbers.</param>
    public ShardRoute(IReadOnlyList<(int Weight, IReadOnlyList<Uri> Servers)> shards)
    {
        Servers = shards.Select(s => s.Servers).ToList();
        shardOfSlot = shards.SelectMany((s, i) => Enumerable.Repeat(i, s.Weight)).ToArray();
    }

    /// <summary>The servers of each shard, by its place in the order.</summary>
    public IReadOnlyList<IReadOnlyList<Uri>> Servers { get; }

    /// <summary>The place of the shard that holds the records of this device (none is the empty text).</summary>
    public int ShardOf(ReadOnlyMemory<byte>? device) => shardOfSlot[(int)(CityHash.Hash64(device is { } d ? d.Span : default) % (ulong)shardOfSlot.Length)];

    /// <summary>
    /// The route for these servers from what each says of the cluster (its shard's number, every shard's
    /// number and weight, and the Distributed table's engine), or null when the table shards by another
    /// rule or some shard has none of these servers: then only the Distributed table knows where a record goes.
    /// </summary>
    public static ShardRoute? From(IEnumerable<(Uri Server, ClusterView View)> answers)
    {
        var views = answers.ToList();
        if (views.Count == 0 || views.Any(v => v.View.Engine != Engine || !v.View.Weights.Order().SequenceEqual(views[0].View.Weights.Order())))
        {
            return null;
        }
        var weights = views[0].View.Weights.OrderBy(w => w.Shard).ToList();
        var shards = weights.Select(w => (w.Weight, (IReadOnlyList<Uri>)views.Where(v => v.View.Own == w.Shard).Select(v => v.Server).ToList())).ToList();
        return shards.Any(s => s.Item2.Count == 0 || s.Weight <= 0) ? null : new ShardRoute(shards);
    }

    /// <summary>The query that asks a server for its <see cref="ClusterView"/>: its own shard, each shard's weight, the table's engine.</summary>
    public const string Question = """
        SELECT anyIf(shard_num, is_local = 1), groupUniqArray((shard_num, shard_weight)),
            (SELECT any(engine_full) FROM system.tables WHERE database = 'chopline' AND name = 'records')
        FROM system.clusters WHERE cluster = 'chopline'
        """;

    /// <summary>What one server says of the cluster: its own shard's number (0 for none), each shard's number and weight, the Distributed table's engine.</summary>
    public sealed record ClusterView(int Own, IReadOnlyList<(int Shard, int Weight)> Weights, string Engine);
}
