/*
 * Renders a template to a picture beside a running game and checks that the game's scene gains no
 * objects and the template's component is never created.
 */
using System.Numerics;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

[Collection(SceneCollection.Name)]
public sealed class TemplatePicturesTests
{
    private sealed class Counted : Component
    {
        /// <summary>
        /// Static, so it counts across scenes, wherever an instance might be made; the test
        /// therefore zeroes it just before rendering.
        /// </summary>
        public static int created;

        protected override void OnCreate() => created++;
    }

    [Fact]
    public void APictureLeavesTheSceneAloneRunsNoneOfTheTemplatesComponentsAndHasTheViewsSize()
    {
        using var game = new TestGame().With(_ => { });
        var template = new Template("Thing", root =>
        {
            root.AddComponent<Counted>();
            var part = root.Scene.CreateObject("Part", root);
            part.AddComponent<MeshRenderer>().Mesh = MeshShapes.Box(Vector3.One);
        });
        Counted.created = 0;
        var picture = TemplatePictures.Render(game.Platform, template, new PictureView(64, 40, Quaternion.Identity));
        // A frame runs before the checks, so that creation put off until the next step would be
        // caught too.
        game.Step();
        Assert.Equal((64, 40), (picture.Width, picture.Height));
        Assert.Equal(0, Counted.created);
        Assert.Empty(game.Scene.Objects);
    }
}
