/*
 * Checks when a store's knife pictures get made, using the texture's Revision as the sign: it is 0
 * until the picture has been drawn. The test opens the knife store on the first frame after
 * loading, before background making has reached the pictures, and follows one owned and one locked
 * slot through Click and StepUntil.
 */
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Shops;

/// <summary>The stores' pictures are made after play starts; a store opened sooner has the ones it shows made as it opens.</summary>
[Collection(SceneCollection.Name)]
public sealed class StorePicturesTests
{
    private static Texture Picture(StoreScreen screen, string slot) =>
        screen.Find($"KnifeStorePanel/Card/{slot}/Inside/Knife/Picture").GetComponent<UIImage>()!.sprite!.Texture;

    [Fact]
    public void AStoreOpenedBeforeItsPicturesWereMadeShowsItsOwnedKnivesAtOnce()
    {
        // A stored "knife5" of 1 makes slot 5 owned, while slot 4 has no stored value and stays
        // locked.
        using var screen = new StoreScreen(stored: ("knife5", 1));
        var owned = Picture(screen, "Slot5");
        var locked = Picture(screen, "Slot4");
        Assert.True(owned.Revision == 0 && locked.Revision == 0, "the knives' pictures were made before the store opened");

        screen.Click("StartPanel/KnifeStoreButton");
        Assert.True(screen.Shown("KnifeStorePanel/Card/Slot5/Inside/Knife"), "the owned knife's slot does not show its picture");
        Assert.True(Array.TrueForAll(owned.Pixels, p => p == PlainPictures.Fill), "the owned knife's picture was not made as the store opened");
        // Opening the store must not make the locked knife's picture; that one comes later, within
        // 120 frames.
        Assert.Equal(0, locked.Revision);

        screen.Game.StepUntil(() => locked.Revision > 0, maxFrames: 120);
        Assert.True(Array.TrueForAll(locked.Pixels, p => p == PlainPictures.Fill));
    }
}
