namespace Chopline.Engine;

/// <summary>A named object of the scene with a transform, components and child objects.</summary>
public sealed class SceneObject
{
    private List<Component> components = new();
    // On a rebuild of a reused copy: the components built here before, handed back in order.
    private List<Component>? builtBefore;
    private int handedBack;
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

    /// <summary>How many times the scene has reused this object for a new copy; a <see cref="SceneRef{T}"/> holds one life.</summary>
    public int Life { get; private set; }

    /// <summary>The template copy this object was built as part of, if any.</summary>
    internal TemplateCopy? Copy { get; init; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && IsAlive && (Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy);

    public T AddComponent<T>() where T : Component, new() => Add(HandBack<T>() ?? new T(), outsideBuild: false);

    public T AddComponent<T>(T component) where T : Component => Add(component, outsideBuild: true);

    private T Add<T>(T component, bool outsideBuild) where T : Component
    {
        if (Copy != null && (outsideBuild || !Copy.Open))
        {
            // Only what the template's build adds can be made again by it.
            Copy.Refuse(CopyRefusal.ComponentAdded);
        }
        component.Attach(this);
        components.Add(component);
        Scene.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && component.IsAlive)
            {
                return match;
            }
        }
        return null;
    }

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

    internal void HierarchyActivityMayHaveChanged(bool wasActive)
    {
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Scene.ApplyActivity(this, isActive);
        }
    }

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        Copy?.Refuse(CopyRefusal.ComponentRemoved);
    }

    /// <summary>Brings a destroyed object back as new, in a new life; its components wait to be handed back by the build.</summary>
    internal void Revive(string name, bool active)
    {
        Name = name;
        activeSelf = active;
        IsAlive = true;
        IsDestroyPending = false;
        Life++;
        Transform.Revive();
        (builtBefore, components) = (components, builtBefore ?? new List<Component>());
        components.Clear();
        handedBack = 0;
    }

    /// <summary>On a rebuild, the component built here before in this place, reset; null on a first build.</summary>
    private T? HandBack<T>() where T : Component
    {
        if (builtBefore == null || handedBack >= builtBefore.Count)
        {
            return null;
        }
        var component = builtBefore[handedBack];
        if (component.GetType() != typeof(T))
        {
            throw new InvalidOperationException($"template copy '{Name}' was built with {component.GetType().Name} where its build now adds {typeof(T).Name}");
        }
        handedBack++;
        component.Revive();
        return (T)component;
    }

    internal void EndBuild()
    {
        if (builtBefore != null && handedBack != builtBefore.Count)
        {
            throw new InvalidOperationException($"template copy '{Name}' was built with more components than its build now adds");
        }
        builtBefore?.Clear();
    }

    internal bool ComponentsReusable()
    {
        foreach (var component in components)
        {
            if (component is not IReusable)
            {
                return false;
            }
        }
        return true;
    }

    public override string ToString() => Name;
}
