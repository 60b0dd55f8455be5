namespace Chopline.Collector;

/// <summary>
/// The keys of the last <see cref="Capacity"/> records stored, in memory that does not grow with the
/// store: the client sends again only its last batches, so a record sent again meets its key here. A
/// key is claimed by the insert that first brings it, so concurrent inserts store it once, and released
/// again when that insert fails, so the client's next try stores it.
/// </summary>
public sealed class KeyWindow
{
    private readonly Guid[] ring;
    private readonly Dictionary<Guid, long> positions;
    private readonly object gate = new();
    private long next;

    public KeyWindow(int capacity)
    {
        ring = new Guid[capacity];
        positions = new Dictionary<Guid, long>(capacity);
    }

    public int Capacity => ring.Length;

    /// <summary>The keys not in the window, each once, now claimed; the oldest keys make room.</summary>
    public HashSet<Guid> Claim(IEnumerable<Guid> keys)
    {
        var claimed = new HashSet<Guid>();
        lock (gate)
        {
            foreach (var key in keys)
            {
                if (TryClaim(key))
                {
                    claimed.Add(key);
                }
            }
        }
        return claimed;
    }

    /// <summary>Takes in keys already stored, oldest first, as a store that opens fills its window.</summary>
    public void Remember(IEnumerable<Guid> keys)
    {
        lock (gate)
        {
            foreach (var key in keys)
            {
                TryClaim(key);
            }
        }
    }

    private bool TryClaim(Guid key)
    {
        if (positions.ContainsKey(key))
        {
            return false;
        }
        var slot = (int)(next % ring.Length);
        // A slot's key leaves unless it was released and claimed again since, at a newer place.
        if (next >= ring.Length && positions.TryGetValue(ring[slot], out var at) && at == next - ring.Length)
        {
            positions.Remove(ring[slot]);
        }
        ring[slot] = key;
        positions[key] = next++;
        return true;
    }

    /// <summary>Forgets keys claimed by an insert that failed.</summary>
    public void Release(IEnumerable<Guid> keys)
    {
        lock (gate)
        {
            foreach (var key in keys)
            {
                positions.Remove(key);
            }
        }
    }
}
