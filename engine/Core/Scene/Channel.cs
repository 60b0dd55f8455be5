using System.Buffers;

namespace Chopline.Engine;

/// <summary>
/// Subscribers in the order they joined, kept by the rules of an event (a join appends, a leave removes the
/// latest matching join, a raise reaches those that were subscribed when it began) without the invocation list
/// an event copies on every join and leave: objects that come and go by the hundred join without allocating.
/// </summary>
public sealed class Channel<T>
    where T : class
{
    private readonly List<T> subscribers = new();

    public int Count => subscribers.Count;

    public void Join(T? subscriber)
    {
        // As an event's add: nothing joins.
        if (subscriber != null)
        {
            subscribers.Add(subscriber);
        }
    }

    public void Leave(T? subscriber)
    {
        if (subscriber == null)
        {
            return;
        }
        var index = subscribers.LastIndexOf(subscriber);
        if (index >= 0)
        {
            subscribers.RemoveAt(index);
        }
    }

    /// <summary>The subscribers as they are now, to call in order; dispose it to hand its rented copy back.</summary>
    public Raise Begin()
    {
        var count = subscribers.Count;
        var copy = count == 0 ? Array.Empty<T>() : ArrayPool<T>.Shared.Rent(count);
        subscribers.CopyTo(copy);
        return new Raise(copy, count);
    }

    /// <summary>One raise's copy of the list: subscribers may join and leave while it calls them.</summary>
    public readonly struct Raise : IDisposable
    {
        private readonly T[] copy;
        private readonly int count;

        internal Raise(T[] copy, int count)
        {
            this.copy = copy;
            this.count = count;
        }

        public ReadOnlySpan<T> Subscribers => copy.AsSpan(0, count);

        public void Dispose()
        {
            if (count > 0)
            {
                Array.Clear(copy, 0, count);
                ArrayPool<T>.Shared.Return(copy);
            }
        }
    }
}
