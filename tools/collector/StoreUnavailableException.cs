using System.Data.Common;

namespace Chopline.Collector;

/// <summary>The store cannot be reached or refused the work; the client keeps its records and sends them again.</summary>
public sealed class StoreUnavailableException : DbException
{
    public StoreUnavailableException()
    {
    }

    public StoreUnavailableException(string message)
        : base(message)
    {
    }

    public StoreUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>The store answered, and said no (a bad user, a missing table), rather than not answering.</summary>
    public bool Refused { get; init; }
}
