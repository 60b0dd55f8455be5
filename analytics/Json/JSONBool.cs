/*
 * Writes lower-case true or false, as JSON requires, through a static helper that RecordValue also
 * calls without making a node.
 */
using System.Text;

namespace Tallowin.Analytics;

public sealed class JSONBool : JSONNode
{
    private readonly bool m_Data;

    public JSONBool(bool aData) => m_Data = aData;

    internal override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSONTextMode aMode) =>
        Write(aSB, m_Data);

    internal static void Write(StringBuilder aSB, bool aData) => aSB.Append(aData ? "true" : "false");
}
