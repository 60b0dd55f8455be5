/*
 * Checks the end-of-level pot scene: slices lying on a board, a knife that sweeps them into the
 * pot, and the reset for the next level. Each test starts from the main scene after two steps.
 * PlayPotAnimation frees the pieces and starts the sweep; ReadyToStart puts them back and dresses
 * each with a model from the slice parts last announced. Two tests switch the food manager off and
 * hand the pot their own list through OnSlicesChanged, which must happen before ReadyToStart.
 */
using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.World;

[Collection(SceneCollection.Name)]
public sealed class EndLevelPotTests : IDisposable
{
    private readonly TestGame game = new TestGame().WithMainScene("--ads", "off");

    public EndLevelPotTests() => game.Step(2);

    private EndLevelPot Pot => game.Scene.FindComponent<EndLevelPot>()!;

    private AnimationPlayer KnifeAnim => Pot.knifeHolder.GetComponent<AnimationPlayer>()!;

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ReadyToStartPutsEveryPieceBackStillAndDressedWithOneSliceOfTheNewFoods()
    {
        // Four seconds of the sequence scatter the pieces first, so the reset has something to
        // undo.
        Pot.PlayPotAnimation();
        game.Step(240);
        Assert.All(Pot.sceneSlices, s => Assert.False(s.rb.IsKinematic));

        // This first reset leaves every piece dressed, so the second one below has to replace a
        // model and not just add one.
        instance!.ChangeLevelState(LevelState.ReadyToStart);
        game.Step();

        var parts = new List<Template>();
        // Keeps the latest announced list, the one the pieces should be dressed from.
        void Listen(List<Template> announced) => parts = announced;
        using (Listening.To(() => FoodManager.OnSlicesChanged += Listen, () => FoodManager.OnSlicesChanged -= Listen))
        {
            instance.ChangeLevelState(LevelState.ReadyToStart);
        }
        game.Step();
        var names = parts.Select(p => p.Name).ToHashSet();
        foreach (var piece in Pot.sceneSlices)
        {
            AssertNear(piece.startPosition, piece.Transform.Position);
            // For unit quaternions the dot product is the cosine of half the angle between them,
            // so 0.9999 allows a difference of about 1.6 degrees.
            Assert.True(Quaternion.Dot(piece.startRotation, piece.Transform.Rotation) > 0.9999f);
            Assert.True(piece.rb.IsKinematic);
            // Fails both for a bare piece and for one that kept its old model beside the new.
            var child = Assert.Single(piece.Transform.Children);
            Assert.Contains(child.SceneObject.Name, names);
            AssertNear(Vector3.Zero, child.LocalPosition);
        }
    }

    [Fact]
    public void ALevelOfASingleFoodDressesEveryPieceWithThatFood()
    {
        // Switched off so that the manager does not announce its own foods at ReadyToStart and
        // replace the list given here.
        FoodManager.instance!.SceneObject.SetActive(false);
        var only = new Template("only food slice part", _ => { }, rotation: FoodTemplates.LyingFlat);
        Pot.OnSlicesChanged(new List<Template> { only });
        instance!.ChangeLevelState(LevelState.ReadyToStart);
        game.Step();
        Assert.All(Pot.sceneSlices, piece =>
        {
            var child = Assert.Single(piece.Transform.Children);
            Assert.Equal(only.Name, child.SceneObject.Name);
            Assert.True(Quaternion.Dot(FoodTemplates.LyingFlat, child.LocalRotation) > 0.9999f);
        });
    }

    [Fact]
    public void AnEmptyListOfSlicePartsLeavesTheBoardBareWithOneWarning()
    {
        FoodManager.instance!.SceneObject.SetActive(false);
        Pot.OnSlicesChanged(new List<Template>());
        instance!.ChangeLevelState(LevelState.ReadyToStart);
        game.Step();
        Assert.All(Pot.sceneSlices, piece => Assert.Empty(piece.Transform.Children));
        // One warning for the whole board, not one for each piece left bare.
        Assert.Single(game.Log.Lines, l => l.Severity == LogSeverity.Warning && l.Message.Contains("pot scene"));
    }

