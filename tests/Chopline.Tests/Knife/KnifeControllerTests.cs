/*
 * Checks the knife through a running main scene: when a press starts a stroke, how strokes loop,
 * speed up and stop, and what obstacles, success, a continue and a new knife model do to it. The
 * constructor steps the game once, finds the KnifeController and subscribes to its static events,
 * whose calls are collected as text in one list. Tests then change the state, press or release,
 * and step frames, reading the current clip, the log and that list. Times are in game seconds at
 * 60 frames a second, so timing checks allow for whole frames.
 */
using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Knife;

[Collection(SceneCollection.Name)]
public sealed class KnifeControllerTests : IDisposable
{
    private readonly TestGame game = new TestGame().WithMainScene();
    private readonly KnifeController knife;
    private readonly List<string> heard = new();

    /// <summary>
    /// The events are static and outlive this object, so each handler added here must be removed in
    /// Dispose or it would go on listening during later tests.
    /// </summary>
    public KnifeControllerTests()
    {
        game.Step();
        knife = game.Scene.FindComponent<KnifeController>()!;
        KnifeController.OnKnifeDown += HeardDown;
        KnifeController.OnKnifeUp += HeardUp;
        KnifeController.OnHitWood += HeardWood;
    }

    public void Dispose()
    {
        KnifeController.OnKnifeDown -= HeardDown;
        KnifeController.OnKnifeUp -= HeardUp;
        KnifeController.OnHitWood -= HeardWood;
        game.Dispose();
    }

    private AnimationPlayer Player => knife.animation;

    private string? Playing => Player.CurrentClip?.Name;

    private void HeardDown(float z) => heard.Add($"down {z}");

    private void HeardUp(float z) => heard.Add($"up {z}");

    /// <summary>
    /// Notes the knife's state at the moment of the event, which shows what had already changed
    /// before listeners were told.
    /// </summary>
    private void HeardWood() => heard.Add($"wood canSlice={knife.canSlice} clip={Playing}");

    private static void Change(LevelState state) => instance!.ChangeLevelState(state);

    /// <summary>
    /// The state has to change before the press: a finger already down when play starts does not
    /// chop.
    /// </summary>
    private void StartChopping()
    {
        Change(LevelState.Playing);
        game.Press();
    }

    /// <summary>
    /// Returns the game time that passed until the condition held, which the tests compare with
    /// clip lengths.
    /// </summary>
    private double StepUntil(Func<bool> condition, int maxFrames = 1200) => game.StepUntil(condition, maxFrames);

    [Theory]
    [InlineData(LevelState.ReadyToStart, false)]
    [InlineData(LevelState.Playing, true)]
    [InlineData(LevelState.Finishing, true)]
    [InlineData(LevelState.Succeed, false)]
    [InlineData(LevelState.Failing, false)]
    [InlineData(LevelState.Failed, false)]
    [InlineData(LevelState.LevelUping, false)]
    [InlineData(LevelState.Finish, false)]
    public void APressChopsOnlyWhilePlayingOrFinishing(LevelState state, bool chops)
    {
        // Each state is entered from Playing, so the knife has left its starting state before the
        // tested one is set.
        Change(LevelState.Playing);
        Change(state);
        game.Step(80);
        game.Press();
        // The press is registered in all of these states, so a missing stroke comes from the state
        // and not from lost input.
        Assert.True(knife.mouseClicked);
        Assert.Equal(chops, Playing == KnifeController.SliceClip);
    }

    [Fact]
    public void AFingerHeldThroughTheStartDoesNotChopUntilANewPress()
    {
        game.Press();
        Change(LevelState.Playing);
        game.Step(30);
        Assert.False(Player.IsPlaying);
        Assert.Empty(heard);
        game.Release();
        game.Press();
        Assert.Equal(KnifeController.SliceClip, Playing);
    }

