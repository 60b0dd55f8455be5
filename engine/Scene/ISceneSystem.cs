namespace Chopline.Engine;

/// <summary>A scene-wide service the frame loop drives, such as physics, animation or tweens.</summary>
public interface ISceneSystem
{
    void PhysicsStep(float step);

    void Frame(float deltaTime);
}
