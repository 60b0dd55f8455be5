namespace Chopline.Engine.Options;

/// <summary>
/// A value an option refuses. Without a line of its own the parser says what the option needs
/// ("option --port needs a valid value, not 'x'"); with one, that line is the whole reason.
/// </summary>
public sealed class OptionValueException : Exception
{
    public OptionValueException()
    {
    }

    public OptionValueException(string line)
        : base(line)
    {
        OwnLine = true;
    }

    public OptionValueException(string line, Exception inner)
        : base(line, inner)
    {
        OwnLine = true;
    }

    /// <summary>Whether the message is the option's own reason rather than the default one.</summary>
    public bool OwnLine { get; }
}
