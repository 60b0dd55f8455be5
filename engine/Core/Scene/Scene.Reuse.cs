namespace Chopline.Engine;

/// <summary>
/// Copies of templates reused: a copy destroyed whole waits for the next copy of its template, which is
/// built into the same objects and components, so steady play allocates nothing for its copies.
/// </summary>
public sealed partial class Scene
{
    private readonly Dictionary<Template, Stack<TemplateCopy>> spareCopies = new();
    private readonly List<TemplateCopy> destroyedCopies = new();
    // The copy a template is building into now, if any.
    private TemplateCopy? building;

    /// <summary>Whether destroyed template copies are reused; without, every copy is made anew. Play is the same either way.</summary>
    public bool ReusesCopies { get; set; } = true;

    private TemplateCopy TakeSpareCopy(Template template) =>
        spareCopies.TryGetValue(template, out var spare) && spare.Count > 0 ? spare.Pop() : new TemplateCopy(template);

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
            }
        }
        destroyedCopies.Clear();
    }
}
