using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Shops;

/// <summary>The stores' pictures are made after play starts; a store opened sooner fills in as they come.</summary>
[Collection(SceneCollection.Name)]
public sealed class StorePicturesTests
{
    [Fact]
    public void AStoreOpenedBeforeItsPicturesWereMadeShowsThemOnceMade()
    {
        using var screen = new StoreScreen(stored: ("knife5", 1));
        screen.Click("StartPanel/KnifeStoreButton");
        const string Slot = "KnifeStorePanel/Card/Slot5/Inside/Knife";
        Assert.True(screen.Shown(Slot), "the owned knife's slot does not show its picture");
        var picture = screen.Find($"{Slot}/Picture").GetComponent<UIImage>()!;
        var texture = picture.sprite!.Texture;
        Assert.True(Array.TrueForAll(texture.Pixels, p => p == Rgba.Clear), "the picture was made before the store opened");

        screen.Game.StepUntil(() => texture.Revision > 0, maxFrames: 120);
        Assert.Same(texture, picture.sprite!.Texture);
        Assert.True(Array.TrueForAll(texture.Pixels, p => p == PlainPictures.Fill), "the picture shown is not the one made");
        Assert.True(screen.Shown(Slot));
    }
}
