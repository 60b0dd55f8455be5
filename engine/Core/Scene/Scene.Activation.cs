namespace Chopline.Engine;

/// <summary>Creation and activation of components as their objects come and go, and deactivation.</summary>
public sealed partial class Scene
{
    private List<Component> deferred = new();
    // Lists for one pass over a batch of components. Passes nest (an activation may copy a template), so each
    // takes a list of its own; kept for reuse, as copies and destruction happen all through play.
    private readonly Stack<List<Component>> spareLists = new();
    private int deferDepth;

    private void BringUpNewcomer(Component component)
    {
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

    /// <summary>Creates every component of the batch first, then activates them, both in the batch's order.</summary>
    private void BringUp(List<Component> batch)
    {
        foreach (var component in batch)
        {
            if (component.Stage == ComponentStage.Attached && CanComeUp(component) && component.Advance(ComponentStage.Created))
            {
                component.OnCreate();
            }
        }
        foreach (var component in batch)
        {
            if (component.Stage is ComponentStage.Created or ComponentStage.Inactive && CanComeUp(component))
            {
                Activate(component);
            }
        }
    }

    private bool CanComeUp(Component component) => component.SceneObject.ActiveInHierarchy && !IsLeaving(component);

    private void Activate(Component component)
    {
        var awaitsFirstFrame = component.Stage == ComponentStage.Created;
        if (!component.Advance(awaitsFirstFrame ? ComponentStage.AwaitingFirstFrame : ComponentStage.Running))
        {
            return;
        }
        if (awaitsFirstFrame)
        {
            // One deactivated and activated again before its first frame may stand in the queue twice;
            // only its first entry finds it still awaiting.
            firstFrameQueue.Add(component);
        }
        component.OnActivate();
    }

    private void Deactivate(Component component)
    {
        var next = component.Stage == ComponentStage.AwaitingFirstFrame ? ComponentStage.Created : ComponentStage.Inactive;
        if (!component.IsActive || !component.Advance(next))
        {
            return;
        }
        Routines.StopAll(component);
        component.OnDeactivate();
    }
}
