using System.Globalization;
using System.Text;

namespace Chopline.Generate;

/// <summary>
/// Records shaped as the game's client writes them (its default keys, an A/B group, the advertising
/// id, then the event's own), for many devices over many days, from one seed: each day a share of the
/// devices installs, and the day's records are sessions of installed players, the newer ones more
/// often, each a run of levels started, failed (some continued after a rewarded video) and won, with
/// interstitials, a banner and now and then a coin video. Days come in order, so the records come
/// roughly in time as uploads would.
/// </summary>
public sealed class RecordGenerator
{
    private static readonly DateTime Midnight = DateTime.UnixEpoch;

    private readonly GenerateOptions options;
    private readonly Random random;
    private readonly int[] levels;
    private readonly int[] sessions;
    private readonly StringBuilder batch = new();
    private int inBatch;
    private long newestTime;

    public RecordGenerator(GenerateOptions options)
    {
        this.options = options;
        random = new Random(options.Seed);
        levels = new int[options.Devices];
        sessions = new int[options.Devices];
    }

    /// <summary>The records as JSON arrays of at most <paramref name="size"/> each, with the newest time in each (when it arrived).</summary>
    public IEnumerable<(byte[] Json, DateTime Newest)> Batches(int size)
    {
        long made = 0;
        for (var day = 0; day < options.Days; day++)
        {
            var quota = options.Records * (day + 1) / options.Days;
            var installed = (int)((long)options.Devices * day / options.Days);
            var installing = (int)Math.Max(installed + 1, (long)options.Devices * (day + 1) / options.Days);
            var start = (long)(options.Start.ToDateTime(TimeOnly.MinValue) - Midnight).TotalMilliseconds + day * 86_400_000L;
            for (var device = installed; made < quota; )
            {
                // The day's new players first, then whoever plays: newer players more often.
                var who = device < installing ? device++ : installing - 1 - (int)(installing * Math.Pow(random.NextDouble(), 2));
                foreach (var record in Session(who, start + random.NextInt64(7 * 3_600_000L, 23 * 3_600_000L)))
                {
                    batch.Append(inBatch == 0 ? "[" : ",").Append(record);
                    made++;
                    if (++inBatch == size)
                    {
                        yield return Flush();
                    }
                    if (made == quota)
                    {
                        break;
                    }
                }
            }
        }
        if (inBatch > 0)
        {
            yield return Flush();
        }
    }

    private (byte[], DateTime) Flush()
    {
        var json = Encoding.UTF8.GetBytes(batch.Append(']').ToString());
        batch.Clear();
        inBatch = 0;
        var newest = Midnight.AddMilliseconds(newestTime);
        newestTime = 0;
        return (json, newest);
    }

    private IEnumerable<string> Session(int device, long time)
    {
        var first = sessions[device]++ == 0;
        var head = Head(device, sessions[device]);
        string Record(string type, string own = "")
        {
            time += random.Next(1_000, 40_000);
            newestTime = Math.Max(newestTime, time);
            return string.Create(CultureInfo.InvariantCulture, $"{{\"type\":\"{type}\",\"time\":{time},{head}{own}}}");
        }
        if (first)
        {
            levels[device] = 1;
            yield return Record("install", $",\"installer\":\"{(device % 5 == 0 ? "com.android.vending" : "chopline-deb")}\"");
        }
        yield return Record("session_start");
        if (first)
        {
            yield return Record("idfaCollected");
        }
        yield return Record("ad_displayed", ",\"ad_type\":\"BANNER\",\"ad_source\":\"Banner\"");
        for (var played = random.Next(1, 7); played > 0; played--)
        {
            var level = levels[device].ToString(CultureInfo.InvariantCulture);
            yield return Record("level_start", $",\"level_id\":\"{level}\"");
            var (won, continued) = (true, false);
            // Harder levels fail more often; a failure is continued once at most, after a rewarded video.
            while (won && random.NextDouble() < Math.Min(0.8, 0.3 + levels[device] * 0.01))
            {
                yield return Record("level_failed", $",\"score\":{random.Next(10, 3000)},\"level_id\":\"{level}\"");
                won = !continued && random.NextDouble() < 0.35;
                if (won)
                {
                    continued = true;
                    yield return Record("ad_displayed", $",\"ad_type\":\"REWARDED\",\"ad_source\":\"Continue\",\"level_id\":\"{level}\"");
                    yield return Record("level_resumed", $",\"level_id\":\"{level}\"");
                }
            }
            if (won)
            {
                yield return Record("level_success", $",\"level_id\":\"{level}\"");
                levels[device]++;
            }
            if (levels[device] % 3 == 0)
            {
                yield return Record("ad_displayed", $",\"ad_type\":\"INTERSTITIAL\",\"ad_source\":\"Interstitial\",\"level_id\":\"{level}\"");
            }
            if (random.NextDouble() < 0.1)
            {
                yield return Record("ad_displayed", $",\"ad_type\":\"REWARDED\",\"ad_source\":\"Coins\",\"level_id\":\"{level}\"");
            }
        }
    }

    /// <summary>The default keys of every record of a session, the A/B group and the advertising id.</summary>
    private string Head(int device, int session)
    {
        var (os, osVersion) = (device % 20) switch { < 10 => ("linux", 6), < 17 => ("windows", 10), _ => ("osx", 15) };
        return string.Create(CultureInfo.InvariantCulture,
            $"\"sid\":\"{device:x8}{session:x8}{options.Seed:x8}00000000\",\"app_id\":\"com.chopline.game\",\"version\":\"{(device % 4 == 0 ? "1.1.0" : "1.0.0")}\",\"os\":\"{os}\",\"os_version\":{osVersion},\"udid\":\"generated-{options.Seed}-{device}\",\"ab_coach\":{device % 3},\"idfa\":\"{device:x8}-0834-f37b-34a4-{options.Seed:x12}\"");
    }
}
