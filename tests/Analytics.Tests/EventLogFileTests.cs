/*
 * Checks how the analytics client keeps its event log and user properties on disk: what a launch
 * loads, reports or sets aside, and what saves, pauses, quits and failed writes leave behind.
 * Several tests put prepared bytes on disk, start the client, and compare its records in memory
 * and its messages with the files. Two others drive the log writer directly and wait until it is
 * idle before they read its output. A first launch adds an install record and then a session_start
 * record behind whatever was stored, which is why both appear in so many expected lists.
 */
using Xunit;

namespace Tallowin.Analytics.Tests;

/// <summary>
/// The collection keeps these tests from running beside others that use the client, whose state is
/// static.
/// </summary>
[Collection(AnalyticsCollection.Name)]
public sealed class EventLogFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so every case gets its own client
    /// and disposes of it.
    /// </summary>
    private readonly TestClient client = new();

    public void Dispose() => client.Dispose();

    /// <summary>
    /// A missing file is normal on a first launch, so its line depends on the log level, and even
    /// at DEBUG it reaches the engine's log as Info. An unreadable file is treated differently and
    /// gives its line even at FATAL.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.DEBUG, true)]
    [InlineData(LogLevel.WARNING, false)]
    public void MissingFilesAreReportedOnlyAtDebug(LogLevel level, bool reported)
    {
        client.Start(s => s.LogLevel = level);

        Assert.Equal(reported, client.Messages.Any(m => m.StartsWith("LoadEventLog: Could not find file", StringComparison.Ordinal)));
        Assert.Equal(reported, client.Messages.Any(m => m.StartsWith("LoadUserProperties: Could not find file", StringComparison.Ordinal)));
        Assert.DoesNotContain(client.Log.Lines, l => l.Severity != Chopline.Engine.LogSeverity.Info);
        Assert.Equal(new[] { "install", "session_start" }, client.Records.Select(TestClient.TypeOf));
    }

    /// <summary>
    /// Each entry is a case name and the bytes put in place of both stored files. The empty case is
    /// a file that exists with no bytes, which counts as unreadable and not as missing. The last
    /// case claims 1000 items in a list that was written with one.
    /// </summary>
    public static TheoryData<string, byte[]> BadContents => new()
    {
        { "truncated", ReferenceFormatter.Write(new List<string> { "{\"a\":1}", "{\"b\":2}" })[..70] },
        { "random bytes", new byte[] { 0x13, 0x37, 0xC0, 0xFF, 0xEE, 0x00, 0x01 } },
        { "another shape", ReferenceFormatter.Write(new Dictionary<string, int> { ["x"] = 1 }) },
        { "empty", Array.Empty<byte>() },
        { "a size beyond its slots", WithSize(ReferenceFormatter.Write(new List<string> { "{}" }), 1000) },
    };

    private static byte[] OwnList(string[] items, int capacity)
    {
        var stream = new MemoryStream();
        StringListFormat.Write(stream, items, capacity);
        return stream.ToArray();
    }

    // The list's "_size" member follows the reference to its array (record 9, id 2) in both writers.
    private static byte[] WithSize(byte[] list, int size)
    {
        // The searched bytes end with a size of 1, so the list passed in must hold exactly one
        // item. Adding 5 skips the record byte and the four bytes of the id, and lands on the
        // size. The array is changed in place and returned.
        var at = list.AsSpan().IndexOf(new byte[] { 9, 2, 0, 0, 0, 1, 0, 0, 0 }) + 5;
        BitConverter.GetBytes(size).CopyTo(list, at);
        return list;
    }

    // A list cleared after a large backlog keeps its capacity: 300 bytes claiming 100,000,000 slots
    // used to cost 800 MB to load. A size counting null items is as cheap: they take no room in the file.
    [Theory]
    [InlineData(1)]
    [InlineData(50_000_000)]
    public void AHugeCapacityCostsNoMoreThanTheFile(int size)
    {
        // The file holds one text but claims 100,000,000 slots, and in the second case also
        // 50,000,000 items, of which all but the first are null.
        var file = WithSize(OwnList(new[] { "{\"type\":\"old\"}" }, 100_000_000), size);
        File.WriteAllBytes(client.EventLogFile, file);
        // Taken after the file's bytes are built, so only the read is measured. The counter covers
        // this thread alone, which works because the read runs on it.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var read = StringListFormat.Read(new MemoryStream(file));

        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
        // The null items are not returned: even with a claimed size of 50,000,000 the result is
        // the one real text.
        Assert.Equal("old", TestClient.TypeOf(Assert.Single(read)));
        client.Start();
        Assert.Equal(new[] { "old", "install", "session_start" }, client.Records.Select(TestClient.TypeOf));
    }

    [Fact]
    public void StoredTextsThatAreNotJsonObjectsGoToTheSideFileWithOneLine()
    {
        // The fourth text begins with a complete object, but what trails it makes the whole text
        // invalid, so three of the five are rejected and the two good ones keep their order.
        File.WriteAllBytes(client.EventLogFile, ReferenceFormatter.Write(new List<string> { "{\"type\":\"kept\"}", "not json", "[1,2]", "{\"a\":1} trailing", "{\"type\":\"also\"}" }));

        client.Start(s => s.LogLevel = LogLevel.FATAL);

        Assert.Equal(new[] { "kept", "also", "install", "session_start" }, client.Records.Select(TestClient.TypeOf));
        Assert.Single(client.Messages, m => m.StartsWith("LoadEventLog: 3 stored texts are not JSON objects", StringComparison.Ordinal));
        client.SettleFiles();
        // Each line of the side file is a JSON object of its own, with the rejected text as the
        // string in its "record" member, so texts that are not JSON survive unchanged.
        var aside = File.ReadAllLines(Path.Combine(client.DataFolder, Analytics.REJECTED_FILE))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("record").GetString());
        Assert.Equal(new[] { "not json", "[1,2]", "{\"a\":1} trailing" }, aside);
    }

    [Fact]
    public void TemporaryFilesOfInterruptedSavesAreRemovedAtStart()
    {
        // The number in a temporary file's name is the id of the process that was saving. Files
        // with another process's id go, while the one with this process's id must stay, as it
        // could belong to a save in progress.
        var dead = Path.Combine(client.DataFolder, "." + Analytics.EVENT_LOG_FILE + ".999999999.tmp");
        var deadProperties = Path.Combine(client.DataFolder, "." + Analytics.USER_PROPERTIES_FILE + ".999999999.tmp");
        var running = Path.Combine(client.DataFolder, "." + Analytics.EVENT_LOG_FILE + "." + Environment.ProcessId + ".tmp");
        foreach (var file in new[] { dead, deadProperties, running })
        {
            File.WriteAllText(file, "half a save");
        }

        client.Start();

        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(deadProperties));
        Assert.True(File.Exists(running));
    }

    // A folder where the file should be made every later save fail without a word.
    [Fact]
    public void ASaveThatCannotWriteSaysSoOncePerFailureAndKeepsTheRecords()
    {
        // A folder at the log's own path makes every write of the file fail until it is deleted
        // below.
        Directory.CreateDirectory(client.EventLogFile);
        client.Start(s => s.LogLevel = LogLevel.FATAL);

        for (var i = 0; i < 5; i++)
        {
            Analytics.LogEvent("kept");
            Analytics.SaveEventLog();
            client.SettleFiles();
        }

        Assert.Single(client.Messages, m => m.StartsWith("SaveEventLog: ", StringComparison.Ordinal));
        // Install, session_start and the five events: failed saves drop nothing, so the first save
        // after the folder is gone can write all seven.
        Assert.Equal(7, client.Records.Count);
        Directory.Delete(client.EventLogFile);
        Analytics.SaveEventLog();
        Assert.Equal(client.Records, client.ReadEventLogFile());
    }

    [Fact]
    public void TheInstallFlagIsSetOnlyOnceTheInstallRecordIsOnDisk()
    {
        client.Start();

        // Straight after the start the flag is still unset. Were it set before the write, a kill
        // in between would leave the flag without an install record on disk.
        Assert.Equal(0, client.Store.GetInt("INSTALL_LOGGED"));
        client.Step();

        Assert.Equal("install", TestClient.TypeOf(client.ReadEventLogFile()[0]));
        Assert.Equal(1, client.Store.GetInt("INSTALL_LOGGED"));
    }

    // The first upload of a launch would otherwise copy the whole backlog to save the launch's first records.
    [Fact]
    public void EveryLaunchWritesItsFirstRecordsAtStart()
    {
        client.Start();
        client.Step();
        using var next = client.NextLaunch();

        // No frame runs between this start and the read below, so the records can only have been
        // written by the start itself.
        next.Start();

        Assert.Equal("session_start", TestClient.TypeOf(next.Records[^1]));
        Assert.Equal(next.Records, next.ReadEventLogFile());
    }

    // The writer reuses its snapshot arrays: a shorter log saved after a longer one must not carry its tail.
    [Fact]
    public void SavesOfAShrinkingAndGrowingLogHoldOnlyTheirOwnRecords()
    {
        var writer = new EventLogWriter(client.EventLogFile, client.JournalFile, Path.Combine(client.DataFolder, Analytics.REJECTED_FILE), null, false, 0);
        var log = new EventQueue(16);
        // The counts shrink, reach zero and grow past the queue's initial 16. Going from 10 to 3,
        // a reused array could still hold seven old texts; each text names its own count, so a
        // leftover would show.
        foreach (var count in new[] { 10, 3, 0, 7, 17, 2 })
        {
            // A save overtaken before it is written hands its array back as well.
            writer.Rewrite(writer.Snapshot(log), log.Capacity);
            log.Clear();
            foreach (var i in Enumerable.Range(0, count))
            {
                log.Add($"{{\"count\":{count},\"i\":{i}}}");
            }
            writer.Rewrite(writer.Snapshot(log), log.Capacity);
            // The writer works in the background, so the file may be read only once it is idle.
            Assert.True(writer.WaitUntilIdle(TimeSpan.FromSeconds(10)));

            using var stream = File.OpenRead(client.EventLogFile);
            Assert.Equal(log, StringListFormat.Read(stream));
        }
    }

    // The journal's text is encoded piece by piece into a reused buffer: a character split between two
    // pieces must still come out whole.
    [Fact]
    public void JournalLinesKeepCharactersOutsideTheBasicPlaneWhole()
    {
        var writer = new EventLogWriter(client.EventLogFile, client.JournalFile, Path.Combine(client.DataFolder, Analytics.REJECTED_FILE), null, false, 0);
        var log = new EventQueue(16);
        // Writes an empty log first, so that the journal has a file to continue.
        writer.Rewrite(writer.Snapshot(log), log.Capacity);
        // Each of the 50 characters is a surrogate pair, two chars in memory and four bytes in
        // UTF-8. With 2000 records the text comes to over 400 KB, and the growing digits of the
        // index shift where the pairs fall.
        var knives = string.Concat(Enumerable.Repeat("\U0001F52A", 50));
        var records = Enumerable.Range(0, 2000).Select(i => $"{{\"i\":{i},\"t\":\"{knives}\"}}").ToArray();
        writer.Journal(0, records);
        Assert.True(writer.WaitUntilIdle(TimeSpan.FromSeconds(10)));

        // Strict decoding throws on broken bytes, and the comparison below catches a replacement
        // character, which would decode without error. The first line is skipped because it names
        // the file the journal continues.
        var text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(File.ReadAllBytes(client.JournalFile));
        Assert.Equal(records.Select(r => "+" + r), text.Split('\n').Skip(1).Take(records.Length));
    }

    [Theory]
    [MemberData(nameof(BadContents))]
    public void UnreadableFilesGiveTheirLineAtEveryLevelAndAreSetAsideWhole(string what, byte[] content)
    {
        File.WriteAllBytes(client.EventLogFile, content);
        File.WriteAllBytes(client.UserPropertiesFile, content);

        client.Start(s => s.LogLevel = LogLevel.FATAL);
        Analytics.SaveEventLog();

        // Written as a plain truth check so that a failure shows the name of the case.
        Assert.True(client.Messages.Count(m => m.StartsWith("LoadEventLog: ", StringComparison.Ordinal)) == 1, what);
        Assert.Single(client.Messages, m => m.StartsWith("LoadUserProperties: ", StringComparison.Ordinal));
        Assert.Equal(new[] { "install", "session_start" }, client.Records.Select(TestClient.TypeOf));
        Assert.Empty(Analytics.state.userProperties);
        // The copy set aside must match byte for byte, although the save has already put a new log
        // at the original path.
        Assert.Equal(content, File.ReadAllBytes(client.EventLogFile + ".corrupt"));
        Assert.Equal(content, File.ReadAllBytes(client.UserPropertiesFile + ".corrupt"));
        Assert.Equal(client.Records, client.ReadEventLogFile());
    }

    [Fact]
    public void StoredRecordsComeFirstIncludingThoseWrittenByTheReferenceWriter()
    {
        // A capacity of 8 with one item leaves seven empty slots in the stored array, which must
        // not turn into records.
        File.WriteAllBytes(client.EventLogFile, ReferenceFormatter.Write(new List<string>(8) { "{\"type\":\"old\"}" }));

        client.Start();

        Assert.Equal(new[] { "old", "install", "session_start" }, client.Records.Select(TestClient.TypeOf));
    }

    [Fact]
    public void PausingWritesTheFileAndResumingDoesNotReadIt()
    {
        client.Start();
        client.Step();
        Analytics.LogEvent("before_pause");

        client.Backend.IsPaused = true;
        client.Step();
        var saved = client.ReadEventLogFile();
        // Swaps in a foreign file during the pause: if resuming read the disk, its record would
        // show up in memory.
        File.WriteAllBytes(client.EventLogFile, ReferenceFormatter.Write(new List<string> { "{\"type\":\"elsewhere\"}" }));
        client.Backend.IsPaused = false;
        client.Step();

        // Compared after the resume, so it shows both that the pause saved every record and that
        // resuming added none.
        Assert.Equal(client.Records, saved);
        Assert.Equal("before_pause", TestClient.TypeOf(saved[^1]));
        Assert.DoesNotContain(client.Records, r => r.Contains("elsewhere"));
    }

    [Fact]
    public void QuittingWritesTheFile()
    {
        client.Start();
        // No frame runs after this event, so the shutdown has to save it without help from a
        // frame.
        Analytics.LogEvent("last");

        client.Host.Shutdown();

        Assert.Equal("last", TestClient.TypeOf(client.ReadEventLogFile()[^1]));
    }

    [Fact]
    public void AFailedSaveSaysWhyAndKeepsTheRecords()
    {
        // An ordinary file stands where the data folder's parent should be, so neither the folder
        // nor anything in it can be created.
        var blocker = Path.Combine(client.DataFolder, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var broken = new TestClient(Path.Combine(blocker, "data"));
        broken.Start();

        Analytics.SaveEventLog();
        broken.SettleFiles();
        Analytics.SetUserID("u");

        Assert.Contains(broken.Messages, m => m.StartsWith("SaveEventLog: ", StringComparison.Ordinal));
        Assert.Contains(broken.Messages, m => m.StartsWith("SaveUserProperties: ", StringComparison.Ordinal));
        Assert.Equal(new[] { "install", "session_start" }, broken.Records.Select(TestClient.TypeOf));
        // The property is kept in memory even though saving it failed.
        Assert.Equal("u", Analytics.state.userProperties["user_id"]);
    }
}
