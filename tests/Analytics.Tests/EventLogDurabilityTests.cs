using Chopline.Collector;
using Xunit;

namespace Tallowin.Analytics.Tests;

/// <summary>What the next launch finds on disk after uploads, failures and quits: every record not yet taken, once.</summary>
[Collection(AnalyticsCollection.Name)]
public sealed class EventLogDurabilityTests : IDisposable
{
    private readonly TestClient client = new();

    public void Dispose() => client.Dispose();

    // The writer kept its map of written texts across saves and trimmed it before emptying it: after a
    // drain, every save threw until the log grew back, and a quit lost the records made since.
    [Theory]
    [InlineData(1_000)]
    [InlineData(20_000)]
    public void RecordsLoggedAfterADrainWithTheServerGoneAreOnDiskAtTheNextLaunch(int backlog)
    {
        var collected = Path.Combine(client.DataFolder, "collected.jsonl");
        var server = CollectorServer.Start(collected, TextWriter.Null);
        client.Start(s => s.ApiEndpoint = server.Endpoint);
        for (var n = 0; n < backlog; n++)
        {
            Analytics.LogEvent("backlog", new OrderedDictionary<string, object?> { ["n"] = n });
        }
        // Allows up to 7,200 frames for the drain. The server may only go away once nothing is
        // waiting, or the records left over would blur the check on those logged afterwards.
        Assert.True(client.StepUntil(() => client.Records.Count == 0, maxFrames: 60 * 120), $"{client.Records.Count} records still waiting");
        server.Dispose();
        for (var n = 0; n < 100; n++)
        {
            Analytics.LogEvent("after", new OrderedDictionary<string, object?> { ["n"] = n });
            client.Step();
        }

        using var next = client.NextLaunch();
        next.Start();

        var stored = next.Records.ToList();
        // Comparing the full sequence 0 to 99 catches a lost record, a repeated one and a changed
        // order alike.
        Assert.Equal(Enumerable.Range(0, 100), stored.Where(r => TestClient.TypeOf(r) == "after").Select(r => TestClient.Field(r, "n").GetInt32()));
        // A text found both in the collector's file and in the stored log would be uploaded a
        // second time.
        Assert.Empty(stored.Intersect(File.ReadAllLines(collected)));
        Assert.DoesNotContain(next.Messages, m => m.StartsWith("SaveEventLog: ", StringComparison.Ordinal));
    }

    // Uploads take records off the head and the journal says so in a line; the file is written whole
    // only now and then. Whatever happened, the next launch must find exactly the log in memory.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheLogOnDiskFollowsTheLogInMemoryThroughUploadsFailuresAndRefusals(int seed)
    {
        var random = new Random(seed);
        using var server = new LoopbackCollector
        {
            Rule = records => records.Any(r => r.Contains("poison", StringComparison.Ordinal)) ? 400 : Pick(random, 200, 200, 200, 500, 413),
        };
        client.Start(s =>
        {
            s.ApiEndpoint = server.Endpoint;
            s.PushInterval = 0.05f;
        });
        for (var n = 0; n < 2500; n++)
        {
            Analytics.LogEvent("backlog", new OrderedDictionary<string, object?> { ["n"] = n });
        }
        for (var frame = 0; frame < 600 || (frame < 6000 && server.Accepted.Count <= 2500); frame++)
        {
            for (var i = random.Next(3); i > 0; i--)
            {
                Analytics.LogEvent(random.Next(40) == 0 ? "poison" : "play", new OrderedDictionary<string, object?> { ["frame"] = frame });
            }
            client.Step();
            Analytics.SaveEventLog();
            // Batches the server took that the frame has not read yet have already left the disk.
            var taken = Analytics.state.www is { FromHead: true } request
                ? request.Unread.Where(a => a.Verdict == UploadVerdict.Accepted).Sum(a => a.Sent)
                : 0;
            Assert.Equal(client.Records.Skip(taken), client.ReadEventLogFile());
        }
        Assert.True(server.Accepted.Count > 2500, "the backlog did not drain");
    }

    [Fact]
    public void AHalfWrittenLastLineOfTheJournalIsIgnoredAndTheNextSaveWritesTheLogWhole()
    {
        var kept = LaunchWithJournal();
        // Imitates a write cut off midway: the text has neither a closing brace nor a line end.
        File.AppendAllText(client.JournalFile, "+{\"type\":\"half");

        using var next = client.NextLaunch();
        next.Start(s => s.LogLevel = LogLevel.FATAL);

        // The new launch appends records of its own, so only the first kept.Count entries are
        // compared with the old log.
        Assert.Equal(kept, next.Records.Take(kept.Count));
        Assert.DoesNotContain(next.Records, r => r.Contains("half", StringComparison.Ordinal));
        Assert.Single(next.Messages, m => m.StartsWith("LoadEventLog: 1 lines of", StringComparison.Ordinal));
        // The start must already have put the log back in order on disk, without the half line
        // that would otherwise sit in front of later journal entries.
        Assert.Equal(next.Records, next.ReadEventLogFile());
        Assert.False(File.Exists(next.JournalFile) && File.ReadAllText(next.JournalFile).Contains("half", StringComparison.Ordinal), "the half line is still in the journal");
    }

