using System.Text;

namespace Tallowin.Analytics;

public sealed class JSONBool : JSONNode
{
    private readonly bool m_Data;

    public JSONBool(bool aData) => m_Data = aData;

    internal override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSONTextMode aMode) =>
        aSB.Append(m_Data ? "true" : "false");
}
