namespace Chopline.Engine;

/// <summary>Destruction, asked for at any time and carried out at the end of the frame.</summary>
public sealed partial class Scene
{
    private static readonly Predicate<Component> IsDestroyed = c => !c.IsAlive;

    private List<SceneObject> pendingDestroy = new();
    private List<SceneObject> destroying = new();
    private List<Component> pendingComponentDestroy = new();
    private List<Component> destroyingComponents = new();
    private readonly List<(SceneRef<SceneObject> Target, double At)> timedDestroy = new();
    private bool anyDestroyed;

    /// <summary>Destroys an object and its children at the end of this frame, or after a delay of game time.</summary>
    public void Destroy(SceneObject target, float delay = 0f)
    {
        if (!target.IsAlive || target.IsDestroyPending)
        {
            return;
        }
        if (delay > 0f)
        {
            timedDestroy.Add((SceneRef.To(target), Platform.Time.GameTimePrecise + delay));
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
        spareCopies.Clear();
        systems.Release();
    }

    /// <summary>True for a component that goes at the end of this frame: it is neither brought up nor started.</summary>
    private bool IsLeaving(Component component) =>
        !component.IsAlive || component.SceneObject.IsDestroyPending || pendingComponentDestroy.Contains(component);

    /// <summary>Carries out the destruction asked for until now; the host also runs it under a cover.</summary>
    internal void FinishDestruction()
    {
        var now = Platform.Time.GameTimePrecise;
        for (var i = timedDestroy.Count - 1; i >= 0; i--)
        {
            if (timedDestroy[i].At <= now)
            {
                // Gone already, or reused since for another copy: then it is not this delay's to destroy.
                var target = timedDestroy[i].Target.Target;
                timedDestroy.RemoveAt(i);
                if (target != null)
                {
                    Destroy(target);
                }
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
            LeavePasses();
            objects.RemoveAll(o => !o.IsAlive);
            anyDestroyed = false;
            KeepDestroyedCopies();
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
        if (target.Copy is { } copy && copy.Root != target)
        {
            // A part destroyed alone leaves the copy short of what its template builds.
            copy.Refuse(CopyRefusal.PartDestroyed);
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
        if (target.Copy is { } copy && copy.Root == target)
        {
            destroyedCopies.Add(copy);
        }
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
        if (!component.IsAlive)
        {
            return;
        }
        var wasCreated = component.Stage != ComponentStage.Attached;
        Routines.StopAll(component);
        if (component.Advance(ComponentStage.Destroyed) && wasCreated)
        {
            component.OnDestroyed();
        }
    }
}
