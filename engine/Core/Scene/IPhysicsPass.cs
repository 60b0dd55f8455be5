namespace Chopline.Engine;

/// <summary>A component that takes a call at every physics step, after its first frame, while it is active.</summary>
public interface IPhysicsPass
{
    void OnPhysicsStep();
}
