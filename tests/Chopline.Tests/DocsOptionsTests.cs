/*
 * Checks the option tables in the guides by running each built program with --help and comparing
 * two sets of option names in both directions. On the guide's side Section cuts out the lines of
 * one heading and TableOptions reads the first cell of each table row; on the program's side Help
 * starts the child process and HelpOptions scans what it printed. The two facts feed fixed text to
 * the same parsers, so a parsing mistake shows without a program being started.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit;

namespace Chopline.Tests;

/// <summary>
/// Each guide's options table against what its program lists in <c>--help</c>: an option added to a program
/// and left out of its guide, or one the guide still names after the program dropped it, fails by name.
/// </summary>
public sealed partial class DocsOptionsTests
{
    // Program, guide, and the heading whose section holds its tables (none: the whole guide).
    public static TheoryData<string, string, string?> Guides => new()
    {
        { "chopline", "docs/options.md", null },
        { "collector", "docs/collector.md", "The collector's options" },
        { "population", "docs/collector.md", "The population tool" },
        { "generate", "docs/collector.md", "The generator" },
    };

    [Theory]
    [MemberData(nameof(Guides))]
    public void AGuideNamesEveryOptionItsProgramTakesAndNoOther(string program, string guide, string? section)
    {
        var documented = TableOptions(Section(File.ReadAllLines(Path.Combine(SourceTree.Root, guide)), section));
        var listed = HelpOptions(Help(program));
        // Two empty sets would agree with each other, so a help text in which no option was
        // recognised has to fail here.
        Assert.NotEmpty(listed);
        var problems = new List<string>();
        if (listed.Except(documented).Order(StringComparer.Ordinal).ToList() is { Count: > 0 } undocumented)
        {
            problems.Add($"{program} takes {string.Join(", ", undocumented)}, which its table leaves out");
        }
        if (documented.Except(listed).Order(StringComparer.Ordinal).ToList() is { Count: > 0 } unknown)
        {
            problems.Add($"its table names {string.Join(", ", unknown)}, which {program} --help does not list");
        }
        Assert.True(problems.Count == 0, $"{guide}: {string.Join("; ", problems)}");
    }

    [Fact]
    public void OnlyATablesFirstColumnNamesOptionsAndASectionEndsAtItsNextHeadingOfTheSameLevel()
    {
        // Only four names may come out: --before and --after lie outside the section, --prose is
        // not in a table row, and --other stands in a second cell, behind the escaped bar of the
        // first.
        string[] guide =
        {
            "# Tool",
            "| Option | Meaning |",
            "|---|---|",
            "| `--before` | outside the section |",
            "## Options",
            "Run it with `--prose`.",
            "| Option | Meaning |",
            "|---|---|",
            "| `--mode a\\|b` | like `--other` |",
            "| `--db FILE`, `--store` | the store |",
            "### More",
            "| `--deeper N` | still in the section |",
            "## Next",
            "| `--after` | outside again |",
        };
        Assert.Equal(new[] { "--db", "--deeper", "--mode", "--store" }, TableOptions(Section(guide, "Options")).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TheUsageLineOfAHelpTextIsNotAnOption()
    {
        // --project belongs to dotnet and would be taken for an option of the tool if the usage
        // line were read; --records is named twice below it but counted once.
        const string Usage = """
            usage: dotnet run --project tools/generate -- --records N [options]
              --records N   how many
              --seed N      the seed (see also --records)
            """;
        Assert.Equal(new[] { "--records", "--seed" }, HelpOptions(Usage).Order(StringComparer.Ordinal));
    }

    /// <summary>The lines under the heading, down to the next heading of its level or above; all of them without one.</summary>
    private static string[] Section(string[] lines, string? heading)
    {
        if (heading == null)
        {
            return lines;
        }
        var start = Array.FindIndex(lines, line => HeadingTitle(line) == heading);
        Assert.True(start >= 0, $"no heading \"{heading}\"");
        var level = HeadingLevel(lines[start]);
        // Plain lines have level 0, which is below that of a heading, so they must be ruled out
        // before the levels are compared. Under "## Options" (level 2) a "### More" (3) stays
        // inside and "## Next" (2) ends the section; with no such line it runs to the end of the
        // guide.
        var end = Array.FindIndex(lines, start + 1, line => HeadingLevel(line) is > 0 and var l && l <= level);
        return lines[(start + 1)..(end < 0 ? lines.Length : end)];
    }

    /// <summary>The options named in the first column of the tables' rows; an escaped bar stays in its cell.</summary>
    private static HashSet<string> TableOptions(string[] lines) =>
        lines.Where(line => line.StartsWith('|'))
            .Select(line => CellBorder().Split(line.Trim('|'))[0])
            .SelectMany(cell => OptionName().Matches(cell).Select(m => m.Value))
            .ToHashSet(StringComparer.Ordinal);

    private static HashSet<string> HelpOptions(string help) =>
        help.Split('\n')
            .Where(line => !line.TrimStart().StartsWith("usage:", StringComparison.OrdinalIgnoreCase))
            .SelectMany(line => OptionName().Matches(line).Select(m => m.Value))
            .ToHashSet(StringComparer.Ordinal);

    private static string Help(string program)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program + ".dll"));
        start.ArgumentList.Add("--help");
        using var process = Process.Start(start)!;
        // Both streams are drained while the program runs: a pipe that filled up would block the
        // child, and the wait below would then run into its limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} --help did not end within 60 s");
        }
        Assert.True(process.ExitCode == 0, $"{program} --help exited with {process.ExitCode}: {errors.Result}");
        return output.Result;
    }

    private static int HeadingLevel(string line) => line.StartsWith('#') ? line.TakeWhile(c => c == '#').Count() : 0;

    private static string? HeadingTitle(string line) => HeadingLevel(line) > 0 ? line.TrimStart('#').Trim() : null;

    [GeneratedRegex(@"(?<!\\)\|")]
    private static partial Regex CellBorder();

    /// <summary>
    /// A lowercase letter must follow the two dashes, so neither a table's "|---|" row nor a bare
    /// "--" matches, and the match ends before a value: "--db FILE" gives "--db".
    /// </summary>
    [GeneratedRegex(@"--[a-z][a-z0-9-]*")]
    private static partial Regex OptionName();
}
