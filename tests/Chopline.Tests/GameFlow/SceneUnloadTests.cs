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
        Assert.Contains(StaticSlots(), slot => slot.Field.GetValue(null) != null);

        game.Host.LoadScene(_ => { });

        var left = StaticSlots().Where(slot => slot.Field.GetValue(null) != null).Select(slot => slot.Name).ToList();
        Assert.True(left.Count == 0, "still set after the unload: " + string.Join(", ", left));
    }

    private static IEnumerable<(string Name, FieldInfo Field)> StaticSlots()
    {
        var assemblies = new[] { typeof(Scene).Assembly, typeof(Analytics).Assembly, typeof(GameManager).Assembly };
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()).Where(t => !t.IsGenericTypeDefinition))
        {
            var events = type.GetEvents(Statics).Select(e => e.Name).ToHashSet();
            foreach (var field in type.GetFields(Statics))
            {
                // An event's backing field has the event's name; an instance slot is named as the rules name it.
                if ((events.Contains(field.Name) && typeof(Delegate).IsAssignableFrom(field.FieldType)) || field.Name == "instance")
                {
                    yield return ($"{type.Name}.{field.Name}", field);
                }
            }
        }
    }
}
