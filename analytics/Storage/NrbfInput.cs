using System.Text;

namespace Tallowin.Analytics;

/// <summary>
/// Reads the primitives of an [MS-NRBF] stream through a buffer of its own: a large event log is
/// hundreds of thousands of short records, and a call into the stream for each byte was most of its load.
/// Every read past the stream's end is an <see cref="EndOfStreamException"/>.
/// </summary>
internal sealed class NrbfInput
{
    private static readonly UTF8Encoding Utf8 = new(false, throwOnInvalidBytes: false);
    private readonly Stream stream;
    private readonly byte[] buffer;
    private byte[] text = new byte[256];
    private int position;
    private int end;
    // Bytes of the stream not yet in the buffer, counted here: asking the stream costs a system call.
    private long unread;

    public NrbfInput(Stream stream)
    {
        this.stream = stream;
        unread = stream.Length - stream.Position;
        // No larger than the stream: a small file is read without a large buffer.
        buffer = new byte[(int)Math.Clamp(unread, 16, 1 << 16)];
    }

    public byte ReadByte()
    {
        if (position == end)
        {
            Fill(1);
        }
        return buffer[position++];
    }

    public int ReadInt32()
    {
        if (end - position < 4)
        {
            Fill(4);
        }
        var value = BitConverter.ToInt32(buffer, position);
        position += 4;
        return value;
    }

    /// <summary>A length-prefixed UTF-8 text, as the runtime's binary writer writes it.</summary>
    public string ReadString()
    {
        var length = ReadLength();
        if (length <= end - position)
        {
            var inPlace = Utf8.GetString(buffer, position, length);
            position += length;
            return inPlace;
        }
        if (text.Length < length)
        {
            text = new byte[Math.Max(length, 2 * text.Length)];
        }
        var have = end - position;
        buffer.AsSpan(position, have).CopyTo(text);
        position = end;
        stream.ReadExactly(text, have, length - have);
        unread -= length - have;
        return Utf8.GetString(text, 0, length);
    }

    // Seven bits a byte, low first, at most five bytes; a length the stream cannot hold is refused
    // before anything is allocated for it.
    private int ReadLength()
    {
        var length = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var part = ReadByte();
            length |= (part & 0x7F) << shift;
            if (part < 0x80)
            {
                if (length < 0 || length > unread + (end - position))
                {
                    throw new FormatException($"a text claims {length} bytes");
                }
                return length;
            }
        }
        throw new FormatException("a text's length is malformed");
    }

    private void Fill(int needed)
    {
        var have = end - position;
        Array.Copy(buffer, position, buffer, 0, have);
        position = 0;
        end = have;
        while (end < needed)
        {
            var read = stream.Read(buffer, end, buffer.Length - end);
            if (read == 0)
            {
                throw new EndOfStreamException();
            }
            end += read;
            unread -= read;
        }
    }
}
