namespace Chopline.Engine;

/// <summary>Where a component is in its life; <see cref="ComponentLifecycle"/> says which step may follow which.</summary>
public enum ComponentStage
{
    /// <summary>On its object, not created yet (the object has not been active since).</summary>
    Attached,

    /// <summary>Created and not active, and it has not had its first frame.</summary>
    Created,

    /// <summary>Active, its first frame still to come.</summary>
    AwaitingFirstFrame,

    /// <summary>Active and taking the per-frame calls.</summary>
    Running,

    /// <summary>Deactivated after its first frame; activating it again resumes the per-frame calls.</summary>
    Inactive,

    Destroyed,
}
