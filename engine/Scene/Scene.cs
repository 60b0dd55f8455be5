using System.Numerics;

namespace Chopline.Engine;

/// <summary>
/// The one scene: its objects in creation order, their components, and the frame stages
/// the host runs over them.
/// </summary>
public sealed class Scene
{
    private static readonly Comparison<Component> ByCreation = (a, b) => a.CreationOrder.CompareTo(b.CreationOrder);
    private static readonly Predicate<Component> IsDestroyed = c => c.Stage == ComponentStage.Destroyed;

    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    // The components whose type overrides each per-frame call, in creation order like the scene's own list.
    private readonly List<Component> frameCalls = new();
    private readonly List<Component> physicsCalls = new();
    private readonly List<Component> overlayCalls = new();
    private readonly List<Component> coveredFrameCalls = new();
    // Activated components still waiting for their first frame; the next frame's batch is swapped in at its start.
    private List<Component> firstFrameQueue = new();
    private List<Component> firstFrameBatch = new();
    private readonly List<Component> frameBuffer = new();
    private long registered;
    private List<Component> deferred = new();
    private List<SceneObject> pendingDestroy = new();
    private List<SceneObject> destroying = new();
    private List<Component> pendingComponentDestroy = new();
    private List<Component> destroyingComponents = new();
    // Lists for one pass over a batch of components. Passes nest (an activation may copy a template), so each
    // takes a list of its own; kept for reuse, as copies and destruction happen all through play.
    private readonly Stack<List<Component>> spareLists = new();
    private readonly List<(SceneObject Target, double At)> timedDestroy = new();
    private readonly List<ISceneSystem> systems = new();
    private int deferDepth;
    private bool anyDestroyed;

    public Scene(Platform platform)
    {
        Platform = platform;
        Routines = new RoutineRunner(platform.Time);
    }

    public Platform Platform { get; }
    public RoutineRunner Routines { get; }
    public Lighting Lighting { get; } = new();
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Builds the scene: every component is created first, then all are activated, in creation order.</summary>
    public void Load(Action<Scene> build)
    {
        deferDepth++;
        try
        {
            build(this);
        }
        finally
        {
            EndDefer();
        }
    }

    public SceneObject CreateObject(string name, SceneObject? parent = null, bool active = true)
    {
        var sceneObject = new SceneObject(this, name, active);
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
        try
        {
            var root = CreateObject(template.Name, parent);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            template.BuildInto(root);
            return root;
        }
        finally
        {
            EndDefer();
        }
    }

    public SceneObject Instantiate(Template template, SceneObject? parent = null) =>
        Instantiate(template, template.Position, template.Rotation, parent);

    /// <summary>Destroys an object and its children at the end of this frame, or after a delay of game time.</summary>
    public void Destroy(SceneObject target, float delay = 0f)
    {
        if (!target.IsAlive || target.IsDestroyPending)
        {
            return;
        }
        if (delay > 0f)
        {
            timedDestroy.Add((target, Platform.Time.GameTimePrecise + delay));
            return;
        }
        target.IsDestroyPending = true;
        pendingDestroy.Add(target);
    }

    public void Destroy(Component component)
    {
        if (component.IsAlive && !pendingComponentDestroy.Contains(component))
        {
            pendingComponentDestroy.Add(component);
        }
    }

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

    public T? GetSystem<T>() where T : class, ISceneSystem
    {
        foreach (var system in systems)
        {
            if (system is T match)
            {
                return match;
            }
        }
        return null;
    }

    internal void Register(Component component)
    {
        component.CreationOrder = registered++;
        components.Add(component);
        var calls = ComponentCalls.Of(component);
        if (calls.Frame)
        {
            frameCalls.Add(component);
        }
        if (calls.PhysicsStep)
        {
            physicsCalls.Add(component);
        }
        if (calls.Overlay)
        {
            overlayCalls.Add(component);
        }
        if (calls.CoveredFrame)
        {
            coveredFrameCalls.Add(component);
        }
        if (deferDepth > 0)
        {
            deferred.Add(component);
        }
        else if (component.SceneObject.ActiveInHierarchy)
        {
            var single = RentList();
            single.Add(component);
            BringUp(single);
            ReturnList(single);
        }
    }

