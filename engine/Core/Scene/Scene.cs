using System.Numerics;

namespace Chopline.Engine;

/// <summary>
/// The one scene: its objects in creation order, their components, and the frame stages
/// the host runs over them. Activation, the passes and destruction each have a file of their own.
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    private readonly SceneSystems systems = new();
    private long registered;
    private bool composing;
    private long transformChanges;

    public Scene(Platform platform)
    {
        Platform = platform;
        Routines = new RoutineRunner(platform.Time);
    }

    public Platform Platform { get; }
    public RoutineRunner Routines { get; }
    public Lighting Lighting { get; } = new();
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>What a step the lifecycle refuses does; the build's own unless a test sets the other.</summary>
    public RefusedStepPolicy RefusedSteps { get; set; } = ComponentLifecycle.BuildPolicy;

    /// <summary>Builds the scene: every component is created first, then all are activated, in creation order.</summary>
    public void Load(Action<Scene> build)
    {
        try
        {
            Compose(build);
        }
        finally
        {
            FinishLoad();
        }
    }

    /// <summary>
    /// The first half of <see cref="Load"/>: makes the build's objects and components and calls none of them, so
    /// it may run on a worker before the scene is hosted (while the window opens). <see cref="FinishLoad"/> then
    /// creates and activates them, on the thread that runs the scene.
    /// </summary>
    public void Compose(Action<Scene> build)
    {
        if (composing)
        {
            throw new InvalidOperationException("the scene is composed already and not yet brought up");
        }
        composing = true;
        deferDepth++;
        build(this);
    }

    /// <summary>Whether <see cref="Compose"/> has made a build that <see cref="FinishLoad"/> has not yet brought up.</summary>
    internal bool IsComposed => composing;

    /// <summary>Creates, then activates, every component that <see cref="Compose"/> made, in creation order.</summary>
    public void FinishLoad()
    {
        if (!composing)
        {
            throw new InvalidOperationException("the scene has no composed build to bring up");
        }
        composing = false;
        EndDefer();
    }

    public SceneObject CreateObject(string name, SceneObject? parent = null, bool active = true)
    {
        var sceneObject = building?.NextMember(name, active) ?? new SceneObject(this, name, active);
        objects.Add(sceneObject);
        if (parent != null)
        {
            sceneObject.Transform.SetParent(parent.Transform, keepWorld: false);
        }
        return sceneObject;
    }

    /// <summary>Copies a template into the scene at a world position and rotation under a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        deferDepth++;
        // Copies may nest: a build may copy another template.
        var outer = building;
        try
        {
            building = CopyToBuild(template);
            building?.BeginBuild();
            var root = CreateObject(template.Name, parent);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            template.BuildInto(root);
            building?.EndBuild();
            return root;
        }
        finally
        {
            building = outer;
            EndDefer();
        }
    }

    public SceneObject Instantiate(Template template, SceneObject? parent = null) =>
        Instantiate(template, template.Position, template.Rotation, parent);

    public T? FindComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && component.IsActive)
            {
                return match;
            }
        }
        return null;
    }

    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && (component.IsActive || (includeInactive && component.IsAlive)))
            {
                into.Add(match);
            }
        }
    }

    public void AddSystem(ISceneSystem system) => systems.Add(system);

    /// <summary>The scene's system of this type, made and added on first use.</summary>
    public T GetOrAddSystem<T>(Func<T> make) where T : class, ISceneSystem
    {
        if (GetSystem<T>() is { } existing)
        {
            return existing;
        }
        var made = make();
        AddSystem(made);
        return made;
    }

    public T? GetSystem<T>() where T : class, ISceneSystem => systems.Get<T>();

    internal long NextTransformChange() => ++transformChanges;

    internal void Register(Component component)
    {
        component.CreationOrder = registered++;
        components.Add(component);
        JoinPasses(component);
        BringUpNewcomer(component);
    }
}
