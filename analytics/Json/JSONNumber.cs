using System.Globalization;
using System.Text;

namespace Tallowin.Analytics;

public sealed class JSONNumber : JSONNode
{
    /// <summary>Characters a number's compact text takes at most (a G15 text with its sign, point and exponent).</summary>
    internal const int MaxLength = 32;

    private readonly double m_Data;

    public JSONNumber(double aData) => m_Data = aData;

    internal override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSONTextMode aMode) =>
        Write(aSB, m_Data);

    internal static void Write(StringBuilder aSB, double aData)
    {
        Span<char> text = stackalloc char[MaxLength];
        aSB.Append(text[..Format(aData, text)]);
    }

    /// <summary>The number's compact text, also written by records that keep no node; returns its length.</summary>
    internal static int Format(double aData, Span<char> destination)
    {
        // JSON has no form for NaN or the infinities; null keeps the document valid.
        if (!double.IsFinite(aData))
        {
            "null".CopyTo(destination);
            return 4;
        }
        int written;
        // A whole number below 10^15 prints as its digits in G15 too (not minus zero, which keeps its sign there);
        // the integer form skips the costly general formatting of a double.
        if (Math.Abs(aData) < 1e15 && aData == Math.Floor(aData) && (aData != 0 || !double.IsNegative(aData)))
        {
            ((long)aData).TryFormat(destination, out written, default, CultureInfo.InvariantCulture);
            return written;
        }
        // The invariant culture: a locale's minus sign or digits would make the text invalid JSON.
        aData.TryFormat(destination, out written, "G15", CultureInfo.InvariantCulture);
        return written;
    }
}
