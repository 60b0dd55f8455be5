/*
 * Keeps child nodes in insertion order and writes them between brackets through one shared
 * builder, each child one indent step deeper.
 */
using System.Text;

namespace Tallowin.Analytics;

public sealed class JSONArray : JSONNode
{
    private readonly List<JSONNode> m_List = new();

    public bool inline;

    /// <summary>
    /// The key is ignored, and a null item is stored as a JSON null, so positions hold.
    /// </summary>
    public override void Add(string? aKey, JSONNode? aItem) => m_List.Add(aItem ?? JSONNull.CreateOrGet());

    internal override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSONTextMode aMode)
    {
        // inline flattens only this array's own breaks; children still receive aMode.
        var mode = aMode == JSONTextMode.Indent && !inline ? JSONTextMode.Indent : JSONTextMode.Compact;
        aSB.Append('[');
        for (var i = 0; i < m_List.Count; i++)
        {
            if (i > 0)
            {
                aSB.Append(',');
            }
            NewLine(aSB, aIndent + aIndentInc, mode);
            m_List[i].WriteToStringBuilder(aSB, aIndent + aIndentInc, aIndentInc, aMode);
        }
        if (m_List.Count > 0)
        {
            NewLine(aSB, aIndent, mode);
        }
        aSB.Append(']');
    }
}
