using System.Collections;

namespace Chopline.Engine;

/// <summary>
/// A behaviour on a scene object. The scene calls its lifecycle operations in this order:
/// creation, activation, first frame, then per frame, physics step and overlay pass,
/// and at the end deactivation and destruction. A component takes the per-frame calls of the
/// pass interfaces it implements (<see cref="IFramePass"/> and its kin).
/// </summary>
public abstract class Component
{
    private SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public GameClock Time => Scene.Platform.Time;
    public InputState Input => Scene.Platform.Input;
    public SettingsStore Settings => Scene.Platform.Settings;
    public EngineLog Log => Scene.Platform.Log;
    public RandomSource Random => Scene.Platform.Random;
    public Application Application => Scene.Platform.Application;

    /// <summary>Where the component is in its life; only the scene moves it on.</summary>
    public ComponentStage Stage { get; private set; } = ComponentStage.Attached;
    internal long CreationOrder { get; set; }

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => Stage != ComponentStage.Destroyed;

    /// <summary>
    /// False while the component has nothing to do in its per-frame calls (frame, physics step, overlay): the passes
    /// then go past it without a call. A hundred idle slices on the belt were a call each, twice a frame.
    /// </summary>
    public bool TakesPassCalls { get; protected set; } = true;

    /// <summary>True from activation to deactivation, first frame or not.</summary>
    public bool IsActive => Stage is ComponentStage.AwaitingFirstFrame or ComponentStage.Running;

    /// <summary>Moves the component to its next stage, unless the lifecycle refuses the step.</summary>
    internal bool Advance(ComponentStage next, bool reuse = false)
    {
        if (!ComponentLifecycle.Check(Stage, next, this, Log, Scene.RefusedSteps, reuse))
        {
            return false;
        }
        Stage = next;
        return true;
    }

    internal void Attach(SceneObject sceneObject) => owner = sceneObject;

    /// <summary>Begins the life of a reused component again, in its state as constructed.</summary>
    internal void Revive()
    {
        if (Advance(ComponentStage.Attached, reuse: true))
        {
            TakesPassCalls = true;
            ((IReusable)this).ResetForReuse();
        }
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnActivate() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnDeactivate() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnQuit() { }

    /// <summary>Runs an iterator over several frames; it stops when this object is deactivated.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on '{owner?.Name}'";

    /// <summary>Empties a singleton slot that still holds this component, so no later scene finds a dead one.</summary>
    protected void LeaveSlot<T>(ref T? slot) where T : class
    {
        if (ReferenceEquals(slot, this))
        {
            slot = null;
        }
    }
}
