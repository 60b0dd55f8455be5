using System.Reflection;
using Chopline.Engine;
using Chopline.Game;
using Tallowin.Analytics;
using Xunit;

namespace Chopline.Tests.GameFlow;

[Collection(SceneCollection.Name)]
public sealed class SceneUnloadTests
{
    // Guards against a forgotten unsubscribe or singleton slot: a dead component left on a channel is called
    // by the next scene, and a slot that still points at one hands the next scene a destroyed manager.
    [Fact]
    public void EveryStaticChannelAndInstanceSlotIsEmptyAfterTheSceneIsUnloaded()
    {
        using var game = new TestGame().WithMainScene("--autoplay", "--autoplay-skill", "0.5", "--ads", "fail");
        game.Step(1500);
        Assert.Contains(StaticSlots(), slot => Occupied(slot.Field));

        game.Host.LoadScene(_ => { });

        var left = StaticSlots().Where(slot => Occupied(slot.Field)).Select(slot => slot.Name).ToList();
        Assert.True(left.Count == 0, "still set after the unload: " + string.Join(", ", left));
    }

    // An event with accessors of its own keeps no field of its name: its type must hold the channel behind it.
    [Fact]
    public void EveryStaticEventHasASlotTheUnloadCheckSees()
    {
        var slots = StaticSlots().Select(slot => slot.Field).ToList();
        var unseen = Types()
            .SelectMany(type => type.GetEvents(Statics).Select(e => (Type: type, e.Name)))
            .Where(e => !slots.Any(field => field.DeclaringType == e.Type && (field.Name == e.Name || ChannelSlots.IsChannel(field.FieldType))))
            .Select(e => $"{e.Type.Name}.{e.Name}")
            .ToList();
        Assert.True(unseen.Count == 0, "no slot for: " + string.Join(", ", unseen));
    }

    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static bool Occupied(FieldInfo field) => field.Name == "instance" ? field.GetValue(null) != null : ChannelSlots.Subscribers(field.GetValue(null)) > 0;

    private static IEnumerable<Type> Types() =>
        new[] { typeof(Scene).Assembly, typeof(Analytics).Assembly, typeof(GameManager).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsGenericTypeDefinition);

    private static IEnumerable<(string Name, FieldInfo Field)> StaticSlots()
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
}
