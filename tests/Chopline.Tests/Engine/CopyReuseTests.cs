/*
 * Tests what a scene does with destroyed copies of a template that sets ReusesCopies: whether the
 * next Instantiate builds into the same objects, what still refers to the former copy, and how the
 * scene counts it. The constructor builds a belt, the parent of the copies, and a first-time hint
 * into a game of its own, which xUnit makes anew for each test case. The tests then share one
 * order: instantiate, destroy, step the game, instantiate again, and compare the two objects by
 * identity.
 */
using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Engine;

/// <summary>A destroyed template copy is built into again by the next copy: what held the old one must not reach the new one.</summary>
[Collection(SceneCollection.Name)]
public sealed class CopyReuseTests : IDisposable
{
    private const float KnifeZ = 0f;
    private static readonly Template Metal = new("metal", root => root.AddComponent<ObstacleCollision>().obstacleType = ObstacleType.Metallic) { ReusesCopies = true };
    private readonly TestGame game = new();
    private SceneObject belt = null!;
    private UIText hintText = null!;

    public CopyReuseTests() => game.With(scene =>
    {
        belt = scene.CreateObject("belt");
        belt.AddComponent<LevelGenerator>();
        var canvas = scene.CreateObject("canvas");
        var hint = SceneUI.Node(scene, "hint", canvas, SceneUI.Centre, Vector2.Zero, new Vector2(600f, 400f));
        hintText = SceneUI.Text(scene, "text", hint, SceneUI.Centre, Vector2.Zero, new Vector2(600f, 100f), "", 40f);
        var watch = hint.AddComponent<FirstTimeHint>();
        watch.hand = SceneUI.Node(scene, "hand", hint, SceneUI.Centre, Vector2.Zero, Vector2.One).GetComponent<UIRect>()!;
        watch.ripple = SceneUI.Node(scene, "ripple", hint, SceneUI.Centre, Vector2.Zero, Vector2.One).GetComponent<UIRect>()!;
        watch.text = hintText;
        watch.knifeZ = KnifeZ;
    });

    public static TheoryData<string> Holders => new() { "delayed destroy", "tween", "scene reference", "first-time hint" };

    [Theory]
    [MemberData(nameof(Holders))]
    public void AHolderOfADestroyedCopyDoesNotReachTheCopyBuiltIntoItsObjects(string holder)
    {
        var scene = game.Scene;
        // Near the knife, so the hint warns of it once its instruction has been seen.
        var old = scene.Instantiate(Metal, new Vector3(0f, 0f, KnifeZ + 5f), Quaternion.Identity, belt);
        game.Step(60);
        // Shows that the hint did take up the old obstacle; without this the closing check of the
        // hint could pass because it had never warned.
        Assert.True(hintText.SceneObject.ActiveSelf);
        Assert.Equal(HintLesson.LetGo, hintText.text);
        var held = SceneRef.To(old.Transform);
        // Only two of the holders need an action here: the reference above and the hint watch the
        // old copy in every case, so the switch has no branch for them.
        switch (holder)
        {
            case "delayed destroy":
                scene.Destroy(old, 0.5f);
                break;
            case "tween":
                TweenSystem.Of(scene).Scale(old.Transform, new Vector3(3f), 0.5f);
                break;
        }
        // The copy goes at once, before the half second of the delayed destroy or the tween has
        // run out, which leaves either of them pending over an object that is about to be used
        // again.
        scene.Destroy(old);
        game.Step();
        // Far up the belt: nothing about it is near the knife.
        var reused = scene.Instantiate(Metal, new Vector3(0f, 0f, KnifeZ + 100f), Quaternion.Identity, belt);
        // The checks below mean something only if the same object came back.
        Assert.Same(old, reused);
        // Gives a leftover destroy time to end the new copy, or a leftover tween time to move its
        // scale away from one.
        game.Step(60);
        Assert.True(reused.IsAlive);
        Assert.Equal(Vector3.One, reused.Transform.LocalScale);
        Assert.False(hintText.SceneObject.ActiveSelf && hintText.text == HintLesson.LetGo, "the hint still warns of an obstacle that has gone");
        // Both references name the same Transform object, yet the one taken in the former life
        // gives null and a new one resolves: a reference belongs to one life of the object.
        Assert.Null(held.Target);
        Assert.Same(reused.Transform, SceneRef.To(reused.Transform).Target);
    }

