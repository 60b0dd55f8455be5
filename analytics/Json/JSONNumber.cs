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
        // A whole number below 10^15 prints as its digits in G15 too (not minus zero, which keeps its sign there);
        // the integer form skips the costly general formatting of a double.
        if (Math.Abs(m_Data) < 1e15 && m_Data == Math.Floor(m_Data) && (m_Data != 0 || !double.IsNegative(m_Data)))
        {
            aSB.Append((long)m_Data);
            return;
        }
        // The invariant culture: a locale's minus sign or digits would make the text invalid JSON.
        aSB.Append(CultureInfo.InvariantCulture, $"{m_Data:G15}");
    }
}
