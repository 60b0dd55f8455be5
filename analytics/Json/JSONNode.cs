using System.Buffers;
using System.Text;

namespace Tallowin.Analytics;

/// <summary>A node of the small JSON tree that event records are built from; it writes, it does not parse.</summary>
public abstract class JSONNode
{
    public static bool forceASCII;

    // What a text must escape: the control characters, the quote and the backslash; with forceASCII, also all above 127.
    private static readonly SearchValues<char> Escaped = SearchValues.Create(EscapedCharacters());
    private static readonly SearchValues<char> PlainAscii = SearchValues.Create(PlainAsciiCharacters());

    // One buffer per thread for the text of a node, so a record costs no new builder.
    [ThreadStatic]
    private static StringBuilder? t_Buffer;

    public virtual void Add(string? aKey, JSONNode? aItem)
    {
    }

    public virtual void Add(JSONNode? aItem) => Add("", aItem);

    public override string ToString()
    {
        var buffer = t_Buffer ?? new StringBuilder(512);
        // Taken while in use: a node written from inside another node's writing gets its own builder.
        t_Buffer = null;
        buffer.Clear();
        WriteToStringBuilder(buffer, 0, 0, JSONTextMode.Compact);
        var text = buffer.ToString();
        buffer.Clear();
        t_Buffer = buffer;
        return text;
    }

    /// <summary>The indented form, for reading by people; records always use the compact form.</summary>
    public string ToString(int aIndent)
    {
        var buffer = new StringBuilder();
        WriteToStringBuilder(buffer, 0, aIndent, JSONTextMode.Indent);
        return buffer.ToString();
    }

    internal abstract void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSONTextMode aMode);

    public static string Escape(string aText)
    {
        if (!NeedsEscape(aText))
        {
            return aText;
        }
        var sb = new StringBuilder(aText.Length + aText.Length / 10);
        AppendEscaped(sb, aText);
        return sb.ToString();
    }

    /// <summary>Writes the text escaped straight into the builder; most texts need no escape and go in whole.</summary>
    internal static void AppendEscaped(StringBuilder sb, string aText)
    {
        if (!NeedsEscape(aText))
        {
            sb.Append(aText);
            return;
        }
        foreach (var c in aText)
        {
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\b':
                    sb.Append("\\b");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\f':
                    sb.Append("\\f");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                default:
                    if (c < ' ' || (forceASCII && c > 127))
                    {
                        sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
    }

    private static bool NeedsEscape(string aText) =>
        (forceASCII ? aText.AsSpan().IndexOfAnyExcept(PlainAscii) : aText.AsSpan().IndexOfAny(Escaped)) >= 0;

    private static string EscapedCharacters() => new string(Enumerable.Range(0, 32).Select(c => (char)c).ToArray()) + "\"\\";

    private static string PlainAsciiCharacters() => new(Enumerable.Range(32, 96).Select(c => (char)c).Where(c => c is not ('"' or '\\')).ToArray());

    /// <summary>Starts a new line at the given depth, in the indented form only.</summary>
    private protected static void NewLine(StringBuilder aSB, int aIndent, JSONTextMode aMode)
    {
        if (aMode == JSONTextMode.Indent)
        {
            aSB.Append('\n').Append(' ', aIndent);
        }
    }
}