    [Fact]
    public void HoldingTheFingerLoopsStrokesThatEachReportTheirBottomAndTop()
    {
        // A rising combo would speed the strokes up; here they keep the authored speed.
        game.Scene.FindComponent<ComboManager>()!.timeIncreaseRate = float.MaxValue;
        StartChopping();
        // Nor does an obstacle reaching the knife stun it and cut the count short.
        var obstacles = new List<ObstacleCollision>();
        game.Scene.FindComponents(obstacles);
        obstacles.ForEach(o => game.Scene.Destroy(o.SceneObject));
        var clip = Player[KnifeController.SliceClip].Clip;
        var downAt = clip.Events.Single(e => e.FunctionName == nameof(KnifeController.KnifeDown)).Time;
        // The press already ran one frame, so 119 more make 120 frames, or 2 seconds.
        game.Step(119);
        var z = MainScene.KnifeZ;
        // Counts the bottoms that fit into 2 seconds. As an example, with a clip of 0.5 s and its
        // bottom at 0.2 s, 1.8 / 0.5 is cut to 3, and adding the first blow gives 4: at 0.2, 0.7,
        // 1.2 and 1.7 s.
        var strokes = (int)((2f - downAt) / clip.Length) + 1;
        Assert.Equal(strokes, heard.Count(h => h == $"down {z}"));
        for (var i = 0; i < heard.Count; i++)
        {
            // Bottoms and tops must alternate, starting with a bottom, so even entries are "down"
            // and odd ones "up".
            Assert.Equal(i % 2 == 0 ? $"down {z}" : $"up {z}", heard[i]);
        }
    }

    [Fact]
    public void AReleaseMidStrokeRewindsTheStrokeAndSwitchesToPlayOnce()
    {
        StartChopping();
        game.Step(8);
        // The knife must have moved by now, or the check that the release puts it back would pass
        // without proving anything.
        Assert.NotEqual(knife.knifeBeginPosition, knife.Transform.Position);
        // The first blow has landed by now; the release must add none.
        var landed = heard.Count;
        game.Release();
        Assert.False(knife.mouseClicked);
        Assert.Equal(WrapMode.Once, Player.WrapMode);
        Assert.False(Player.IsPlaying);
        Assert.Equal(0f, Player[KnifeController.SliceClip].Time);
        Assert.Equal(knife.knifeBeginPosition, knife.Transform.Position);
        // A second is far longer than the rest of the stroke, so a stroke that went on unseen
        // would add to the list.
        game.Step(60);
        Assert.Equal(landed, heard.Count);
    }

    /// <summary>
    /// Each combo step adds 0.5 to the authored speed of 1, so a combo of 3 gives 1 + 3 × 0.5 =
    /// 2.5.
    /// </summary>
    [Theory]
    [InlineData(1, 1.5f)]
    [InlineData(2, 2f)]
    [InlineData(3, 2.5f)]
    [InlineData(4, 3f)]
    [InlineData(5, 3.5f)]
    public void TheComboSpeedsTheStrokeUpAtOnce(int comboValue, float speed)
    {
        StartChopping();
        game.Step(5);
        knife.OnComboChanged(comboValue, 10f, 100f);
        Assert.Equal(speed, knife.animationSpeed);
        // The clip already playing must take the new speed too, not just the next stroke.
        Assert.Equal(speed, Player[KnifeController.SliceClip].Speed);
    }

