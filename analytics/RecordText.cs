using System.Globalization;

namespace Tallowin.Analytics;

/// <summary>
/// The text of the record being written, in one reused array: a record is a few dozen pieces copied in
/// whole, and a builder's bookkeeping per piece cost more than the copies.
/// </summary>
internal sealed class RecordText
{
    private char[] buffer = new char[512];
    private int length;

    public int Length => length;

    public void Clear() => length = 0;

    public void Append(char c)
    {
        Ensure(1);
        buffer[length++] = c;
    }

    public void Append(string text)
    {
        Ensure(text.Length);
        text.CopyTo(0, buffer, length, text.Length);
        length += text.Length;
    }

    public void Append(int value)
    {
        // A 32-bit integer's text: a sign and ten digits.
        Ensure(11);
        value.TryFormat(buffer.AsSpan(length), out var written, default, CultureInfo.InvariantCulture);
        length += written;
    }

    public void AppendNumber(double value)
    {
        Ensure(JSONNumber.MaxLength);
        length += JSONNumber.Format(value, buffer.AsSpan(length));
    }

    /// <summary>The text between quotation marks, escaped as a JSON string's.</summary>
    public void AppendString(string text)
    {
        Append('"');
        AppendEscaped(text);
        Append('"');
    }

    // Most texts need no escape: they come back as they are and go in whole.
    public void AppendEscaped(string text) => Append(JSONNode.Escape(text));

    /// <summary>Every record writes a comma before each entry; the first one opens the object instead.</summary>
    public string ToObject()
    {
        if (length == 0)
        {
            return "{}";
        }
        buffer[0] = '{';
        Append('}');
        return new string(buffer, 0, length);
    }

    public override string ToString() => new(buffer, 0, length);

    private void Ensure(int more)
    {
        if (length + more > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
        }
    }
}
