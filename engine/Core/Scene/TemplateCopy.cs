namespace Chopline.Engine;

/// <summary>
/// The objects one copy of a template was built into, in creation order, root first. Once destroyed whole,
/// the copy can be built into again: the same objects and components come back in the same order.
/// </summary>
internal sealed class TemplateCopy
{
    private readonly Scene scene;
    private readonly List<SceneObject> members = new();
    private int next;
    private bool rebuilding;

    public TemplateCopy(Scene scene, Template template)
    {
        this.scene = scene;
        Template = template;
    }

    public Template Template { get; }

    public SceneObject Root => members[0];

    /// <summary>True while its template builds into it; changes made then are the copy as built.</summary>
    public bool Open { get; private set; }

    /// <summary>
    /// False once the copy differs from what its template builds (a component or object added, removed or moved
    /// outside the build, or a component that cannot be reset): it is then left to the garbage collector.
    /// </summary>
    public bool Reusable { get; private set; } = true;

    /// <summary>Leaves the copy to the garbage collector once destroyed; the scene counts the first cause.</summary>
    public void Refuse(CopyRefusal cause)
    {
        if (Reusable)
        {
            Reusable = false;
            scene.Refused(this, cause);
        }
    }

    public void BeginBuild()
    {
        Open = true;
        rebuilding = members.Count > 0;
        next = 0;
    }

    /// <summary>The next object of the build: a new one on the first build, the one built there before on a rebuild.</summary>
    public SceneObject NextMember(string name, bool active)
    {
        if (next < members.Count)
        {
            var member = members[next++];
            member.Revive(name, active);
            return member;
        }
        if (rebuilding)
        {
            throw new InvalidOperationException($"template '{Template}' built more objects into a reused copy than at first");
        }
        var made = new SceneObject(scene, name, active) { Copy = this };
        members.Add(made);
        next++;
        return made;
    }

    public void EndBuild()
    {
        Open = false;
        if (next != members.Count)
        {
            throw new InvalidOperationException($"template '{Template}' built fewer objects into a reused copy than at first");
        }
        foreach (var member in members)
        {
            member.EndBuild();
            if (!member.ComponentsReusable())
            {
                Refuse(CopyRefusal.NoReset);
            }
        }
    }

    /// <summary>True when every object of the copy has been destroyed, so none can still be in the scene.</summary>
    public bool AllDestroyed()
    {
        foreach (var member in members)
        {
            if (member.IsAlive)
            {
                return false;
            }
        }
        return true;
    }
}
