/*
 * Runs the main scene and checks when the music starts and how loud it plays. Each test has its
 * own TestGame, steps it frame by frame and reads the outcome from the log or from the music
 * source of the static AudioManager instance, which is looked up only after WithMainScene has
 * built the scene.
 */
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Audio;

[Collection(SceneCollection.Name)]
public sealed class MusicPlayerTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    // The music restarted from its start after every coin claim; the log names every start.
    [Fact]
    public void TheMusicStartsOncePerLaunchAndOncePerUnmuteThroughALongRun()
    {
        game.WithMainScene("--autoplay", "--ads", "off");
        // Gives up after 18000 frames, five minutes at 60 a second. Waiting for 20 coins and three
        // Playing entries gives the music many chances to restart before its starts are counted.
        game.StepUntil(() => game.Log.Count("coin") >= 20 && game.Log.Count("Playing") >= 3, maxFrames: 60 * 60 * 5);
        Assert.True(game.Log.Count("coin") >= 20, "no claim was heard in five minutes");
        Assert.Equal(1, game.Log.Count("music"));
        var music = AudioManager.instance!.musicSource!;
        Assert.True(music.IsPlaying);

        game.Backend.PressKey(Key.M);
        game.Step(2);
        Assert.False(music.IsPlaying);
        game.Backend.PressKey(Key.M);
        game.Step(60);
        Assert.True(music.IsPlaying);
        // One start from the launch plus one from the unmute.
        Assert.Equal(2, game.Log.Count("music"));
    }

    // Alone on the start screen the music measured -26.4 LUFS, 11 dB under play.
    [Fact]
    public void TheMusicIsLouderOnTheStartScreenAndEasesDownToItsLevelInPlay()
    {
        game.WithMainScene("--ads", "off");
        game.Step(60);
        var music = AudioManager.instance!.musicSource!;
        var level = AudioManager.instance.clips.Single(c => c.type == AudioType.Music).volume;
        var player = game.Scene.FindComponent<MusicPlayer>()!;
        Assert.Equal(level * player.aloneGain, music.Volume, 3);
        GameManager.instance!.ChangeLevelState(GameManager.LevelState.Playing);
        game.Step(5);
        // Five frames in, the volume must have left the raised level without reaching the plain
        // one, so a sudden jump fails here.
        Assert.InRange(music.Volume, level * 1.01f, level * player.aloneGain * 0.99f);
        game.Step(60);
        Assert.Equal(level, music.Volume, 3);
    }
}