    [Fact]
    public void ChoosingAnotherKnifeReplacesThePotKnifeModelAtOnce()
    {
        var manager = KnifeManager.instance!;
        manager.BuyNewKnife(2, KnifeManager.NormalType);
        game.Step();
        // The old model must be gone by now, or the holder would have two children.
        var model = Assert.Single(Pot.knifeHolder.Transform.Children);
        Assert.Equal(manager.knifesPrefabs[2].Name, model.SceneObject.Name);
        AssertNear(new Vector3(0f, 0f, 0.5f), model.LocalPosition);
        Assert.True(Quaternion.Dot(manager.knifesPrefabs[2].Rotation, model.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void ThePotSequenceReleasesEveryPieceAtOnceAndTakesKnifeAndBoardAwayAfterTheSweep()
    {
        var board = Pot.choppingBoard.GetComponent<AnimationPlayer>()!;
        // Read from the clip itself, so the expected wait follows any change to the animation's
        // length.
        var sweep = KnifeAnim[EndLevelPot.KnifePanClip].Clip.Length;
        var start = game.Platform.Time.GameTime;
        Pot.PlayPotAnimation();
        // Checked before any step: the pieces must be free as soon as the call returns, or the
        // knife would sweep pieces that cannot move.
        Assert.All(Pot.sceneSlices, s => Assert.False(s.rb.IsKinematic));
        Assert.Equal(EndLevelPot.KnifePanClip, KnifeAnim.CurrentClip!.Name);
        while (KnifeAnim.CurrentClip?.Name != EndLevelPot.KnifePanTakeAwayClip)
        {
            // Checked in each frame of the sweep, so a board that leaves early is caught.
            Assert.False(board.IsPlaying);
            game.Step();
        }
        var waited = game.Platform.Time.GameTime - start;
        // The change is seen only at the end of a frame, so it may come up to one frame after the
        // sweep's length, with 1e-4 for rounding.
        Assert.InRange(waited, sweep, sweep + 1f / 60f + 1e-4f);
        Assert.Equal(EndLevelPot.ChoppingBoardTakeAwayClip, board.CurrentClip!.Name);
    }

    [Fact]
    public void TheSweptPiecesLandInThePot()
    {
        Pot.PlayPotAnimation();
        game.Step(300);
        var pot = MainScene.PotSceneOrigin + MainScene.PotCentre;
        var inPot = Pot.sceneSlices.Count(s =>
        {
            var p = s.Transform.Position;
            // A piece counts when its distance from the pot's centre, seen from above, is less
            // than the radius, and its height lies between half a unit above the pot's origin and
            // one unit above its full height, which takes in pieces heaped at the top.
            return new Vector2(p.X - pot.X, p.Z - pot.Z).Length() < MainScene.PotRadius && p.Y > pot.Y + 0.5f && p.Y < pot.Y + MainScene.PotHeight + 1f;
        });
        // Physics decides where each piece falls, so six are enough and a few may miss.
        Assert.True(inPot >= 6, $"only {inPot} of {Pot.sceneSlices.Length} pieces ended in the pot");
    }

    [Fact]
    public void ReadyToStartMovesTheBoardBackButLeavesItsRotationAlone()
    {
        var board = Pot.choppingBoard.Transform;
        var home = board.Position;
        var turned = Rotations.Euler(0f, 30f, 0f);
        board.Position += new Vector3(5f, 0f, 0f);
        board.Rotation = turned;
        instance!.ChangeLevelState(LevelState.ReadyToStart);
        AssertNear(home, board.Position);
        // A board turned back to no rotation would give the cosine of 15 degrees, about 0.966, and
        // fail.
        Assert.True(Quaternion.Dot(turned, board.Rotation) > 0.9999f);
    }

    public void Dispose() => game.Dispose();
}
