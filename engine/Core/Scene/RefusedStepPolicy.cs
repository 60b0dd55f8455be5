namespace Chopline.Engine;

/// <summary>What the scene does with a step of a component's stage that the lifecycle refuses.</summary>
public enum RefusedStepPolicy
{
    /// <summary>Throw where the step is made, so the fault shows at its cause (a debug build).</summary>
    Throw,

    /// <summary>Log one error line; the stage stays and the call is skipped, so play goes on (a release build).</summary>
    LogAndSkip,
}
