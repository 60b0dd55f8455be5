namespace Chopline.Engine;

/// <summary>
/// The components that take one per-frame call, in creation order like the scene's own list. A pass walks it
/// by index up to the count it had at the start: components created meanwhile are appended and wait for their
/// first frame, and nothing leaves the list before the end of the frame.
/// </summary>
internal sealed class ComponentPass<T> where T : class
{
    private static readonly Predicate<Member> IsDestroyed = m => !m.Component.IsAlive;

    // Each member beside its call, so a pass casts nothing in the frame.
    private readonly List<Member> members = new();

    public int Count => members.Count;

    public void Join(Component component)
    {
        if (component is T runner)
        {
            members.Add(new Member(component, runner));
        }
    }

    /// <summary>
    /// The member at this place if it takes the call now: it has had its first frame, is active and has not stepped out.
    /// </summary>
    public T? Runner(int index)
    {
        var member = members[index];
        var component = member.Component;
        return component.Stage == ComponentStage.Running && component.TakesPassCalls ? member.Runner : null;
    }

    public void RemoveDestroyed() => members.RemoveAll(IsDestroyed);

    private readonly record struct Member(Component Component, T Runner);
}
