/*
 * Tests that the belt's texture scrolls with game time on a material of its own. The constructor
 * puts a renderer with a shared material and the sliding component on one object; the tests step
 * frames and read the offset back through the renderer.
 */
using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.World;

public sealed class TextureSlideTests : IDisposable
{
    private readonly Material shared = new(Rgba.White);
    private readonly TestGame game;
    private readonly MeshRenderer belt;

    public TextureSlideTests()
    {
        // A readonly field cannot be assigned inside a lambda, so the renderer is carried out in a
        // local.
        MeshRenderer? renderer = null;
        game = new TestGame().With(scene =>
        {
            var beltObject = scene.CreateObject("belt");
            renderer = beltObject.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = shared;
            beltObject.AddComponent<TextureSlide>();
        });
        belt = renderer!;
    }

    private float Offset => belt.SharedMaterial.GetTextureOffset(Material.MainTexture).X;

    [Fact]
    public void TheBeltScrollsThreeTextureUnitsPerSecondOfGameTimeOnItsOwnMaterial()
    {
        game.Step(120);
        // The 120 frames come to about two seconds, so three units per second give 6.
        Assert.Equal(game.Platform.Time.GameTime * 3f, Offset, 4);
        Assert.Equal(6f, Offset, 2);
        Assert.Equal(Vector2.Zero, shared.TextureOffset);
        Assert.NotSame(shared, belt.SharedMaterial);
    }

    [Fact]
    public void ASlowerClockScrollsTheBeltSlower()
    {
        game.Step(60);
        var before = Offset;
        game.Platform.Time.TimeScale = 0.5f;
        game.Step(60);
        // Sixty frames at half speed are half a second of game time, which adds 0.5 * 3 = 1.5.
        Assert.Equal(before + 1.5f, Offset, 2);
    }

    [Fact]
    public void TheOffsetGoesBackToZeroWhenTheBeltIsSwitchedOff()
    {
        game.Step(30);
        belt.SceneObject.SetActive(false);
        Assert.Equal(Vector2.Zero, belt.SharedMaterial.TextureOffset);
    }

    public void Dispose() => game.Dispose();
}
