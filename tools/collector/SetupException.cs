namespace Chopline.Collector;

/// <summary>A set-up the collector cannot start with; the message is the one line to print.</summary>
public sealed class SetupException : Exception
{
    public SetupException(string message)
        : base(message)
    {
    }

    public SetupException()
    {
    }

    public SetupException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
