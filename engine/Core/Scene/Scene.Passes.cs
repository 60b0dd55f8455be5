namespace Chopline.Engine;

/// <summary>The calls the host makes over the components each frame, each in creation order.</summary>
public sealed partial class Scene
{
    private static readonly Comparison<Component> ByCreation = (a, b) => a.CreationOrder.CompareTo(b.CreationOrder);

    private readonly ComponentPass<IFramePass> framePass = new();
    private readonly ComponentPass<IPhysicsPass> physicsPass = new();
    private readonly ComponentPass<IOverlayPass> overlayPass = new();
    private readonly ComponentPass<ICoveredFramePass> coveredFramePass = new();
    // Activated components still waiting for their first frame; the next frame's batch is swapped in at its start.
    private List<Component> firstFrameQueue = new();
    private List<Component> firstFrameBatch = new();
    private readonly List<Component> snapshot = new();

    private void JoinPasses(Component component)
    {
        framePass.Join(component);
        physicsPass.Join(component);
        overlayPass.Join(component);
        coveredFramePass.Join(component);
    }

    private void LeavePasses()
    {
        framePass.RemoveDestroyed();
        physicsPass.RemoveDestroyed();
        overlayPass.RemoveDestroyed();
        coveredFramePass.RemoveDestroyed();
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
            if (component.Stage == ComponentStage.AwaitingFirstFrame && !IsLeaving(component) && component.Advance(ComponentStage.Running))
            {
                component.OnFirstFrame();
            }
        }
        firstFrameBatch.Clear();
    }

    internal void RunPhysicsStep(float step)
    {
        var count = physicsPass.Count;
        for (var i = 0; i < count; i++)
        {
            physicsPass.Runner(i)?.OnPhysicsStep();
        }
        systems.PhysicsStep(step);
    }

    internal void RunFrame()
    {
        var count = framePass.Count;
        for (var i = 0; i < count; i++)
        {
            framePass.Runner(i)?.OnFrame();
        }
        Routines.ResumeFrame();
        systems.Frame(Platform.Time.DeltaTime);
    }

    /// <summary>
    /// A frame under a cover: only the components that take covered frames run, then the interface
    /// pointer, so the cover's own buttons (drawn on top, over a blocking backdrop) can be pressed.
    /// </summary>
    internal void RunCoveredFrame()
    {
        var count = coveredFramePass.Count;
        for (var i = 0; i < count; i++)
        {
            coveredFramePass.Runner(i)?.OnCoveredFrame();
        }
        GetSystem<UIPointer>()?.Frame(0f);
    }

    internal void RunOverlay(Overlay overlay)
    {
        var count = overlayPass.Count;
        for (var i = 0; i < count; i++)
        {
            overlayPass.Runner(i)?.OnOverlay(overlay);
        }
    }

    internal void RunEndOfFrame()
    {
        Routines.ResumeEndOfFrame();
        FinishDestruction();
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

    private List<Component> Snapshot()
    {
        snapshot.Clear();
        snapshot.AddRange(components);
        return snapshot;
    }
}
