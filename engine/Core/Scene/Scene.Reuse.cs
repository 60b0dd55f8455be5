namespace Chopline.Engine;

/// <summary>
/// Copies of templates reused: a copy of a template that asks for it (<see cref="Template.ReusesCopies"/>),
/// destroyed whole, waits for the next copy of its template, which is built into the same objects and
/// components, so steady play allocates nothing for its copies. The scene counts what it does per template.
/// </summary>
public sealed partial class Scene
{
    private readonly Dictionary<Template, Stack<TemplateCopy>> spareCopies = new();
    private readonly Dictionary<Template, CopyCount> copyCounts = new();
    private readonly List<TemplateCopy> destroyedCopies = new();
    // The copy a template is building into now, if any.
    private TemplateCopy? building;

    /// <summary>
    /// Whether the copies of templates that ask for it are reused; without, every copy is made anew. Play is the
    /// same either way.
    /// </summary>
    public bool ReusesCopies { get; set; } = true;

    /// <summary>Every template this scene has copied, in no particular order.</summary>
    public IEnumerable<Template> CopiedTemplates => copyCounts.Keys;

    /// <summary>What the scene has done with the template's copies so far.</summary>
    public CopyCount CopiesOf(Template template) => copyCounts.GetValueOrDefault(template) ?? new CopyCount();

    /// <summary>The copy the next copy of the template is built into: a spare, a new one to keep, or none.</summary>
    private TemplateCopy? CopyToBuild(Template template)
    {
        var count = CountOf(template);
        if (ReusesCopies && template.ReusesCopies)
        {
            if (spareCopies.TryGetValue(template, out var spare))
            {
                while (spare.Count > 0)
                {
                    var copy = spare.Pop();
                    count.Spare--;
                    // Touched after its destruction through a raw reference, it is no longer what its build makes.
                    if (copy.Reusable)
                    {
                        count.Reused++;
                        return copy;
                    }
                }
            }
            count.New++;
            return new TemplateCopy(this, template);
        }
        count.New++;
        return null;
    }

    internal void Refused(TemplateCopy copy, CopyRefusal cause)
    {
        var count = CountOf(copy.Template);
        count.Refuse(cause);
        if (count.RefusedInAll == 1)
        {
            Platform.Log.Warning($"copies of template '{copy.Template}' are not reused: {Reason(cause)}");
        }
    }

    private static string Reason(CopyRefusal cause) => cause switch
    {
        CopyRefusal.NoReset => "a component of it has no reset (IReusable)",
        CopyRefusal.ComponentAdded => "a component was added to a copy outside the template's build",
        CopyRefusal.ComponentRemoved => "a component was removed from a copy",
        CopyRefusal.PartMoved => "a part of a copy was moved out of the shape the template builds",
        _ => "a part of a copy was destroyed alone",
    };

    private CopyCount CountOf(Template template)
    {
        if (!copyCounts.TryGetValue(template, out var count))
        {
            count = new CopyCount();
            copyCounts.Add(template, count);
        }
        return count;
    }

    private void KeepDestroyedCopies()
    {
        foreach (var copy in destroyedCopies)
        {
            if (copy.Reusable && copy.AllDestroyed())
            {
                if (!spareCopies.TryGetValue(copy.Template, out var spare))
                {
                    spare = new Stack<TemplateCopy>();
                    spareCopies.Add(copy.Template, spare);
                }
                spare.Push(copy);
                CountOf(copy.Template).Spare++;
            }
        }
        destroyedCopies.Clear();
    }
}