    [Fact]
    public void TheFirstStrokeAfterAResetPlaysAtTheAuthoredSpeed()
    {
        StartChopping();
        knife.OnComboChanged(5, 0f, 100f);
        // The finger is lifted so that StartChopping below makes a new press; a held one would
        // start no stroke.
        game.Release();
        Change(LevelState.ReadyToStart);
        StartChopping();
        Assert.Equal(1f, knife.animationSpeed);
        Assert.Equal(1f, Player[KnifeController.SliceClip].Speed);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AWoodenHitStunsForFourTimesTheStunClipAndResumesOnlyForAHeldFinger(bool keepHolding, bool chopsAfter)
    {
        StartChopping();
        game.Step(5);
        // Taken before the hit, since the stun is measured from here.
        var hitAt = game.Platform.Time.GameTimePrecise;
        knife.OnHitObstacle(ObstacleType.Wooden);
        // Listeners hear of the hit when slicing is already off but the stroke's clip is still
        // current; the dizzy clip starts after them.
        Assert.Equal("wood canSlice=False clip=SliceAnim", heard.Last());
        Assert.Equal(KnifeController.DizzyClip, Playing);
        Assert.Equal(1.2f, Player[KnifeController.DizzyClip].Speed);
        Assert.True(knife.dizzyEffect.ActiveSelf);
        game.Step(10);
        // A press during the stun must not break it or start a stroke.
        game.Press();
        Assert.Equal(KnifeController.DizzyClip, Playing);
        if (!keepHolding)
        {
            game.Release();
        }
        StepUntil(() => knife.canSlice);
        var stun = game.Platform.Time.GameTimePrecise - hitAt;
        // The stun lasts four times the clip's own length, not shortened by its playing speed of
        // 1.2. It may end up to one frame late, as time moves in whole frames, and the small
        // margin below absorbs rounding.
        Assert.InRange(stun, knife.dizzyClip.Length * 4f - 1e-4, knife.dizzyClip.Length * 4f + 1 / 60.0);
        Assert.False(knife.dizzyEffect.ActiveSelf);
        Assert.Equal(chopsAfter, Playing == KnifeController.SliceClip);
    }

    [Fact]
    public void AStunEndingOutsidePlayAllowsSlicingButStartsNoStroke()
    {
        StartChopping();
        knife.OnHitObstacle(ObstacleType.Wooden);
        // The state leaves play while the stun is still running and the finger stays down.
        Change(LevelState.Failed);
        StepUntil(() => !knife.dizzyEffect.ActiveSelf);
        Assert.True(knife.canSlice);
        // The finger still counts as held, so it is the state alone that keeps a stroke from
        // starting.
        Assert.True(knife.mouseClicked);
        Assert.False(Player.IsPlaying);
    }

    [Fact]
    public void AMetallicHitFailsFirstThenPlaysTheFailMoveOnceAndEndsInFailedAfterItsLength()
    {
        var clipAtFailing = new List<string?>();
        void Watch(LevelState s)
        {
            if (s == LevelState.Failing)
            {
                clipAtFailing.Add(Playing);
            }
        }
        using (Listening.To(() => OnLevelStateChange += Watch, () => OnLevelStateChange -= Watch))
        {
            StartChopping();
            game.Step(5);
            knife.OnHitObstacle(ObstacleType.Metallic);
            // The second hit announces Failing again but must not restart the fail move.
            knife.OnHitObstacle(ObstacleType.Metallic);
            // The first announcement comes while the stroke's clip is still current, so the state
            // changes before the fail move starts; the second finds the move already playing.
            Assert.Equal(new[] { KnifeController.SliceClip, KnifeController.FailClip }, clipAtFailing);
            Assert.Equal(KnifeController.FailClip, Playing);
            Assert.False(knife.canSlice);
            var took = StepUntil(() => instance!.levelState == LevelState.Failed);
            var length = Player[KnifeController.FailClip].Clip.Length;
            Assert.InRange(took, length - 1e-4, length + 1 / 60.0);
            // Two more seconds give a repeated move or a second Failed time to show up in the log.
            game.Step(120);
            Assert.Equal(1, game.Log.Count("playing fail anim"));
            Assert.Equal(1, game.Log.Count("Failed"));
            Assert.False(Player.IsPlaying);
        }
    }

    [Theory]
    [InlineData(ObstacleType.Metallic, new[] { "Failing", "playing fail anim", "metal clang", "chop" })]
    [InlineData(ObstacleType.Wooden, new[] { "wood knock", "chop" })]
    public void AHitInsideAStrokeSoundsAfterItsStateAndAnimationAndBeforeTheStrokesClick(ObstacleType type, string[] expected)
    {
        var hits = 0;
        void Obstacle(float z)
        {
            // Only the first bottom brings an obstacle. The hit is made from inside OnKnifeDown,
            // so it happens in the middle of the stroke's own event.
            if (hits++ == 0)
            {
                knife.OnHitObstacle(type);
            }
        }
        using (Listening.To(() => KnifeController.OnKnifeDown += Obstacle, () => KnifeController.OnKnifeDown -= Obstacle))
        {
            StartChopping();
            // Counting from here leaves out what starting the level logged, so the comparison
            // covers only the hit and its stroke.
            var before = game.Log.Lines.Count;
            StepUntil(() => hits > 0);
            Assert.Equal(expected, game.Log.Lines.Skip(before).Select(l => l.Message));
        }
    }

    [Fact]
    public void EveryStrokeClicksAtTheBottom()
    {
        StartChopping();
        StepUntil(() => heard.Count(h => h.StartsWith("down", StringComparison.Ordinal)) == 3);
        Assert.Equal(3, game.Log.Count("chop"));
        var sources = AudioManager.instance!.sources;
        // Plays are summed over all sources, as the clicks need not come from the same one.
        Assert.Equal(3, sources.Sum(s => s.Plays.Count(p => p.Clip.Name == "chop")));
    }

    [Fact]
    public void AContinueAfterAFailPutsTheKnifeBackAndLetsItFailAgain()
    {
        StartChopping();
        knife.OnHitObstacle(ObstacleType.Metallic);
        StepUntil(() => instance!.levelState == LevelState.Failed);
        // The fail move leaves the knife away from its start, so the checks below show that the
        // continue put it back.
        Assert.NotEqual(knife.knifeBeginPosition, knife.Transform.Position);
        instance!.ContinueGame(true);
        Assert.Equal(knife.knifeBeginPosition, knife.Transform.Position);
        Assert.Equal(knife.knifeBeginRotation, knife.Transform.Rotation);
        Assert.True(knife.canSlice);
        Assert.False(knife.failed);
        // The finger has been down since before the fail, so a fresh press is needed.
        game.Release();
        game.Press();
        Assert.Equal(KnifeController.SliceClip, Playing);
        knife.OnHitObstacle(ObstacleType.Metallic);
        StepUntil(() => instance!.levelState == LevelState.Failed);
        // One from each fail: the second hit only plays the move because the continue cleared the
        // failed flag.
        Assert.Equal(2, game.Log.Count("playing fail anim"));
    }

    [Fact]
    public void SuccessAnnouncedTwicePlaysTheMoveOnceAndLevelsUpOnceASecondAfterItsEnd()
    {
        StartChopping();
        Change(LevelState.Finishing);
        Change(LevelState.Succeed);
        game.Step(3);
        // Success is announced again three frames into the move, which must neither restart it nor
        // add a second level-up.
        Change(LevelState.Succeed);
        Assert.Equal(KnifeController.SuccessClip, Playing);
        Assert.False(knife.canSlice);
        var clip = Player[KnifeController.SuccessClip].Clip;
        Assert.Equal(new[] { nameof(KnifeController.SuccessLevel), nameof(KnifeController.PillowAnim) }, clip.Events.Select(e => e.FunctionName));
        // Both events sit at the very end of the clip, so the one-second wait begins there.
        Assert.All(clip.Events, e => Assert.Equal(clip.Length, e.Time));
        // StepUntil measures from the second announcement, so the three frames stepped before it
        // are added back.
        var took = StepUntil(() => instance!.levelState == LevelState.LevelUping) + 3 / 60.0;
        Assert.InRange(took, clip.Length + 1 - 1e-4, clip.Length + 1 + 2 / 60.0);
        // Three more seconds would reveal a second level-up from the repeated success.
        game.Step(180);
        Assert.Equal(1, game.Log.Count("LevelUping"));
        Assert.DoesNotContain(game.Log.Lines, l => l.Severity == LogSeverity.Error);
    }

    [Fact]
    public void ChoosingAKnifeReplacesTheHoldersModelWithOneCopyPlacedAsTheTemplateSays()
    {
        var rotation = Rotations.Euler(0f, 90f, 10f);
        var template = new Template("Test knife", root => root.AddComponent<MeshRenderer>(), new Vector3(0.5f, 1f, -2f), rotation);
        // A holder scaled by 2 tells local placement from world placement: the template's numbers
        // must arrive unchanged as local values.
        knife.knifeHolder.Transform.LocalScale = new Vector3(2f);
        knife.OnKnifeChanged(template, 1, 0, 0, 0);
        game.Step();
        // Exactly one child means the old model is gone and the new one was added once.
        var model = Assert.Single(knife.knifeHolder.Transform.Children);
        Assert.Equal("Test knife", model.SceneObject.Name);
        Assert.Equal(new Vector3(0.5f, 1f, -2f), model.LocalPosition);
        Assert.Equal(rotation, model.LocalRotation);
    }
}
