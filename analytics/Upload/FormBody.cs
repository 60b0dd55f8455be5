using System.Buffers;
using System.Text;

namespace Tallowin.Analytics;

/// <summary>
/// The upload's body, "datas=" and the URL-encoded batch "[" + records joined by "," + "]", built off
/// the main thread from the oldest records up to a byte bound, in a buffer of its own size only.
/// </summary>
internal sealed class FormBody : IDisposable
{
    private const string Unreserved = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~";
    private static readonly bool[] Plain = MakePlainTable();

    private byte[] buffer;
    private int length;

    private FormBody(int capacity) => buffer = ArrayPool<byte>.Shared.Rent(capacity);

    /// <summary>How many of the given records the body carries, oldest first.</summary>
    public int Count { get; private set; }

    public ReadOnlyMemory<byte> Bytes => buffer.AsMemory(0, length);

    /// <summary>
    /// The records in order while the body stays within <paramref name="maxBytes"/>; always at least
    /// the first record, so that one record larger than the bound still goes (and the server judges it).
    /// </summary>
    public static FormBody Build(IReadOnlyList<string> records, int maxBytes)
    {
        var body = new FormBody(4096);
        body.AppendAscii("datas=");
        body.AppendEncoded("[");
        var scratch = ArrayPool<byte>.Shared.Rent(1024);
        try
        {
            foreach (var record in records)
            {
                var utf8Length = Encoding.UTF8.GetMaxByteCount(record.Length);
                if (scratch.Length < utf8Length)
                {
                    ArrayPool<byte>.Shared.Return(scratch);
                    scratch = ArrayPool<byte>.Shared.Rent(utf8Length);
                }
                var written = Encoding.UTF8.GetBytes(record, scratch);
                var mark = body.length;
                if (body.Count > 0)
                {
                    body.AppendEncoded(",");
                }
                body.AppendEncoded(scratch.AsSpan(0, written));
                // Room for the closing bracket, encoded as three bytes.
                if (body.Count > 0 && body.length + 3 > maxBytes)
                {
                    body.length = mark;
                    break;
                }
                body.Count++;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
        body.AppendEncoded("]");
        return body;
    }

    /// <summary>The batch as text, for the debug line only.</summary>
    public static string BatchText(IReadOnlyList<string> records, int count) => "[" + string.Join(",", records.Take(count)) + "]";

    public void Dispose()
    {
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = Array.Empty<byte>();
        length = 0;
    }

    private void AppendAscii(string text)
    {
        Ensure(text.Length);
        length += Encoding.ASCII.GetBytes(text, buffer.AsSpan(length));
    }

    private void AppendEncoded(string ascii) => AppendEncoded(Encoding.ASCII.GetBytes(ascii));

    // Form encoding as browsers and the runtime's form content write it: unreserved bytes as they are,
    // a space as "+", every other byte as "%" and two upper-case hexadecimal digits.
    private void AppendEncoded(ReadOnlySpan<byte> utf8)
    {
        Ensure(utf8.Length * 3);
        foreach (var b in utf8)
        {
            if (Plain[b])
            {
                buffer[length++] = b;
            }
            else if (b == (byte)' ')
            {
                buffer[length++] = (byte)'+';
            }
            else
            {
                buffer[length++] = (byte)'%';
                buffer[length++] = (byte)"0123456789ABCDEF"[b >> 4];
                buffer[length++] = (byte)"0123456789ABCDEF"[b & 15];
            }
        }
    }

    private void Ensure(int more)
    {
        if (length + more <= buffer.Length)
        {
            return;
        }
        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(buffer.Length * 2, length + more));
        buffer.AsSpan(0, length).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = larger;
    }

    private static bool[] MakePlainTable()
    {
        var table = new bool[256];
        foreach (var c in Unreserved)
        {
            table[c] = true;
        }
        return table;
    }
}
