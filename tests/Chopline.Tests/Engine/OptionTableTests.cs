/*
 * Checks how an OptionTable reads a command line into a target object, reports mistakes and prints
 * its usage text. One static table holds an example of the cases that matter, and the reading and
 * usage tests share it; its setters write only to the target passed to Read, so a fresh Parsed per
 * case keeps the cases apart. The remaining tests call the OptionValues parsers directly, which
 * such setters use: a parser throws OptionValueException for a bad value, and Read turns that into
 * a one-line message.
 */
using Chopline.Engine.Options;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class OptionTableTests
{
    /// <summary>
    /// ToString shows all four values, so a single string comparison also proves that the options
    /// not given kept their defaults.
    /// </summary>
    private sealed class Parsed
    {
        public bool Quiet { get; set; }
        public long Count { get; set; }
        public string? Name { get; set; }
        public List<string> Tags { get; } = new();

        public override string ToString() => $"quiet={Quiet} count={Count} name={Name} tags={string.Join(",", Tags)}";
    }

    /// <summary>
    /// 16 is the column where descriptions start. A name is indented by 2 and needs two spaces
    /// after it: "--limit-to N" ends at 14 and just fits, "--limit-at NN" ends at 15 and pushes its
    /// description to the next line. Options with a null description, --level and --old, are read
    /// but not listed. An OptionValueException with text becomes the whole message; without text,
    /// as in --level, Read words it from the option's name and value.
    /// </summary>
    private static readonly OptionTable<Parsed> Table = new OptionTable<Parsed>("usage: probe [options]", 16)
        .Flag("--quiet", "say less", r => r.Quiet = true, alias: "-q")
        .Value("--count", "N", "how many, 1 to 10", (r, v) => r.Count = OptionValues.Whole(v, 1, 10), "a number from 1 to 10")
        .Heading("for tests:")
        .Value("--name", "NAME", """
            what to call it, on
            two lines
            """, (r, v) => r.Name = v)
        .Value("--tag", "TAG", "a tag, as often as wanted", (r, v) => r.Tags.Add(v), repeated: true)
        .Value("--limit-to", "N", "just fits", (r, v) => r.Name = v)
        .Value("--limit-at", "NN", "just does not", (r, v) => r.Name = v)
        .Value("--mode-of-the-day", "MODE", "a or b", (r, v) => r.Name = v is "a" or "b" ? v : throw new OptionValueException($"mode {v} is not known"))
        .Value("--level", "L", null, (r, v) => r.Count = v == "high" ? 10 : throw new OptionValueException())
        .Flag("--old", null, _ => throw new OptionValueException("--old is no longer taken"))
        .Closing("and nothing more");

    /// <summary>
    /// What may follow as a value: "-x" is taken by --name, but --count followed by "--quiet"
    /// counts as having no value, and so does an empty or blank one. An alias counts as the option
    /// itself, so "--quiet -q" is a repeat and is reported under the long name.
    /// </summary>
    [Theory]
    [InlineData("", null, "quiet=False count=0 name= tags=")]
    [InlineData("--quiet --count 3 --tag a --tag b", null, "quiet=True count=3 name= tags=a,b")]
    [InlineData("-q --name -x", null, "quiet=True count=0 name=-x tags=")]
    [InlineData("--level high", null, "quiet=False count=10 name= tags=")]
    [InlineData("--bogus", "unknown option '--bogus'", null)]
    [InlineData("--count=3", "unknown option '--count=3'", null)]
    [InlineData("--count 3 --bogus --count x", "unknown option '--bogus'", null)]
    [InlineData("--count", "option --count needs a value", null)]
    [InlineData("--count --quiet", "option --count needs a value", null)]
    [InlineData("--name |", "option --name needs a value", null)]
    [InlineData("--name |  ", "option --name needs a value", null)]
    [InlineData("--count 11", "option --count needs a number from 1 to 10, not '11'", null)]
    [InlineData("--count +5", "option --count needs a number from 1 to 10, not '+5'", null)]
    [InlineData("--level low", "option --level needs a valid value, not 'low'", null)]
    [InlineData("--mode-of-the-day c", "mode c is not known", null)]
    [InlineData("--old", "--old is no longer taken", null)]
    [InlineData("--name x --name y", "option --name is given more than once", null)]
    [InlineData("--quiet --quiet", "option --quiet is given more than once", null)]
    [InlineData("--quiet -q", "option --quiet is given more than once", null)]
    public void ACommandLineIsReadOrItsFirstMistakeIsOneLine(string line, string? error, string? read)
    {
        // "|" starts a value of its own, so that empty and blank values can be written in the table.
        var args = line.Length == 0 ? Array.Empty<string>() : line.Split(" |").SelectMany((part, i) => i == 0 ? part.Split(' ') : new[] { part }).ToArray();
        var target = new Parsed();
        // Null means success. Reading stops at the first mistake, so in "--count 3 --bogus --count
        // x" neither the repeat nor the bad value is reported.
        Assert.Equal(error, Table.Read(args, target));
        // Rows with an error give no expected reading: what a failed read has already put into the
        // target is not tested.
        if (read != null)
        {
            Assert.Equal(read, target.ToString());
        }
    }

    [Fact]
    public void TheUsageListsTheListedOptionsAtTheirColumnAndWrapsANameThatReachesIt()
    {
        const string Expected = """
            usage: probe [options]
              --quiet       say less
              --count N     how many, 1 to 10

            for tests:
              --name NAME   what to call it, on
                            two lines
              --tag TAG     a tag, as often as wanted
              --limit-to N  just fits
              --limit-at NN
                            just does not
              --mode-of-the-day MODE
                            a or b
            and nothing more
            """;
        Assert.Equal(Expected, Table.Usage());
    }

    [Fact]
    public void AnOptionCannotBeInATableTwice()
    {
        var table = new OptionTable<Parsed>("usage: probe", 16).Flag("--quiet", "say less", r => r.Quiet = true, alias: "-q");
        // Names and aliases share one set, so a new option may not be called what another has as
        // alias. The clash shows when the table is built, not when a line is read.
        Assert.Throws<ArgumentException>(() => table.Value("-q", "N", "again", (_, _) => { }));
    }

    [Theory]
    [InlineData("5", 1L, 10L, 5L)]
    [InlineData("10", 1L, 10L, 10L)]
    [InlineData("-7", -10L, 10L, -7L)]
    [InlineData("+7", -10L, 10L, 7L)]
    [InlineData("0", 1L, 10L, null)]
    [InlineData("11", 1L, 10L, null)]
    [InlineData("-1", 0L, 10L, null)]
    [InlineData("+1", 0L, 10L, null)]
    [InlineData(" 1", 0L, 10L, null)]
    [InlineData("1.5", 0L, 10L, null)]
    [InlineData("99999999999999999999", 0L, long.MaxValue, null)]
    public void AWholeNumberIsDigitsWithinItsBoundsAndASignOnlyWhereNegativesAreTaken(string text, long least, long most, long? expected)
    {
        // A null expectation means the text must be refused. Bounds are inclusive, and a plus sign
        // depends on them: "+7" passes from -10 up, "+1" fails from 0 up. Twenty nines overflow a
        // long and must still end in OptionValueException, not in an overflow error.
        if (expected is { } n)
        {
            Assert.Equal(n, OptionValues.Whole(text, least, most));
        }
        else
        {
            Assert.Throws<OptionValueException>(() => OptionValues.Whole(text, least, most));
        }
    }

    [Theory]
    [InlineData("0.5", 0.5)]
    [InlineData("1", 1.0)]
    [InlineData("1e-3", 0.001)]
    [InlineData("1.0001", null)]
    [InlineData("-0.1", null)]
    [InlineData("NaN", null)]
    [InlineData("Infinity", null)]
    [InlineData("half", null)]
    public void ANumberIsWithinItsBoundsAndNeverNotANumber(string text, double? expected)
    {
        if (expected is { } n)
        {
            // Both ends count as inside. NaN needs care in the parser: it compares false with both
            // bounds, so a test for "too small or too large" alone would let it through.
            Assert.Equal(n, OptionValues.Number(text, 0, 1));
        }
        else
        {
            Assert.Throws<OptionValueException>(() => OptionValues.Number(text, 0, 1));
        }
    }

    [Theory]
    [InlineData("2026-03-01", true)]
    [InlineData("2024-02-29", true)]
    [InlineData("2026-02-30", false)]
    [InlineData("2026-3-1", false)]
    [InlineData("1 March", false)]
    public void ADayIsWrittenYearMonthDay(string text, bool taken)
    {
        // The form is exact and the day must exist: "2026-3-1" lacks its zeros, and February 30
        // fails although its form is right, while February 29 passes in the leap year 2024.
        if (taken)
        {
            Assert.Equal(DateOnly.ParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), OptionValues.Day(text));
        }
        else
        {
            Assert.Throws<OptionValueException>(() => OptionValues.Day(text));
        }
    }
}
