using System.Globalization;
using System.Text;

namespace Tallowin.Analytics;

public sealed class JSONNumber : JSONNode
{
    private readonly double m_Data;

    public JSONNumber(double aData) => m_Data = aData;

    internal override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSONTextMode aMode) =>
        Write(aSB, m_Data);

    /// <summary>The number's compact text, also written by records that keep no node.</summary>
    internal static void Write(StringBuilder aSB, double aData)
    {
        // JSON has no form for NaN or the infinities; null keeps the document valid.
        if (!double.IsFinite(aData))
        {
            aSB.Append("null");
            return;
        }
        // A whole number below 10^15 prints as its digits in G15 too (not minus zero, which keeps its sign there);
        // the integer form skips the costly general formatting of a double.
        if (Math.Abs(aData) < 1e15 && aData == Math.Floor(aData) && (aData != 0 || !double.IsNegative(aData)))
        {
            aSB.Append((long)aData);
            return;
        }
        // The invariant culture: a locale's minus sign or digits would make the text invalid JSON.
        aSB.Append(CultureInfo.InvariantCulture, $"{aData:G15}");
    }
}
