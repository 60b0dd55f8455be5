namespace Chopline.Engine;

/// <summary>The steps a component's stage may take; every other step is a fault of the engine.</summary>
public static class ComponentLifecycle
{
    /// <summary>Whether the step may be taken; a reuse, the only step back from destruction, is a step of its own.</summary>
    public static bool Allows(ComponentStage from, ComponentStage to, bool reuse = false) =>
        reuse ? (from, to) == (ComponentStage.Destroyed, ComponentStage.Attached) : Steps(from, to);

    private static bool Steps(ComponentStage from, ComponentStage to) => (from, to) switch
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

    /// <summary>A debug build throws at a refused step; the build players get logs it and plays on.</summary>
    public static RefusedStepPolicy BuildPolicy =>
#if DEBUG
        RefusedStepPolicy.Throw;
#else
        RefusedStepPolicy.LogAndSkip;
#endif

    /// <summary>True if the step is allowed; a refused step throws or logs one error line, as the policy says.</summary>
    public static bool Check(ComponentStage from, ComponentStage to, Component subject, EngineLog log, RefusedStepPolicy policy, bool reuse = false)
    {
        if (Allows(from, to, reuse))
        {
            return true;
        }
        var message = reuse ? $"{subject} cannot be reused from {from}" : $"{subject} cannot go from {from} to {to}";
        if (policy == RefusedStepPolicy.Throw)
        {
            throw new InvalidOperationException(message);
        }
        log.Error(message);
        return false;
    }
}
