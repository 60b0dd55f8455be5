/*
 * Checks that settings survive on disk and that damaged files and failing saves are handled with
 * few log lines. A store reads its file when it is constructed and writes on Save or SaveWhenDue,
 * so the tests open a second store on the same path to see what really reached the disk. Tests of
 * bad input write the file first and construct the store after. Many of them count log lines, so a
 * new message on any of these paths can break them.
 */
using System.Text;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each has a folder and a log
    /// of its own, and the line counts start from zero.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-settings-").FullName;
    private readonly EngineLog log = new(toConsole: false);

    private string FilePath => Path.Combine(folder, "settings.json");

    [Fact]
    public void ValuesSurviveAReopen()
    {
        var store = new SettingsStore(FilePath, log);
        store.SetInt("coins", 120);
        store.SetFloat("volume", 0.25f);
        store.SetInt("key with spaces and \"quotes\"", -3);
        store.Save();

        var reopened = new SettingsStore(FilePath, log);
        Assert.Equal(120, reopened.GetInt("coins"));
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
        Assert.Equal(-3, reopened.GetInt("key with spaces and \"quotes\""));
        Assert.Equal(7, reopened.GetInt("missing", 7));
        // Saving goes through a temporary file beside the settings; none may be left once it has
        // succeeded.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    // A kill during a save left .settings.json.PID.tmp behind for good.
    [Fact]
    public void TemporaryFilesOfInterruptedSavesAreRemovedAtStartButNotThoseOfARunningProcess()
    {
        // The number in the name is a process id. This one is above what Linux hands out, so no
        // running process can own the file.
        var dead = Path.Combine(folder, ".settings.json.999999999.tmp");
        // The test's own process id is certain to be running, so this file must be taken for a
        // save in progress and left alone.
        var running = Path.Combine(folder, $".settings.json.{Environment.ProcessId}.tmp");
        File.WriteAllText(dead, "{\"coins\":");
        File.WriteAllText(running, "{\"coins\":");

        // Constructing the store is enough to clean up; nothing is read or saved here.
        _ = new SettingsStore(FilePath, log);

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(running));
        Assert.Single(log.Lines, l => l.Message == "removed 1 temporary files of settings.json left by an interrupted save");
    }

    /// <summary>
    /// A key holds one value of one type. Setting the float drops the integer from the file too, so
    /// after reopening GetInt falls back to its default of 0.
    /// </summary>
    [Fact]
    public void ChangingAKeyToTheOtherTypeReplacesIt()
    {
        var store = new SettingsStore(FilePath, log);
        store.SetInt("x", 3);
        store.SetFloat("x", 1.5f);
        store.Save();
        var reopened = new SettingsStore(FilePath, log);
        Assert.Equal(1.5f, reopened.GetFloat("x"));
        Assert.Equal(0, reopened.GetInt("x"));
    }

    /// <summary>
    /// Valid JSON counts as corrupt too when its root is not an object, as the array and null cases
    /// show, and so does an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    public void ACorruptFileGivesDefaultsOneLineAndIsKeptAside(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = new SettingsStore(FilePath, log);
        Assert.Equal(0, store.GetInt("coins"));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogSeverity.Error, line.Severity);
        Assert.Contains("unreadable", line.Message);
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));

        // The store has to stay usable after the failure: the next save puts a good file in place
        // of the corrupt one.
        store.SetInt("coins", 5);
        store.Save();
        Assert.Equal(5, new SettingsStore(FilePath, log).GetInt("coins"));
    }

    // A byte-order mark, as many editors begin a UTF-8 file, used to make the file count as corrupt: all progress was reset.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFileReadsTheSameWithOrWithoutAByteOrderMark(bool mark)
    {
        var json = Encoding.UTF8.GetBytes("""{"ints":{"coins":40},"floats":{"volume":0.5}}""");
        File.WriteAllBytes(FilePath, mark ? [.. Encoding.UTF8.Preamble, .. json] : json);
        var store = new SettingsStore(FilePath, log);
        Assert.Equal(40, store.GetInt("coins"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.False(File.Exists(FilePath + ".corrupt"));
        Assert.All(log.Lines, l => Assert.Equal(LogSeverity.Info, l.Severity));
        // The mark is worth one line at Info level, and a file without it logs nothing about it.
        Assert.Equal(mark ? 1 : 0, log.Lines.Count(l => l.Message.Contains("byte-order mark", StringComparison.Ordinal)));

        // The next save writes the file without the mark.
        store.SetInt("coins", 41);
        store.Save();
        // With a mark the first byte would be 0xEF, not the opening brace.
        Assert.Equal((byte)'{', File.ReadAllBytes(FilePath)[0]);
    }

    [Fact]
    public void ACorruptFileBehindAByteOrderMarkIsStillKeptAside()
    {
        // Compared as bytes below, since reading the copy as text would strip the mark and hide
        // its loss.
        byte[] content = [.. Encoding.UTF8.Preamble, .. "{ not json"u8];
        File.WriteAllBytes(FilePath, content);
        var store = new SettingsStore(FilePath, log);
        Assert.Equal(0, store.GetInt("coins"));
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Error && l.Message.Contains("unreadable", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllBytes(FilePath + ".corrupt"));
    }

    /// <summary>
    /// The bad integers are a string, a fraction and a number above the largest int, 2147483647.
    /// For floats they are a string and null. The other keys must keep their values, and the file
    /// is not set aside as corrupt.
    /// </summary>
    [Theory]
    // A bad value used to throw away every key of the file.
    [InlineData("""{"ints":{"level":"seven","coins":40},"floats":{"volume":0.5}}""", "level")]
    [InlineData("""{"ints":{"level":2.5,"coins":40},"floats":{"volume":0.5}}""", "level")]
    [InlineData("""{"ints":{"level":99999999999,"coins":40},"floats":{"volume":0.5}}""", "level")]
    [InlineData("""{"ints":{"coins":40},"floats":{"volume":"loud"}}""", "volume")]
    [InlineData("""{"ints":{"coins":40},"floats":{"volume":null}}""", "volume")]
    public void ABadValueLosesOnlyItsOwnKey(string content, string badKey)
    {
        File.WriteAllText(FilePath, content);
        var store = new SettingsStore(FilePath, log);
        Assert.Equal(40, store.GetInt("coins"));
        // The default of 7 differs from the stored 0.5, so the result shows whether the value was
        // read or refused.
        Assert.Equal(badKey == "volume" ? 7f : 0.5f, store.GetFloat("volume", 7f));
        Assert.Equal(7, store.GetInt("level", 7));
        Assert.False(store.HasKey(badKey));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogSeverity.Warning, line.Severity);
        Assert.Contains($"'{badKey}'", line.Message);
        Assert.False(File.Exists(FilePath + ".corrupt"));
    }

    /// <summary>
    /// Each round overwrites the good file saved by the round before, so three corruptions follow
    /// one another on one path. The copies are numbered from the second on, and an earlier one is
    /// never overwritten.
    /// </summary>
    [Fact]
    public void EveryCorruptFileKeepsACopyOfItsOwn()
    {
        foreach (var content in new[] { "{ first", "{ second", "{ third" })
        {
            File.WriteAllText(FilePath, content);
            var store = new SettingsStore(FilePath, log);
            store.SetInt("coins", 1);
            store.Save();
        }
        Assert.Equal("{ first", File.ReadAllText(FilePath + ".corrupt"));
        Assert.Equal("{ second", File.ReadAllText(FilePath + ".corrupt.1"));
        Assert.Equal("{ third", File.ReadAllText(FilePath + ".corrupt.2"));
        Assert.Contains(FilePath + ".corrupt.2", log.Lines[^1].Message);
    }

    [Fact]
    public void AFailingSaveLogsOnceAndRetriesLaterUntilItWrites()
    {
        // A file where the settings folder should be: every write fails the same way.
        var blocker = Path.Combine(folder, "blocked");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, "settings.json");
        var store = new SettingsStore(path, log);
        store.SetInt("coins", 9);
        var frame = 1f / 60f;
        // Two seconds of frames at 60 a second, less than the retry interval of 5 s. However often
        // the save is due, the log may hold one line.
        for (var i = 0; i < 120; i++)
        {
            store.SaveWhenDue(i * frame);
        }
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogSeverity.Error, line.Severity);

        File.Delete(blocker);
        // At 2 s the obstacle is gone but the interval has not passed, so nothing may be written
        // yet.
        store.SaveWhenDue(120 * frame);
        Assert.False(File.Exists(path), "a save was tried again before the retry interval");
        // Well past the interval: the save is tried again, creates the missing folder itself and
        // logs a second line to say that saving works again.
        store.SaveWhenDue(10f);
        Assert.Equal(9, new SettingsStore(path, log).GetInt("coins"));
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("again", log.Lines[1].Message);
    }

    /// <summary>
    /// Repeats are recognised by the failure itself: the same one twice gives one line, and a
    /// different one is logged anew. Save tries at once each time, without waiting for the retry
    /// interval.
    /// </summary>
    [Fact]
    public void DistinctSaveFailuresAreEachLogged()
    {
        var blocker = Path.Combine(folder, "blocked");
        File.WriteAllText(blocker, "");
        var store = new SettingsStore(Path.Combine(blocker, "settings.json"), log);
        store.SetInt("coins", 9);
        store.Save();
        store.Save();
        Assert.Single(log.Lines);
        // Now the folder exists but the settings path is a folder: a different failure.
        File.Delete(blocker);
        Directory.CreateDirectory(Path.Combine(blocker, "settings.json"));
        store.Save();
        store.Save();
        Assert.Equal(2, log.Lines.Count);
        Assert.NotEqual(log.Lines[0].Message, log.Lines[1].Message);
    }

    // The failure's own full stop used to run into the rest of the line: "... already exists.; retrying".
    [Theory]
    [InlineData(false)] // a file where the folder should be: the message ends with a full stop
    [InlineData(true)] // a folder where the file should be: it does not
    public void ASaveFailureLineReadsAsOneSentence(bool folderInPlace)
    {
        var blocker = Path.Combine(folder, "blocked");
        if (folderInPlace)
        {
            Directory.CreateDirectory(Path.Combine(blocker, "settings.json"));
        }
        else
        {
            File.WriteAllText(blocker, "");
        }
        var store = new SettingsStore(Path.Combine(blocker, "settings.json"), log);
        store.SetInt("coins", 9);
        store.Save();
        var line = Assert.Single(log.Lines).Message;
        // The part after the colon may hold no semicolon, and its last character may not be a full
        // stop, so the system's message has to be trimmed before the rest is added.
        Assert.Matches(@"^settings could not be saved to \S+/settings\.json: [^;]*[^.;]; retrying every 5 s$", line);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
