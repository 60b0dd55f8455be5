using System.Text;

namespace Chopline.Engine.Options;

/// <summary>How an option is written on the command line.</summary>
public enum OptionKind
{
    /// <summary>The name alone, at most once.</summary>
    Flag,

    /// <summary>The name and one value after it, at most once.</summary>
    Value,

    /// <summary>The name and one value after it, as often as wanted.</summary>
    RepeatedValue,
}

/// <summary>
/// A program's options, in the order its usage text lists them: reads a command line into <typeparamref name="T"/>
/// and writes the usage text, so that what the text lists and what the program takes cannot drift apart.
/// Every mistake is one line: an unknown option, a missing value, a refused value, an option given twice.
/// </summary>
public sealed class OptionTable<T>
{
    /// <summary>What an option needs when it says no more about its values.</summary>
    public const string AnyValidValue = "a valid value";

    private readonly string usageLine;
    private readonly int column;
    private readonly List<object> lines = new();
    private readonly Dictionary<string, Option> byName = new(StringComparer.Ordinal);
    private string? closing;

    /// <param name="usageLine">The first line of the usage text.</param>
    /// <param name="column">Where the options' help texts begin on their lines.</param>
    public OptionTable(string usageLine, int column)
    {
        this.usageLine = usageLine;
        this.column = column;
    }

    /// <summary>
    /// An option without a value. Without <paramref name="help"/> it is taken but not listed (another option's text
    /// names it, or it is only there to say why it is no longer taken).
    /// </summary>
    public OptionTable<T> Flag(string name, string? help, Action<T> set, string? alias = null) =>
        Add(new Option(name, null, help, OptionKind.Flag, (target, _) => set(target), AnyValidValue), alias);

    /// <summary>
    /// An option with a value, read by <paramref name="read"/>; a value it refuses without a line of its own gives
    /// "option NAME needs <paramref name="needs"/>, not 'VALUE'".
    /// </summary>
    public OptionTable<T> Value(string name, string valueName, string? help, Action<T, string> read, string needs = AnyValidValue, bool repeated = false) =>
        Add(new Option(name, valueName, help, repeated ? OptionKind.RepeatedValue : OptionKind.Value, read, needs), null);

    /// <summary>A line of its own above the options that follow, after an empty line.</summary>
    public OptionTable<T> Heading(string text)
    {
        lines.Add(text);
        return this;
    }

    /// <summary>Text after the options, as it is written.</summary>
    public OptionTable<T> Closing(string text)
    {
        closing = text;
        return this;
    }

    /// <summary>Reads <paramref name="args"/> into <paramref name="target"/>; the first mistake's line, or null.</summary>
    public string? Read(IReadOnlyList<string> args, T target)
    {
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!byName.TryGetValue(arg, out var option))
            {
                return $"unknown option '{arg}'";
            }
            if (!given.Add(option.Name) && option.Kind != OptionKind.RepeatedValue)
            {
                return $"option {option.Name} is given more than once";
            }
            string? value = null;
            if (option.Kind != OptionKind.Flag)
            {
                // Another option in the value's place means the value was left out.
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return $"option {option.Name} needs a value";
                }
                value = args[++i];
            }
            try
            {
                option.Read(target, value!);
            }
            catch (OptionValueException e)
            {
                return e.OwnLine ? e.Message : $"option {option.Name} needs {option.Needs}, not '{value}'";
            }
        }
        return null;
    }

    /// <summary>The usage line, every listed option with its help under headings, then the closing text.</summary>
    public string Usage()
    {
        var text = new StringBuilder(usageLine);
        foreach (var line in lines)
        {
            if (line is string heading)
            {
                text.Append("\n\n").Append(heading);
                continue;
            }
            var option = (Option)line;
            var left = option.ValueName == null ? $"  {option.Name}" : $"  {option.Name} {option.ValueName}";
            var help = option.Help!.Split('\n');
            text.Append('\n').Append(left);
            if (left.Length + 2 > column)
            {
                text.Append('\n').Append(' ', column);
            }
            else
            {
                text.Append(' ', column - left.Length);
            }
            text.Append(help[0]);
            foreach (var more in help.Skip(1))
            {
                text.Append('\n').Append(' ', column).Append(more);
            }
        }
        if (closing != null)
        {
            text.Append('\n').Append(closing);
        }
        return text.ToString();
    }

    private OptionTable<T> Add(Option option, string? alias)
    {
        foreach (var name in alias == null ? new[] { option.Name } : new[] { option.Name, alias })
        {
            if (!byName.TryAdd(name, option))
            {
                throw new ArgumentException($"option {name} is in the table twice", nameof(option));
            }
        }
        if (option.Help != null)
        {
            lines.Add(option);
        }
        return this;
    }

    private sealed record Option(string Name, string? ValueName, string? Help, OptionKind Kind, Action<T, string> Read, string Needs);
}
