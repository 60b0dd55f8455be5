/*
 * Checks the camera's glide to the pot at the end of a level and the background's change of colour
 * at each ReadyToStart. The camera tests load the whole main scene through StartMainScene, while
 * most colour tests build a scene of just two components through StartBackground. Each test must
 * call one of the two first, because the game field is empty until then and Dispose needs it.
 * Tests drive the static GameManager instance with ChangeLevelState and move time on with Step, at
 * 1/60 second a frame.
 */
using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.World;

[Collection(SceneCollection.Name)]
public sealed class CameraAndBackgroundTests : IDisposable
{
    private TestGame game = null!;

    private CameraMovement Camera => game.Scene.FindComponent<CameraMovement>()!;

    private void StartMainScene()
    {
        game = new TestGame().WithMainScene("--ads", "off");
        game.Step(2);
    }

    [Fact]
    public void TheGlideArrivesAfterItsDurationStartsThePotAndEndsTheLevelTwoAndAHalfSecondsLater()
    {
        StartMainScene();
        var pot = game.Scene.FindComponent<EndLevelPot>()!.knifeHolder.GetComponent<AnimationPlayer>()!;
        var start = game.Platform.Time.GameTime;
        instance!.ChangeLevelState(LevelState.LevelUping);
        // Stays negative if the camera never arrives, which then fails the range check below.
        var arrived = -1f;
        // Ten seconds of game time is the limit, so a level that never reaches Finish ends in a
        // failed assertion and not in a hang.
        while (instance.levelState != LevelState.Finish && game.Platform.Time.GameTime - start < 10f)
        {
            game.Step();
            // The comparison is exact: the glide has to end on the target itself, not close to it.
            // The first match alone is recorded, and the pot's clip must already be running in
            // that same frame.
            if (arrived < 0f && Camera.Transform.Position == Camera.levelSuccesPosition)
            {
                arrived = game.Platform.Time.GameTime - start;
                Assert.Equal(EndLevelPot.KnifePanClip, pot.CurrentClip?.Name);
            }
        }
        var finished = game.Platform.Time.GameTime - start;
        // Arrival is only seen at the end of a frame, so up to two frames of delay are allowed,
        // plus 1e-4 for float rounding.
        Assert.InRange(arrived, Camera.secondsToMoveCam, Camera.secondsToMoveCam + 2f / 60f + 1e-4f);
        Assert.InRange(finished - arrived, CameraMovement.SecondsAtPot - 1e-4f, CameraMovement.SecondsAtPot + 1f / 60f + 1e-4f);
    }

    [Fact]
    public void TheGlideStartsFromThePlayPositionWhereverTheCameraStands()
    {
        StartMainScene();
        // Far from both ends of the glide, so a glide that began at the camera's present place
        // would show up in the distance measured after one frame.
        Camera.Transform.Position = new Vector3(-50f, 80f, -50f);
        instance!.ChangeLevelState(LevelState.LevelUping);
        game.Step();
        var fromPlay = Vector3.Distance(Camera.playPosition, Camera.Transform.Position);
        Assert.True(fromPlay < Vector3.Distance(Camera.playPosition, Camera.levelSuccesPosition) * 0.1f, $"{fromPlay} from the play position");
    }

    [Theory]
    [InlineData(LevelState.Failed)]
    [InlineData(LevelState.Finish)]
    public void ReadyToStartPutsTheCameraBackAtThePlayPosition(LevelState before)
    {
        StartMainScene();
        instance!.ChangeLevelState(before);
        Camera.Transform.Position = Camera.levelSuccesPosition;
        // No Step follows, so the camera has to be put back inside the state change itself, not in
        // a later frame.
        instance.ChangeLevelState(LevelState.ReadyToStart);
        Assert.Equal(Camera.playPosition, Camera.Transform.Position);
    }

    [Fact]
    public void AZeroGlideJumpsToThePot()
    {
        StartMainScene();
        // With no duration, a progress worked out as elapsed time over duration would divide by
        // zero; the camera must still stand exactly on the target after one frame.
        Camera.secondsToMoveCam = 0f;
        instance!.ChangeLevelState(LevelState.LevelUping);
        game.Step();
        Assert.Equal(Camera.levelSuccesPosition, Camera.Transform.Position);
    }

    private (BackgroundManager Manager, Material Background, Material Fog) StartBackground(int colours)
    {
        game = new TestGame();
        BackgroundManager manager = null!;
        game.With(scene =>
        {
            scene.CreateObject("GameManager").AddComponent<GameManager>();
            manager = scene.CreateObject("Background").AddComponent<BackgroundManager>();
            manager.backgroundMat = new Material(Rgba.White, colorName: BackgroundManager.BackgroundColorName);
            manager.fogMat = new Material(Rgba.White, colorName: BackgroundManager.FogColorName);
            // Each colour gets its own red value (0, 40, 80, 120, 160 for five), so equal colours
            // mean equal indexes. The cast to byte keeps them in range for up to seven colours,
            // the last being 240.
            manager.colors = Enumerable.Range(0, colours).Select(i => new Rgba((byte)(i * 40), 100, 200)).ToArray();
        });
        return (manager, manager.backgroundMat, manager.fogMat);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void EveryLevelTakesAColourOtherThanTheLastAndTintsBothMaterials(int colours)
    {
        var (manager, background, fog) = StartBackground(colours);
        game.Step();
        var seen = new List<int>();
        for (var i = 0; i < 60; i++)
        {
            instance!.ChangeLevelState(LevelState.ReadyToStart);
            seen.Add(manager.oldBackgroundColor);
            Assert.Equal(manager.colors[manager.oldBackgroundColor], background.Color);
            Assert.Equal(background.Color, fog.Color);
        }
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        // With two colours the rule against repeats forces them to alternate; with five, 60 rounds
        // must bring up each one at least once.
        Assert.Equal(colours, seen.Distinct().Count());
        // The 60 changes in the loop, plus one from the step before it.
        Assert.Equal(61, game.Messages.Count(m => m == "Test"));
    }

    /// <summary>
    /// Drawing again until the colour differs would never end with one colour, so this test would
    /// hang rather than fail.
    /// </summary>
    [Fact]
    public void ASingleColourIsKeptWithoutDrawingForever()
    {
        var (manager, background, _) = StartBackground(1);
        game.Step();
        instance!.ChangeLevelState(LevelState.ReadyToStart);
        Assert.Equal(0, manager.oldBackgroundColor);
        Assert.Equal(manager.colors[0], background.Color);
    }

    [Fact]
    public void TheGameTintsTheSkyAndTheFogItDraws()
    {
        StartMainScene();
        // The engine's camera component, which holds the clear colour, not the CameraMovement that
        // the Camera property finds.
        var view = game.Scene.FindComponent<Chopline.Engine.Camera>()!;
        var manager = game.Scene.FindComponent<BackgroundManager>()!;
        Assert.True(manager.colors.Length >= 5);
        Assert.Equal(manager.colors[manager.oldBackgroundColor], view.ClearColor);
        Assert.Equal(view.ClearColor, game.Scene.Lighting.FogMaterial!.Color);
    }

    public void Dispose() => game.Dispose();
}
