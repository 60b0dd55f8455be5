using System.Reflection;
using Chopline.Engine;

namespace Chopline.Tests;

/// <summary>The static places a channel keeps its subscribers: an event's own delegate field or a channel field behind its accessors.</summary>
public static class ChannelSlots
{
    public static bool IsChannel(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Channel<>);

    public static int Subscribers(object? slot) => slot switch
    {
        null => 0,
        Delegate handlers => handlers.GetInvocationList().Length,
        _ => (int)slot.GetType().GetProperty(nameof(Channel<object>.Count))!.GetValue(slot)!,
    };

    /// <summary>The subscribers in a static field of the owner, by the field's name.</summary>
    public static int Subscribers(Type owner, string field) =>
        Subscribers(owner.GetField(field, BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null));
}
