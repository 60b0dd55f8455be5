using System.Security.Cryptography;

namespace Chopline.Collector;

/// <summary>
/// One accepted record, as the stores keep it: the typed fields the dashboard asks about, taken from
/// the record at arrival, and the record's compact one-line JSON.
/// </summary>
public sealed class StoredRecord
{
    /// <summary>Tells a record from every other: a hash of its compact text, which carries its session and its time to the millisecond.</summary>
    public required Guid Key { get; init; }
    public required DateTime Received { get; init; }
    public required string Json { get; init; }
    public DateTime? Time { get; set; }
    public string? Type { get; set; }
    public string? Session { get; set; }
    public string? Device { get; set; }
    public string? AppId { get; set; }
    public string? Version { get; set; }
    public string? System { get; set; }
    public int? SystemVersion { get; set; }
    public int? Level { get; set; }
    public long? Score { get; set; }
    public int? Duration { get; set; }
    public string? AdType { get; set; }
    public string? AdSource { get; set; }
    public string? Installer { get; set; }

    /// <summary>The A/B test groups, "name=group" pairs each after <see cref="AbSeparator"/>.</summary>
    public string? AbGroups { get; set; }

    /// <summary>The key of a record's compact UTF-8 text: the first half of its SHA-256.</summary>
    public static Guid KeyOf(ReadOnlySpan<byte> compact)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(compact, hash);
        return new Guid(hash[..16]);
    }

    /// <summary>Between A/B pairs: a control character, which no test name carries.</summary>
    public const char AbSeparator = '\u001F';
}