    [Fact]
    public void TheSceneCountsCopiesMadeKeptAndReusedAndLeavesATemplateThatDoesNotAskAlone()
    {
        var scene = game.Scene;
        var asks = new Template("asks", root => root.Scene.CreateObject("inner", root).AddComponent<MeshRenderer>()) { ReusesCopies = true };
        var doesNot = new Template("does not", root => root.Scene.CreateObject("inner", root).AddComponent<MeshRenderer>());
        var (first, other) = (scene.Instantiate(asks, belt), scene.Instantiate(doesNot, belt));
        scene.Destroy(first);
        scene.Destroy(other);
        game.Step();
        // Read as made new, reused, spare: the destroyed copy waits as the spare. The next
        // Instantiate takes it, giving (1, 1, 0), while the other template makes a second object
        // and ends at (2, 0, 0).
        Assert.Equal((1, 0, 1), Counted(scene.CopiesOf(asks)));
        Assert.Same(first, scene.Instantiate(asks, belt));
        Assert.NotSame(other, scene.Instantiate(doesNot, belt));
        Assert.Equal((1, 1, 0), Counted(scene.CopiesOf(asks)));
        Assert.Equal((2, 0, 0), Counted(scene.CopiesOf(doesNot)));
        Assert.Equal(new[] { "asks", "does not" }, scene.CopiedTemplates.Select(t => t.Name).Order(StringComparer.Ordinal));
    }

    // A copy that its template cannot build again was once left to the collector without a word (the pillow's,
    // for a component with no reset): now it is counted by cause, and the template's first refusal logs a line.
    [Theory]
    [InlineData(CopyRefusal.NoReset)]
    [InlineData(CopyRefusal.ComponentAdded)]
    [InlineData(CopyRefusal.ComponentRemoved)]
    [InlineData(CopyRefusal.PartMoved)]
    [InlineData(CopyRefusal.PartDestroyed)]
    public void ACopyItsTemplateCannotBuildAgainIsRefusedByCauseWithOneLine(CopyRefusal cause)
    {
        var scene = game.Scene;
        var template = new Template("crate", root =>
        {
            var inner = root.Scene.CreateObject("inner", root);
            inner.AddComponent<MeshRenderer>();
            if (cause == CopyRefusal.NoReset)
            {
                inner.AddComponent<Probe>();
            }
        }) { ReusesCopies = true };
        for (var round = 0; round < 2; round++)
        {
            var copy = scene.Instantiate(template, belt);
            var inner = copy.Transform.GetChild(0).SceneObject;
            switch (cause)
            {
                case CopyRefusal.ComponentAdded:
                    inner.AddComponent<MeshRenderer>();
                    break;
                case CopyRefusal.ComponentRemoved:
                    scene.Destroy(inner.GetComponent<MeshRenderer>()!);
                    break;
                case CopyRefusal.PartMoved:
                    inner.Transform.SetParent(belt.Transform, keepWorld: true);
                    break;
                case CopyRefusal.PartDestroyed:
                    scene.Destroy(inner);
                    break;
            }
            game.Step();
            scene.Destroy(copy);
            game.Step();
            Assert.NotSame(copy, scene.Instantiate(template, belt));
        }
        var count = scene.CopiesOf(template);
        // Each round makes two copies, the altered one and the one in the identity check, so two
        // rounds give four new ones.
        Assert.Equal((4, 0, 0), Counted(count));
        // Just one copy a round is destroyed, which gives two refusals for a cause that arises in
        // the copy. A component without a reset is in the template itself, and all four copies
        // count, the two never destroyed included.
        Assert.Equal(cause == CopyRefusal.NoReset ? 4 : 2, count.Refused(cause));
        Assert.Equal(count.Refused(cause), count.RefusedInAll);
        Assert.Single(game.Messages, m => m.StartsWith("copies of template 'crate' are not reused: ", StringComparison.Ordinal));
    }

    private static (int New, int Reused, int Spare) Counted(CopyCount count) => (count.New, count.Reused, count.Spare);

    public void Dispose() => game.Dispose();
}
