using System.Globalization;
using System.Text;

namespace Tallowin.Analytics;

public sealed class JSONNumber : JSONNode
{
    private readonly double m_Data;

    public JSONNumber(double aData) => m_Data = aData;

    internal override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSONTextMode aMode)
    {
        // JSON has no form for NaN or the infinities; null keeps the document valid.
        if (!double.IsFinite(m_Data))
        {
            aSB.Append("null");
            return;
        }
        // The invariant culture: a locale's minus sign or digits would make the text invalid JSON.
        aSB.Append(m_Data.ToString("G15", CultureInfo.InvariantCulture));
    }
}
