using System.Collections;

namespace Chopline.Engine;

/// <summary>
/// A behaviour on a scene object. The scene calls its lifecycle operations in this order:
/// creation, activation, first frame, then per frame, physics step and overlay pass,
/// and at the end deactivation and destruction.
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

    internal ComponentStage Stage { get; set; } = ComponentStage.Attached;
    internal bool Started { get; set; }
    internal bool AwaitsFirstFrame { get; set; }
    internal long CreationOrder { get; set; }

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => Stage != ComponentStage.Destroyed;

    /// <summary>True while the component receives frame calls.</summary>
    public bool IsActive => Stage == ComponentStage.Active;

    internal void Attach(SceneObject sceneObject) => owner = sceneObject;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnActivate() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }

    /// <summary>Called instead of every other per-frame call while the application is covered.</summary>
    protected internal virtual void OnCoveredFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnOverlay(Overlay overlay) { }
    protected internal virtual void OnDeactivate() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnQuit() { }

    /// <summary>Runs an iterator over several frames; it stops when this object is deactivated.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Empties a singleton slot that still holds this component, so no later scene finds a dead one.</summary>
    protected void LeaveSlot<T>(ref T? slot) where T : class
    {
        if (ReferenceEquals(slot, this))
        {
            slot = null;
        }
    }
}

internal enum ComponentStage
{
    Attached,
    Created,
    Active,
    Inactive,
    Destroyed,
}
