using System.Text;

namespace Tallowin.Analytics;

/// <summary>
/// Stands for a child that does not exist yet: the first add makes it (an array or an object)
/// and stores it in the parent; later adds go to that same child.
/// </summary>
public sealed class JSONLazyCreator : JSONNode
{
    private JSONNode? m_Node;
    private readonly string? m_Key;
    private JSONNode? created;

    public JSONLazyCreator(JSONNode aNode, string? aKey = null)
    {
        m_Node = aNode;
        m_Key = aKey;
    }

    public override void Add(JSONNode? aItem)
    {
        if (created == null)
        {
            Set(new JSONArray());
        }
        created!.Add(aItem);
    }

    public override void Add(string? aKey, JSONNode? aItem)
    {
        if (created == null)
        {
            Set(new JSONObject());
        }
        created!.Add(aKey, aItem);
    }

    internal override void WriteToStringBuilder(StringBuilder aSB, int aIndent, int aIndentInc, JSONTextMode aMode) =>
        aSB.Append("null");

    private void Set(JSONNode node)
    {
        created = node;
        if (m_Key == null)
        {
            m_Node!.Add(node);
        }
        else
        {
            m_Node!.Add(m_Key, node);
        }
        m_Node = null;
    }
}
