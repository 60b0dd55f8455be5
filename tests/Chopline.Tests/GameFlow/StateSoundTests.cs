/*
 * Checks when the sounds of the Succeed and Failed states start relative to the listeners of
 * OnLevelStateChange, and that the other states add no sound. Both tests build a game with the
 * main scene, step one frame, then change the state through the static GameManager instance and
 * read the results from the log or the audio sources.
 */
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.GameFlow;

[Collection(SceneCollection.Name)]
public sealed class StateSoundTests
{
    [Theory]
    [InlineData(LevelState.Succeed, "success jingle")]
    [InlineData(LevelState.Failed, "fail sting")]
    public void TheStateSoundStartsAfterEveryListenerReactedAndAgainForARepeatedState(LevelState state, string sound)
    {
        using var game = new TestGame().WithMainScene();
        game.Step();
        var knife = game.Scene.FindComponent<KnifeController>()!;
        var seenByLastListener = new List<string>();
        // Handlers run in the order they were added, so this one, added after the scene is up,
        // sees what the knife has already done.
        void Last(LevelState s) => seenByLastListener.Add($"{s} sounded={game.Log.Count(sound)} knife={knife.animation.CurrentClip?.Name}");
        using (Listening.To(() => OnLevelStateChange += Last, () => OnLevelStateChange -= Last))
        {
            instance!.ChangeLevelState(LevelState.Playing);
            instance.ChangeLevelState(state);
            Assert.Equal(1, game.Log.Count(sound));
            instance.ChangeLevelState(state);
            Assert.Equal(2, game.Log.Count(sound));
        }
        var knifeClip = state == LevelState.Succeed ? KnifeController.SuccessClip : "";
        // Entry 0 belongs to Playing, so entry 1 is the first change to the tested state. For
        // Failed the knife has no current clip, which prints as an empty string.
        Assert.Equal($"{state} sounded=0 knife={knifeClip}", seenByLastListener[1]);
        Assert.Equal(new[] { "Playing", state.ToString(), sound }, game.Messages.SkipWhile(m => m != "Playing").Take(3));
    }

    [Theory]
    [InlineData(LevelState.ReadyToStart)]
    [InlineData(LevelState.Playing)]
    [InlineData(LevelState.Finishing)]
    [InlineData(LevelState.Failing)]
    [InlineData(LevelState.LevelUping)]
    [InlineData(LevelState.Finish)]
    public void OtherStatesAreSilent(LevelState state)
    {
        using var game = new TestGame().WithMainScene();
        game.Step();
        instance!.ChangeLevelState(state);
        // The music loop is the only sound; no state plays one of its own.
        Assert.All(AudioManager.instance!.sources.SelectMany(s => s.Plays), p => Assert.Same(GameSounds.Music, p.Clip));
    }
}
