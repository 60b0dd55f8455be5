using System.IO.Hashing;
using System.Text;

namespace Chopline.Collector;

/// <summary>
/// One accepted record, as the stores keep it: the typed fields the dashboard asks about, read once at
/// arrival, and the record's compact one-line JSON. Texts are UTF-8 slices of the upload (copies only
/// where the record escaped them), so a record costs no strings on its way to the store.
/// </summary>
public sealed class StoredRecord
{
    /// <summary>Tells a record from every other: a hash of its compact text, which carries its session and its time to the millisecond.</summary>
    public Guid Key { get; set; }
    public DateTime Received { get; set; }
    public ReadOnlyMemory<byte> Json { get; set; }

    /// <summary>The record's own time, milliseconds since 1970 (UTC).</summary>
    public long? Time { get; set; }
    public ReadOnlyMemory<byte>? Type { get; set; }
    public ReadOnlyMemory<byte>? Session { get; set; }
    public ReadOnlyMemory<byte>? Device { get; set; }
    public ReadOnlyMemory<byte>? AppId { get; set; }
    public ReadOnlyMemory<byte>? Version { get; set; }
    public ReadOnlyMemory<byte>? System { get; set; }
    public int? SystemVersion { get; set; }
    public int? Level { get; set; }
    public long? Score { get; set; }
    public int? Duration { get; set; }
    public ReadOnlyMemory<byte>? AdType { get; set; }
    public ReadOnlyMemory<byte>? AdSource { get; set; }
    public ReadOnlyMemory<byte>? Installer { get; set; }

    /// <summary>Coins a record moved, the balance after, and what they moved for: the item bought, or where they came from.</summary>
    public long? Amount { get; set; }
    public long? Balance { get; set; }
    public ReadOnlyMemory<byte>? Item { get; set; }

    /// <summary>How far into the level a failure came, in percent of its slices.</summary>
    public int? Progress { get; set; }

    /// <summary>The A/B test groups, "name=group" pairs each after <see cref="AbSeparator"/>.</summary>
    public ReadOnlyMemory<byte>? AbGroups { get; set; }

    /// <summary>Between A/B pairs: a control character, which no test name carries.</summary>
    public const byte AbSeparator = 0x1F;

    public string JsonText => Encoding.UTF8.GetString(Json.Span);

    /// <summary>The key of a record's compact UTF-8 text.</summary>
    public static Guid KeyOf(ReadOnlySpan<byte> compact) => new(XxHash128.Hash(compact));

    public DateTime? TimeUtc => Time is { } ms ? DateTime.UnixEpoch.AddMilliseconds(ms) : null;
}
