/*
 * Damages valid files at random and feeds them to the two loaders, looking for input that makes
 * one run out of memory or allocate out of proportion. Run builds the seed files once with the
 * formats' own writers, then in each round picks one, has Mutate damage a copy and gives the same
 * bytes to both loaders on its own thread. Any other exception counts as a proper refusal. The
 * time limit is checked between inputs, so a read under way is not cut short.
 */
using System.Diagnostics;

namespace Tallowin.Analytics.Stress;

/// <summary>
/// Mutated event log and user-properties files through both loaders: each must return or throw, and
/// never allocate much more than the file's own size.
/// </summary>
public static class LoaderFuzzer
{
    // Allowed allocation: a few times the file (its bytes, its texts as UTF-16, the decoder's records) and a fixed part.
    private const int AllowedPerByte = 24;
    /// <summary>
    /// A file of 100 bytes may cost 100 * 24 + 262144 = 264544 bytes; for small files this fixed
    /// part decides.
    /// </summary>
    private const int AllowedFixed = 256 * 1024;

    /// <summary>
    /// WorstRatio is plain allocation over file size, without the fixed part, so a tiny file can
    /// push it far above 24 with no fault.
    /// </summary>
    public sealed record Result(int Inputs, List<string> Faults, double WorstRatio);

    /// <summary>Runs until the time or the number of inputs is used up, whichever comes first.</summary>
    public static Result Run(TimeSpan duration, int maxInputs, int seed)
    {
        var random = new Random(seed);
        var seeds = Seeds();
        var faults = new List<string>();
        var worst = 0.0;
        var clock = Stopwatch.StartNew();
        var inputs = 0;
        while (inputs < maxInputs && clock.Elapsed < duration)
        {
            var input = Mutate(seeds[random.Next(seeds.Count)], random);
            inputs++;
            foreach (var (name, read) in Loaders)
            {
                // The counter covers this thread alone, so what other threads allocate does not
                // blur the measurement.
                var before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    read(new MemoryStream(input));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                }
                catch (OutOfMemoryException)
                {
                    faults.Add($"{name}: out of memory on {Convert.ToHexString(input)}");
                }
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // Mutate can return an empty file, hence the divisor of at least 1.
                worst = Math.Max(worst, (double)allocated / Math.Max(1, input.Length));
                if (allocated > (long)input.Length * AllowedPerByte + AllowedFixed)
                {
                    faults.Add($"{name}: {allocated} bytes allocated for a file of {input.Length}: {Convert.ToHexString(input)}");
                }
            }
        }
        return new Result(inputs, faults, worst);
    }

    private static readonly (string, Action<Stream>)[] Loaders =
    {
        ("event log", s => StringListFormat.Read(s)),
        ("user properties", s => PropertyMapFormat.Read(s)),
    };

    private static List<byte[]> Seeds()
    {
        var seeds = new List<byte[]>();
        foreach (var (items, capacity) in new[] { (new[] { "{\"type\":\"install\"}" }, 4), (new[] { "a", "b", "a" }, 300), (Array.Empty<string>(), 0), (new[] { "é 日本", "" }, 100_000) })
        {
            var stream = new MemoryStream();
            StringListFormat.Write(stream, items, capacity);
            seeds.Add(stream.ToArray());
        }
        var map = new OrderedDictionary<string, object?> { ["d"] = 1.25m, ["i"] = 5, ["s"] = "text", ["when"] = DateTime.UnixEpoch, ["c"] = 'x', ["n"] = null };
        var properties = new MemoryStream();
        PropertyMapFormat.Write(properties, map);
        seeds.Add(properties.ToArray());
        return seeds;
    }

    private static readonly int[] Interesting = { 0, 1, -1, 255, 256, int.MaxValue, int.MinValue, 100_000_000, 0x7FFFFFC7 };

    private static byte[] Mutate(byte[] seed, Random random)
    {
        var bytes = new List<byte>(seed);
        // One to five edits, as the upper bound is exclusive; a cut at position 0 empties the list
        // and ends the loop early.
        for (var i = random.Next(1, 6); i > 0 && bytes.Count > 0; i--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    // Overwrites up to four bytes in the machine's byte order; two bytes before
                    // the end, only the first two are written.
                    var value = BitConverter.GetBytes(Interesting[random.Next(Interesting.Length)]);
                    for (var k = 0; k < 4 && at + k < bytes.Count; k++)
                    {
                        bytes[at + k] = value[k];
                    }
                    break;
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    // Repeats a stretch in place: "abcd" with at 1 and length 2 becomes "abcbcd".
                    var length = Math.Min(random.Next(1, 32), bytes.Count - at);
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
            }
        }
        return bytes.ToArray();
    }
}
