/*
 * Lookups, physics steps, frames and release all walk one list, so adding a system from inside a
 * step or frame makes that loop throw.
 */
namespace Chopline.Engine;

/// <summary>The scene-wide services, in the order they were added, which is the order they run in.</summary>
internal sealed class SceneSystems
{
    private readonly List<ISceneSystem> systems = new();

    public void Add(ISceneSystem system) => systems.Add(system);

    public T? Get<T>() where T : class, ISceneSystem
    {
        foreach (var system in systems)
        {
            // Matches derived types and interfaces too, so the earliest added wins; null lets
            // GetOrAddSystem make one.
            if (system is T match)
            {
                return match;
            }
        }
        return null;
    }

    public void PhysicsStep(float step)
    {
        foreach (var system in systems)
        {
            system.PhysicsStep(step);
        }
    }

    public void Frame(float deltaTime)
    {
        foreach (var system in systems)
        {
            system.Frame(deltaTime);
        }
    }

    public void Release()
    {
        foreach (var system in systems)
        {
            (system as IDisposable)?.Dispose();
        }
        // Emptied so that a second release disposes nothing twice.
        systems.Clear();
    }
}
