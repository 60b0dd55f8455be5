using System.Reflection;
using Chopline.Engine;
using Chopline.Engine.Physics;
using Chopline.Engine.Window;
using Chopline.Game;
using Tallowin.Analytics;

namespace Chopline.Tests;

/// <summary>
/// The static places that outlive a scene in every assembly the game is made of: each channel's subscribers
/// and each instance slot. After an unload all must be empty, or the next scene meets a dead component.
/// </summary>
public static class SceneStatics
{
    public const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static IEnumerable<Type> Types() =>
        new[] { typeof(Scene).Assembly, typeof(WindowBackend).Assembly, typeof(RigidBody).Assembly, typeof(Analytics).Assembly, typeof(GameManager).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsGenericTypeDefinition);

    public static IEnumerable<(string Name, FieldInfo Field)> Slots()
    {
        foreach (var type in Types())
        {
            var events = type.GetEvents(Statics).Select(e => e.Name).ToHashSet();
            foreach (var field in type.GetFields(Statics))
            {
                // An event's backing field has the event's name; an instance slot is named as the rules name it.
                if ((events.Contains(field.Name) && typeof(Delegate).IsAssignableFrom(field.FieldType))
                    || ChannelSlots.IsChannel(field.FieldType)
                    || field.Name == "instance")
                {
                    yield return ($"{type.Name}.{field.Name}", field);
                }
            }
        }
    }

    /// <summary>The names of the slots that hold something now.</summary>
    public static List<string> Occupied() => Slots().Where(slot => IsOccupied(slot.Field)).Select(slot => slot.Name).ToList();

    private static bool IsOccupied(FieldInfo field) => field.Name == "instance" ? field.GetValue(null) != null : ChannelSlots.Subscribers(field.GetValue(null)) > 0;
}
