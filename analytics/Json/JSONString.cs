using System.Text;

namespace Tallowin.Analytics;

public sealed class JSONString : JSONNode
{
    private readonly string m_Data;

    public JSONString(string aData) => m_Data = aData;

    internal override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSONTextMode aMode)
    {
        aSB.Append('"');
        AppendEscaped(aSB, m_Data);
        aSB.Append('"');
    }
}
