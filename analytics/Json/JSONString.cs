using System.Text;

namespace Tallowin.Analytics;

public sealed class JSONString : JSONNode
{
    private readonly string m_Data;

    public JSONString(string aData) => m_Data = aData;

    internal override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSONTextMode aMode) =>
        Write(aSB, m_Data);

    /// <summary>The text's compact form, also written by records that keep no node.</summary>
    internal static void Write(StringBuilder aSB, string aData)
    {
        aSB.Append('"');
        AppendEscaped(aSB, aData);
        aSB.Append('"');
    }
}