    internal void ApplyActivity(SceneObject root, bool active)
    {
        var affected = RentList();
        CollectAffected(root, affected);
        if (!active)
        {
            foreach (var component in affected)
            {
                Deactivate(component);
            }
        }
        else if (deferDepth > 0)
        {
            deferred.AddRange(affected);
        }
        else
        {
            BringUp(affected);
        }
        ReturnList(affected);
    }

    private List<Component> RentList() => spareLists.Count > 0 ? spareLists.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        spareLists.Push(list);
    }

    private static void CollectAffected(SceneObject sceneObject, List<Component> into)
    {
        into.AddRange(sceneObject.Components);
        var transform = sceneObject.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (child.ActiveSelf)
            {
                CollectAffected(child, into);
            }
        }
    }

    private void EndDefer()
    {
        deferDepth--;
        if (deferDepth > 0 || deferred.Count == 0)
        {
            return;
        }
        var batch = deferred;
        deferred = RentList();
        BringUp(batch);
        ReturnList(batch);
    }

    private bool Skipped(Component component) =>
        !component.IsAlive || component.SceneObject.IsDestroyPending || pendingComponentDestroy.Contains(component);

    private void BringUp(List<Component> batch)
    {
        foreach (var component in batch)
        {
            if (component.Stage == ComponentStage.Attached && component.SceneObject.ActiveInHierarchy && !Skipped(component))
            {
                component.Stage = ComponentStage.Created;
                component.OnCreate();
            }
        }
        foreach (var component in batch)
        {
            if (component.Stage is ComponentStage.Created or ComponentStage.Inactive
                && component.SceneObject.ActiveInHierarchy && !Skipped(component))
            {
                component.Stage = ComponentStage.Active;
                if (!component.Started && !component.AwaitsFirstFrame)
                {
                    component.AwaitsFirstFrame = true;
                    firstFrameQueue.Add(component);
                }
                component.OnActivate();
            }
        }
    }

    private void Deactivate(Component component)
    {
        if (component.Stage != ComponentStage.Active)
        {
            return;
        }
        component.Stage = ComponentStage.Inactive;
        Routines.StopAll(component);
        component.OnDeactivate();
    }

    private List<Component> Snapshot()
    {
        frameBuffer.Clear();
        frameBuffer.AddRange(components);
        return frameBuffer;
    }

    /// <summary>
    /// First frames run in creation order, for the components activated before this frame began;
    /// one activated during this pass waits for the next frame, like one activated later in the frame.
    /// </summary>
    internal void RunFirstFrames()
    {
        (firstFrameBatch, firstFrameQueue) = (firstFrameQueue, firstFrameBatch);
        firstFrameBatch.Sort(ByCreation);
        foreach (var component in firstFrameBatch)
        {
            component.AwaitsFirstFrame = false;
            if (component.IsActive && !component.Started && !Skipped(component))
            {
                component.Started = true;
                component.OnFirstFrame();
            }
        }
        firstFrameBatch.Clear();
    }

    // The passes below walk their lists by index up to the length they had at the start: components created
    // meanwhile are appended and wait for their first frame, and nothing leaves a list before the end of the frame.
    internal void RunPhysicsStep(float step)
    {
        var count = physicsCalls.Count;
        for (var i = 0; i < count; i++)
        {
            var component = physicsCalls[i];
            if (component.IsActive && component.Started)
            {
                component.OnPhysicsStep();
            }
        }
        foreach (var system in systems)
        {
            system.PhysicsStep(step);
        }
    }

    internal void RunFrame()
    {
        var count = frameCalls.Count;
        for (var i = 0; i < count; i++)
        {
            var component = frameCalls[i];
            if (component.IsActive && component.Started)
            {
                component.OnFrame();
            }
        }
        Routines.ResumeFrame();
        foreach (var system in systems)
        {
            system.Frame(Platform.Time.DeltaTime);
        }
    }

    /// <summary>
    /// A frame under a cover: only the components that take covered frames run, then the interface
    /// pointer, so the cover's own buttons (drawn on top, over a blocking backdrop) can be pressed.
    /// </summary>
    internal void RunCoveredFrame()
    {
        var count = coveredFrameCalls.Count;
        for (var i = 0; i < count; i++)
        {
            var component = coveredFrameCalls[i];
            if (component.IsActive && component.Started)
            {
                component.OnCoveredFrame();
            }
        }
        GetSystem<UIPointer>()?.Frame(0f);
    }

    internal void RunOverlay(Overlay overlay)
    {
        var count = overlayCalls.Count;
        for (var i = 0; i < count; i++)
        {
            var component = overlayCalls[i];
            if (component.IsActive && component.Started)
            {
                component.OnOverlay(overlay);
            }
        }
    }

    internal void RunEndOfFrame()
    {
        Routines.ResumeEndOfFrame();
        FinishDestruction();
    }

    /// <summary>Carries out the destruction asked for until now; the host also runs it under a cover.</summary>
    internal void FinishDestruction()
    {
        var now = Platform.Time.GameTimePrecise;
        for (var i = timedDestroy.Count - 1; i >= 0; i--)
        {
            if (timedDestroy[i].At <= now)
            {
                var target = timedDestroy[i].Target;
                timedDestroy.RemoveAt(i);
                Destroy(target);
            }
        }
        // Destruction may start further destruction (OnDestroyed handlers); run until none is left.
        while (pendingDestroy.Count > 0 || pendingComponentDestroy.Count > 0)
        {
            (destroying, pendingDestroy) = (pendingDestroy, destroying);
            foreach (var target in destroying)
            {
                DestroyNow(target);
            }
            destroying.Clear();
            (destroyingComponents, pendingComponentDestroy) = (pendingComponentDestroy, destroyingComponents);
            foreach (var component in destroyingComponents)
            {
                DestroyComponentNow(component);
            }
            destroyingComponents.Clear();
        }
        if (anyDestroyed)
        {
            components.RemoveAll(IsDestroyed);
            frameCalls.RemoveAll(IsDestroyed);
            physicsCalls.RemoveAll(IsDestroyed);
            overlayCalls.RemoveAll(IsDestroyed);
            coveredFrameCalls.RemoveAll(IsDestroyed);
            objects.RemoveAll(o => !o.IsAlive);
            anyDestroyed = false;
        }
    }

    /// <summary>Destroys every object at once, so components leave their channels; then releases the systems.</summary>
    public void Unload()
    {
        foreach (var sceneObject in objects.ToArray())
        {
            if (sceneObject.Transform.Parent == null)
            {
                Destroy(sceneObject);
            }
        }
        RunEndOfFrame();
        foreach (var system in systems)
        {
            (system as IDisposable)?.Dispose();
        }
        systems.Clear();
    }

    internal void DeliverPause(bool paused)
    {
        foreach (var component in Snapshot())
        {
            if (component.IsActive)
            {
                component.OnPause(paused);
            }
        }
    }

    internal void DeliverQuit()
    {
        foreach (var component in Snapshot())
        {
            if (component.IsActive)
            {
                component.OnQuit();
            }
        }
    }

    private void DestroyNow(SceneObject target)
    {
        if (!target.IsAlive)
        {
            return;
        }
        if (target.ActiveInHierarchy)
        {
            ApplyActivity(target, false);
        }
        MarkDestroyed(target);
        target.Transform.DetachFromParent();
        anyDestroyed = true;
    }

    private void MarkDestroyed(SceneObject target)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            FinishComponent(components[i]);
        }
        var transform = target.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            MarkDestroyed(transform.GetChild(i).SceneObject);
        }
        target.IsAlive = false;
    }

    private void DestroyComponentNow(Component component)
    {
        if (!component.IsAlive)
        {
            return;
        }
        Deactivate(component);
        FinishComponent(component);
        component.SceneObject.RemoveComponent(component);
        anyDestroyed = true;
    }

    private void FinishComponent(Component component)
    {
        if (component.Stage == ComponentStage.Destroyed)
        {
            return;
        }
        var wasCreated = component.Stage != ComponentStage.Attached;
        Routines.StopAll(component);
        component.Stage = ComponentStage.Destroyed;
        if (wasCreated)
        {
            component.OnDestroyed();
        }
    }
}
