using Chopline.Engine;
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
        Assert.NotEmpty(SceneStatics.Occupied());

        game.Host.LoadScene(_ => { });

        var left = SceneStatics.Occupied();
        Assert.True(left.Count == 0, "still set after the unload: " + string.Join(", ", left));
    }

    // An event with accessors of its own keeps no field of its name: its type must hold the channel behind it.
    [Fact]
    public void EveryStaticEventHasASlotTheUnloadCheckSees()
    {
        var slots = SceneStatics.Slots().Select(slot => slot.Field).ToList();
        var unseen = SceneStatics.Types()
            .SelectMany(type => type.GetEvents(SceneStatics.Statics).Select(e => (Type: type, e.Name)))
            .Where(e => !slots.Any(field => field.DeclaringType == e.Type && (field.Name == e.Name || ChannelSlots.IsChannel(field.FieldType))))
            .Select(e => $"{e.Type.Name}.{e.Name}")
            .ToList();
        Assert.True(unseen.Count == 0, "no slot for: " + string.Join(", ", unseen));
    }
}
