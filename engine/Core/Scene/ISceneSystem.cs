namespace Chopline.Engine;

/// <summary>A scene-wide service the frame loop drives, such as physics, animation or tweens.</summary>
public interface ISceneSystem
{
    /// <summary>Called at every physics step; most systems have nothing to do there.</summary>
    void PhysicsStep(float step) { }

    /// <summary>Called once a frame, after the components' frame calls.</summary>
    void Frame(float deltaTime) { }
}
