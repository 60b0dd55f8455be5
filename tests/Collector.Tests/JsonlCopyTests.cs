using System.Text;
using Xunit;

namespace Chopline.Collector.Tests;

/// <summary>The copy reopened after a crash knows its records, and drops a last line the crash cut short.</summary>
public sealed class JsonlCopyTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-collector-copy-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("", "")]
    [InlineData("{\"a\":1}\n", "{\"a\":1}\n")]
    // A kill during a write leaves half a line, never stored: it goes, and the record is written whole when sent again.
    [InlineData("{\"a\":1}\n{\"b\":", "{\"a\":1}\n")]
    [InlineData("{\"b\":", "")]
    public void AReopenedCopyWritesOnlyWhatItLacks(string before, string kept)
    {
        var path = Path.Combine(folder, "copy.jsonl");
        File.WriteAllText(path, before);

        using (var copy = new JsonlCopy(path, 1000))
        {
            Assert.Equal(kept, File.ReadAllText(path));
            copy.Append(new[] { Record("{\"a\":1}"), Record("{\"b\":2}"), Record("{\"b\":2}") });
        }

        Assert.Equal(new[] { "{\"a\":1}", "{\"b\":2}" }, File.ReadAllLines(path).Order(StringComparer.Ordinal));
    }

    private static StoredRecord Record(string json) => new() { Key = StoredRecord.KeyOf(Encoding.UTF8.GetBytes(json)), Received = DateTime.UtcNow, Json = Encoding.UTF8.GetBytes(json) };
}
