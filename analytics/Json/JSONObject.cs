/*
 * Maps keys to child nodes in insertion order and writes them as one JSON object, passing the same
 * builder down the tree. Keys are escaped when written, not when added.
 */
using System.Text;

namespace Tallowin.Analytics;

public sealed class JSONObject : JSONNode
{
    private readonly OrderedDictionary<string, JSONNode> m_Dict;

    public bool inline;

    public JSONObject() => m_Dict = new();

    /// <summary>
    /// A null or empty key is replaced by a new GUID, so several unnamed items stay side by side
    /// instead of overwriting each other.
    /// </summary>
    public override void Add(string? aKey, JSONNode? aItem)
    {
        aItem ??= JSONNull.CreateOrGet();
        // Setting an existing key keeps its place, so default keys stay first in a record.
        m_Dict[string.IsNullOrEmpty(aKey) ? Guid.NewGuid().ToString() : aKey] = aItem;
    }

    internal override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSONTextMode aMode)
    {
        // inline drops this object's own breaks and the space after colons, while children still
        // follow aMode.
        var indented = aMode == JSONTextMode.Indent && !inline;
        var mode = indented ? JSONTextMode.Indent : JSONTextMode.Compact;
        aSB.Append('{');
        var first = true;
        foreach (var (key, value) in m_Dict)
        {
            if (!first)
            {
                aSB.Append(',');
            }
            first = false;
            NewLine(aSB, aIndent + aIndentInc, mode);
            aSB.Append('"');
            AppendEscaped(aSB, key);
            aSB.Append('"').Append(':');
            if (indented)
            {
                aSB.Append(' ');
            }
            value.WriteToStringBuilder(aSB, aIndent + aIndentInc, aIndentInc, aMode);
        }
        // Still true when nothing was written, so an empty object stays {} even when indented.
        if (!first)
        {
            NewLine(aSB, aIndent, mode);
        }
        aSB.Append('}');
    }
}
