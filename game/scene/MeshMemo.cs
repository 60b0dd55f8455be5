using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The meshes of one template, made by its first copy and handed out again, in the same order, to every later
/// copy: a template's build asks for its meshes in one fixed order.
/// </summary>
public sealed class MeshMemo
{
    private readonly List<Mesh> made = new();
    private int next;

    /// <summary>Starts a copy: the next mesh asked for is the first one.</summary>
    public MeshMemo Begin()
    {
        next = 0;
        return this;
    }

    public Mesh Get(Func<Mesh> make)
    {
        if (next == made.Count)
        {
            made.Add(make());
        }
        return made[next++];
    }
}
