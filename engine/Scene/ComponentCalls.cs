using System.Collections.Concurrent;
using System.Reflection;

namespace Chopline.Engine;

/// <summary>
/// Which of the per-frame calls a component's type overrides, found once per type, so the scene's
/// passes visit only the components that do something in them.
/// </summary>
internal readonly record struct ComponentCalls(bool Frame, bool PhysicsStep, bool Overlay, bool CoveredFrame)
{
    private static readonly ConcurrentDictionary<Type, ComponentCalls> ByType = new();

    public static ComponentCalls Of(Component component) => ByType.GetOrAdd(component.GetType(), Find);

    private static ComponentCalls Find(Type type) => new(
        Overrides(type, nameof(Component.OnFrame), Type.EmptyTypes),
        Overrides(type, nameof(Component.OnPhysicsStep), Type.EmptyTypes),
        Overrides(type, nameof(Component.OnOverlay), new[] { typeof(Overlay) }),
        Overrides(type, nameof(Component.OnCoveredFrame), Type.EmptyTypes));

    private static bool Overrides(Type type, string name, Type[] parameters) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters)!.DeclaringType != typeof(Component);
}
