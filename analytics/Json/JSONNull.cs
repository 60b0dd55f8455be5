/*
 * Stands for a missing value as the text null; having no state, one instance serves repeatedly
 * unless reuseSameInstance is off.
 */
using System.Text;

namespace Tallowin.Analytics;

public sealed class JSONNull : JSONNode
{
    private static readonly JSONNull m_StaticInstance = new();

    public static bool reuseSameInstance = true;

    private JSONNull()
    {
    }

    public static JSONNull CreateOrGet() => reuseSameInstance ? m_StaticInstance : new JSONNull();

    internal override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSONTextMode aMode) =>
        aSB.Append("null");
}