    [Fact]
    public void AJournalOfAnEarlierFileIsIgnored()
    {
        LaunchWithJournal();
        // A kill after a whole write's rename and before its journal was emptied: the file holds everything.
        var whole = client.ReadEventLogFile();
        // Replaces the file with the full log under another version while the journal stays as it
        // was. The journal's entries are thus in the file already, and applying them again would
        // duplicate records.
        using (var stream = File.Create(client.EventLogFile))
        {
            StringListFormat.Write(stream, whole, whole.Count, version: 4242);
        }

        using var next = client.NextLaunch();
        next.Start(s => s.LogLevel = LogLevel.FATAL);

        Assert.Equal(whole, next.Records.Take(whole.Count));
        // The one extra record is the new launch's own; install is not recorded again.
        Assert.Equal(whole.Count + 1, next.Records.Count);
        Assert.DoesNotContain(next.Log.Lines, l => l.Severity != Chopline.Engine.LogSeverity.Info);
    }

    [Fact]
    public void AnUnreadableLineInTheJournalIsSkippedWithOneLineAndTheRestKept()
    {
        var kept = LaunchWithJournal();
        var lines = File.ReadAllLines(client.JournalFile).ToList();
        // Goes in as the third line. The helper guarantees at least four lines, so two or more
        // valid ones follow it and must still be applied.
        lines.Insert(2, "?garbage");
        File.WriteAllText(client.JournalFile, string.Join("\n", lines) + "\n");

        using var next = client.NextLaunch();
        next.Start(s => s.LogLevel = LogLevel.FATAL);

        Assert.Equal(kept, next.Records.Take(kept.Count));
        Assert.Single(next.Messages, m => m.StartsWith("LoadEventLog: 1 lines of", StringComparison.Ordinal));
        // A third launch shows that the second one repaired the disk: the complaint does not come
        // back and the kept records are still there.
        using var third = next.NextLaunch();
        third.Start(s => s.LogLevel = LogLevel.FATAL);
        Assert.DoesNotContain(third.Messages, m => m.StartsWith("LoadEventLog: ", StringComparison.Ordinal));
        Assert.Equal(kept, third.Records.Take(kept.Count));
    }

    [Fact]
    public void AJournalThatCannotBeWrittenSaysSoOnceAndTheLogIsWrittenWholeOnceItCanBe()
    {
        LaunchWithJournal();
        File.Delete(client.JournalFile);
        // A folder under the journal's name makes opening it as a file fail, until the folder is
        // deleted below.
        Directory.CreateDirectory(client.JournalFile);

        for (var i = 0; i < 5; i++)
        {
            Analytics.LogEvent("while_broken");
            client.Step();
        }
        Directory.Delete(client.JournalFile);
        // Steps one frame past the retry interval, counted at sixty frames a second, so the next
        // save may try the disk again.
        client.Step(60 * (int)EventLogFile.RetryInterval + 1);
        Analytics.LogEvent("after");
        client.Step();

        Assert.Single(client.Messages, m => m.StartsWith("SaveEventLog: ", StringComparison.Ordinal));
        Assert.Equal(client.Records, client.ReadEventLogFile());
        // Records made while the journal was blocked must arrive once each, neither lost nor
        // doubled by the whole write.
        Assert.Equal(5, client.ReadEventLogFile().Count(r => TestClient.TypeOf(r) == "while_broken"));
    }

    // The first save wrote the file whole and deleted the journal beside a file that was missing or
    // unreadable: 50 of 50 journal records were destroyed.
    [Theory]
    [InlineData("missing")]
    [InlineData("unreadable")]
    public void AJournalWhoseFileIsGoneIsKeptAsideAndItsRecordsLoaded(string file)
    {
        var kept = LaunchWithJournal();
        var journal = File.ReadAllText(client.JournalFile);
        var inJournal = kept.Skip(StoredList.Read(new MemoryStream(File.ReadAllBytes(client.EventLogFile))).Items.Count).ToList();
        if (file == "missing")
        {
            File.Delete(client.EventLogFile);
        }
        else
        {
            File.WriteAllBytes(client.EventLogFile, new byte[] { 0, 1, 2, 3 });
        }

        using var next = client.NextLaunch();
        next.Start(s => s.LogLevel = LogLevel.FATAL);
        next.Step();

        Assert.NotEmpty(inJournal);
        Assert.Equal(inJournal, next.Records.Take(inJournal.Count));
        Assert.Equal(journal, File.ReadAllText(next.JournalFile + ".corrupt"));
        Assert.Single(next.Messages, m => m.Contains("continues an event log file that is missing or unreadable", StringComparison.Ordinal));
        Assert.Equal(next.Records, next.ReadEventLogFile());
    }

