/*
 * Runs PictureQueue inside a stepped TestGame and reads its progress from the pixels of the
 * textures that Add returns. Each test gets the queue from PictureQueue.Of while the scene is
 * built, adds pictures, then steps frames and checks which textures turned from clear to filled.
 * Together the tests fix the pace of one picture a frame in order, the exception for a picture
 * about to be drawn, and the pause after slow frames.
 */
using System.Numerics;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

[Collection(SceneCollection.Name)]
public sealed class PictureQueueTests
{
    private static readonly Template Box = new("Box", root => root.AddComponent<MeshRenderer>().Mesh = MeshShapes.Box(Vector3.One));

    /// <summary>
    /// Holds only when the whole picture has the plain fill, so a half-written texture is neither
    /// Made nor Clear.
    /// </summary>
    private static bool Made(Texture texture) => Array.TrueForAll(texture.Pixels, p => p == PlainPictures.Fill);

    private static bool Clear(Texture texture) => Array.TrueForAll(texture.Pixels, p => p == Rgba.Clear);

    [Fact]
    public void PicturesAreClearUntilTheFirstFrameIsDrawnThenMadeOneAFrameInOrder()
    {
        PictureQueue? queue = null;
        // The callback has to run within With, because the next line already uses the queue it
        // stores.
        using var game = new TestGame().With(scene => queue = PictureQueue.Of(scene));
        var first = queue!.Add(Box, new PictureView(8, 6, Quaternion.Identity));
        var second = queue.Add(Box, new PictureView(4, 4, Quaternion.Identity));
        Assert.Equal((8, 6), (first.Width, first.Height));

        game.Step();
        Assert.True(Clear(first) && Clear(second), "a picture was made in the first frame");
        game.Step();
        Assert.True(Made(first), "the first picture was not made in the second frame");
        Assert.True(Clear(second), "two pictures were made in one frame");
        // Revision goes up once when the picture arrives, so the waiting one is still at 0.
        Assert.Equal((1, 0), (first.Revision, second.Revision));
        game.Step();
        Assert.True(Made(second));
        Assert.Equal(0, queue.Waiting);
    }

    [Fact]
    public void APictureAboutToBeShownIsMadeInThatFrameBeforeItsTurn()
    {
        PictureQueue? queue = null;
        SceneObject? holder = null;
        Texture? later = null;
        using var game = new TestGame().With(scene =>
        {
            queue = PictureQueue.Of(scene);
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<UICanvas>();
            // The holder starts inactive, so its image is not drawn and cannot pull its picture
            // forward in the first frame.
            holder = scene.CreateObject("Picture", canvas, active: false);
            queue.Add(Box, new PictureView(4, 4, Quaternion.Identity));
            queue.Add(Box, new PictureView(4, 4, Quaternion.Identity));
            later = queue.Add(Box, new PictureView(4, 4, Quaternion.Identity));
            holder.AddComponent<UIImage>().sprite = new Sprite(later);
        });
        game.Step();
        Assert.True(Clear(later!), "a hidden picture was made at once");
        holder!.SetActive(true);
        game.Step();
        Assert.True(Made(later!), "the picture shown was not made before it was drawn");
        // Three were added and one is left: the frame that made the shown picture out of turn made
        // one in turn as well.
        Assert.Equal(1, queue!.Waiting);
    }

    [Fact]
    public void FramesWithoutRoomForAPictureMakeNone()
    {
        PictureQueue? queue = null;
        using var game = new TestGame().With(scene => queue = PictureQueue.Of(scene));
        var picture = queue!.Add(Box, new PictureView(4, 4, Quaternion.Identity));
        // This is 5 ms over the limit; a frame of exactly RoomyFrame, set below, still leaves
        // room.
        game.Backend.FrameTime = PictureQueue.RoomyFrame + 0.005f;
        game.Step(3);
        Assert.True(Clear(picture), "a picture was made after a frame with no room left");
        game.Backend.FrameTime = PictureQueue.RoomyFrame;
        game.Step();
        Assert.True(Made(picture));
    }

    [Fact]
    public void APictureOfAnotherSizeCannotReplaceATexture()
    {
        var texture = new Texture(2, 2, new Rgba[4]);
        // Both sizes hold 4 pixels, so the refusal must come from comparing width and height, not
        // pixel counts.
        Assert.Throws<ArgumentException>(() => texture.Replace(new Texture(1, 4, new Rgba[4])));
        Assert.Equal(0, texture.Revision);
    }
}
