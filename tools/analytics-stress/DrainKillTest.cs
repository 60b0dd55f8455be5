using System.Globalization;

namespace Tallowin.Analytics.Stress;

/// <summary>
/// Launches that find a backlog on disk and drain it at 60 frames a second, killed (SIGKILL) at random
/// moments of the drain.
/// After each kill every backlog record must be on disk or at the server, and the records that are in
/// both (to be sent again) are counted: at most the batches whose answer came just before the kill.
/// </summary>
public static class DrainKillTest
{
    public const int Backlog = 3000;

    public sealed record Result(List<string> Faults, int MostSentAgain);

    public static Result Run(int kills, int seed, Action<string>? progress = null)
    {
        var random = new Random(seed);
        using var server = new StressCollector();
        var faults = new List<string>();
        var mostSentAgain = 0;
        var root = Directory.CreateTempSubdirectory("chopline-drain-kill-").FullName;
        try
        {
            for (var i = 0; i < kills; i++)
            {
                var run = "drain" + i;
                var folder = Path.Combine(root, run);
                Directory.CreateDirectory(folder);
                LeaveBacklog(folder);
                var delay = random.Next(1200);
                KillChild.KillOnce(folder, server.Endpoint(run), delay, afterStart: true, paced: true);
                var (found, sentAgain) = Check(folder, server.Numbered(run));
                mostSentAgain = Math.Max(mostSentAgain, sentAgain);
                faults.AddRange(found.Select(f => $"run {i} (killed {delay} ms into the drain): {f}"));
                if ((i + 1) % 50 == 0)
                {
                    progress?.Invoke($"{i + 1} kills, {faults.Count} faults, at most {mostSentAgain} records to be sent again");
                }
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        return new Result(faults, mostSentAgain);
    }

    // As an earlier launch without a server leaves it: the backlog in the event log file.
    private static void LeaveBacklog(string folder)
    {
        var records = Enumerable.Range(0, Backlog)
            .Select(n => "{\"type\":\"backlog\",\"n\":" + n.ToString(CultureInfo.InvariantCulture) + "}").ToList();
        using var stream = File.Create(Path.Combine(folder, Analytics.EVENT_LOG_FILE));
        StringListFormat.Write(stream, records, records.Count);
    }

    private static (List<string> Faults, int SentAgain) Check(string folder, List<int> arrived)
    {
        List<string> stored;
        try
        {
            stored = StoredList.ReadWithJournal(Path.Combine(folder, Analytics.EVENT_LOG_FILE), Path.Combine(folder, Analytics.JOURNAL_FILE));
        }
        catch (Exception e)
        {
            return (new List<string> { "event log unreadable: " + e.Message }, 0);
        }
        var kept = stored.Where(r => r.Contains("\"backlog\"", StringComparison.Ordinal))
            .Select(r => System.Text.Json.JsonDocument.Parse(r).RootElement.GetProperty("n").GetInt32()).ToHashSet();
        var taken = arrived.ToHashSet();
        var faults = new List<string>();
        var lost = Enumerable.Range(0, Backlog).Where(n => !kept.Contains(n) && !taken.Contains(n)).ToList();
        if (lost.Count > 0)
        {
            faults.Add($"{lost.Count} backlog records neither on disk nor at the server, the first {lost[0]}");
        }
        if (arrived.Count != taken.Count)
        {
            faults.Add($"{arrived.Count - taken.Count} backlog records arrived twice within one launch");
        }
        return (faults, kept.Count(taken.Contains));
    }
}