    // A journal named its file by version, count and length only: replayed onto a replaced file of the
    // same three, it dropped that file's records and added foreign ones.
    [Fact]
    public void AJournalIsNotReplayedOntoAReplacedFileOfTheSameCountAndLength()
    {
        LaunchWithJournal();
        // Another device's file: the same bytes but for its identifier, so version, count and length agree.
        var bytes = File.ReadAllBytes(client.EventLogFile);
        File.WriteAllBytes(client.EventLogFile, System.Text.Encoding.Latin1.GetBytes(System.Text.Encoding.Latin1.GetString(bytes).Replace("device-1", "device-2", StringComparison.Ordinal)));
        var replaced = StoredList.Read(new MemoryStream(File.ReadAllBytes(client.EventLogFile))).Items;
        Assert.NotEqual(bytes, File.ReadAllBytes(client.EventLogFile));

        using var next = client.NextLaunch();
        next.Start(s => s.LogLevel = LogLevel.FATAL);

        Assert.Equal(replaced, next.Records.Take(replaced.Count));
        Assert.DoesNotContain(next.Records.Skip(replaced.Count), r => r.Contains("journalled", StringComparison.Ordinal));
    }

    // A count of records sent edited from -30 to -70 dropped 40 records that were never sent.
    [Fact]
    public void ACountOfRecordsSentThatDoesNotFitTheLogIsRefusedWithOneLineAndNoRecordIsLost()
    {
        var kept = LaunchWithDrop();
        var lines = File.ReadAllLines(client.JournalFile);
        var drop = Array.FindIndex(lines, l => l.StartsWith('-'));
        var count = int.Parse(lines[drop][1..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        lines[drop] = "-" + (count + 2) + lines[drop][(1 + count.ToString(System.Globalization.CultureInfo.InvariantCulture).Length)..];
        File.WriteAllText(client.JournalFile, string.Join("\n", lines) + "\n");

        using var next = client.NextLaunch();
        next.Start(s => s.LogLevel = LogLevel.FATAL);

        Assert.Single(next.Messages, m => m.Contains("do not fit the log and were refused", StringComparison.Ordinal));
        Assert.Empty(kept.Except(next.Records));
    }

    // Journals written before the file's digest and the count after each drop still replay.
    [Fact]
    public void AJournalInTheEarlierFormReplaysAsBefore()
    {
        var kept = LaunchWithDrop();
        var stored = StoredList.Read(new MemoryStream(File.ReadAllBytes(client.EventLogFile)));
        var lines = File.ReadAllLines(client.JournalFile)
            .Select((l, i) => i == 0 ? "#base " + stored.Stamp.Legacy : l.StartsWith('-') ? l.Split(' ')[0] : l);
        File.WriteAllText(client.JournalFile, string.Join("\n", lines) + "\n");

        using var next = client.NextLaunch();
        next.Start(s => s.LogLevel = LogLevel.FATAL);

        Assert.Equal(kept, next.Records.Take(kept.Count));
        Assert.DoesNotContain(next.Messages, m => m.StartsWith("LoadEventLog: ", StringComparison.Ordinal));
    }

    /// <summary>A launch whose journal drops records that a server took, between records added; returns the log.</summary>
    private List<string> LaunchWithDrop()
    {
        using var server = new LoopbackCollector();
        client.Start(s =>
        {
            s.ApiEndpoint = server.Endpoint;
            s.LogLevel = LogLevel.FATAL;
        });
        Assert.True(client.StepUntil(() => server.Accepted.Count > 0 && !Analytics.state.isRequestRunning));
        for (var n = 0; n < 5; n++)
        {
            Analytics.LogEvent("journalled", new OrderedDictionary<string, object?> { ["n"] = n });
            client.Step();
        }
        Assert.Contains(File.ReadAllLines(client.JournalFile), l => l.StartsWith('-'));
        Assert.Equal(client.Records, client.ReadEventLogFile());
        return client.Records.ToList();
    }

    /// <summary>A launch whose log on disk is a file and a journal of several lines; returns the log.</summary>
    private List<string> LaunchWithJournal()
    {
        client.Start(s => s.LogLevel = LogLevel.FATAL);
        for (var n = 0; n < 5; n++)
        {
            // A step after each record spreads the saves over several frames, which is what gives
            // the journal several lines.
            Analytics.LogEvent("journalled", new OrderedDictionary<string, object?> { ["n"] = n });
            client.Step();
        }
        Assert.True(File.ReadAllLines(client.JournalFile).Length > 3, "the records did not go to the journal");
        Assert.Equal(client.Records, client.ReadEventLogFile());
        // Returns a copy, so later changes to the client's log do not alter what the caller
        // compares against.
        return client.Records.ToList();
    }

    /// <summary>
    /// Draws by position, so a status listed more than once is likelier: with 200 three times among
    /// five entries it comes up in about three of five draws.
    /// </summary>
    private static int Pick(Random random, params int[] statuses)
    {
        lock (random)
        {
            return statuses[random.Next(statuses.Length)];
        }
    }
}
