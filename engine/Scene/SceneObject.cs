/*
 * Joins a transform and a list of components to one scene, and works out whether the object is
 * effectively active by walking up the transform's parents on demand. Components enter through
 * AddComponent, which also registers them with the scene. Activity changes are compared before and
 * after, and the scene is told only when the effective state differs.
 */
namespace Chopline.Engine;

/// <summary>A named object of the scene with a transform, components and child objects.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf;

    internal SceneObject(Scene scene, string name, bool active)
    {
        Scene = scene;
        Name = name;
        activeSelf = active;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>Set when the object asked to be destroyed; it goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Nothing is cached: a true activeSelf under an inactive parent still gives false.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && IsAlive && (Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        // Attach comes first, so if it throws, the component is neither listed nor registered;
        // listing precedes Register, so GetComponent can already find a live component during
        // registration.
        component.Attach(this);
        components.Add(component);
        Scene.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            // The list can hold components that are no longer alive, so these are passed over; the
            // earliest added live match wins.
            if (component is T match && component.IsAlive)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>
    /// Searches depth first, finishing one child's subtree before its next sibling, and includes
    /// inactive objects.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Activates or deactivates this object and, with it, every child that is active itself.</summary>
    public void SetActive(bool active)
    {
        if (active == activeSelf)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        activeSelf = active;
        HierarchyActivityMayHaveChanged(wasActive);
    }

    /// <summary>
    /// The caller must read wasActive before making its change. Under an inactive parent,
    /// SetActive(true) compares false with false and the scene hears nothing.
    /// </summary>
    internal void HierarchyActivityMayHaveChanged(bool wasActive)
    {
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Scene.ApplyActivity(this, isActive);
        }
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public override string ToString() => Name;
}
