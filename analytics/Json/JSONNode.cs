using System.Text;

namespace Tallowin.Analytics;

/// <summary>A node of the small JSON tree that event records are built from; it writes, it does not parse.</summary>
public abstract class JSONNode
{
    public static bool forceASCII = false;

    // One buffer for every escape: records are written on the main thread only.
    private static StringBuilder? m_EscapeBuilder;

    public virtual void Add(string? aKey, JSONNode? aItem)
    {
    }

    public virtual void Add(JSONNode? aItem) => Add("", aItem);

    public override string ToString()
    {
        var buffer = new StringBuilder();
        WriteToStringBuilder(buffer, 0, 0, JSONTextMode.Compact);
        return buffer.ToString();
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
        var sb = m_EscapeBuilder ??= new StringBuilder();
        sb.Length = 0;
        var wanted = aText.Length + aText.Length / 10;
        if (sb.Capacity < wanted)
        {
            sb.Capacity = wanted;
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
        var result = sb.ToString();
        sb.Length = 0;
        return result;
    }

    /// <summary>Starts a new line at the given depth, in the indented form only.</summary>
    private protected static void NewLine(StringBuilder aSB, int aIndent, JSONTextMode aMode)
    {
        if (aMode == JSONTextMode.Indent)
        {
            aSB.Append('\n').Append(' ', aIndent);
        }
    }
}
