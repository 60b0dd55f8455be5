namespace Chopline.Engine;

/// <summary>The steps a component's stage may take; every other step is a fault of the engine.</summary>
public static class ComponentLifecycle
{
    public static bool Allows(ComponentStage from, ComponentStage to) => (from, to) switch
    {
        (ComponentStage.Attached, ComponentStage.Created) => true,
        // A component whose object never became active goes without ever being created.
        (ComponentStage.Attached, ComponentStage.Destroyed) => true,
        (ComponentStage.Created, ComponentStage.AwaitingFirstFrame) => true,
        (ComponentStage.Created, ComponentStage.Destroyed) => true,
        (ComponentStage.AwaitingFirstFrame, ComponentStage.Running) => true,
        // Deactivated before its first frame, it still awaits one when activated again.
        (ComponentStage.AwaitingFirstFrame, ComponentStage.Created) => true,
        (ComponentStage.Running, ComponentStage.Inactive) => true,
        (ComponentStage.Inactive, ComponentStage.Running) => true,
        (ComponentStage.Inactive, ComponentStage.Destroyed) => true,
        _ => false,
    };

    /// <summary>
    /// True if the step is allowed. A refused step throws in a debug build, so the fault shows where it is made;
    /// a release build logs one error line and the caller leaves the stage and skips the call.
    /// </summary>
    public static bool Check(ComponentStage from, ComponentStage to, Component subject, EngineLog log)
    {
        if (Allows(from, to))
        {
            return true;
        }
        var message = $"{subject} cannot go from {from} to {to}";
#if DEBUG
        throw new InvalidOperationException(message);
#else
        log.Error(message);
        return false;
#endif
    }
}
