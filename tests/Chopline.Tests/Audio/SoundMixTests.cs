/*
 * Checks the balance of the game's sounds in two ways. Levels measures each clip alone at its
 * configured volume, which is enough to compare one sound with another. Autoplay runs the game
 * with a MixRecorder as its sound device, so that a test can afterwards render what overlapping
 * sounds add up to, whole or for one clip. Both go through static state, and sharing
 * SceneCollection keeps xunit from running these tests in parallel with others of that collection.
 */
using System.Globalization;
using Chopline.Engine;
using Chopline.Game;
using Tallowin.Analytics;
using Xunit;
using Xunit.Abstractions;

namespace Chopline.Tests.Audio;

/// <summary>The balance of the game's sounds and the loudness of what a player hears.</summary>
[Collection(SceneCollection.Name)]
public sealed class SoundMixTests
{
    private const int Rate = 48000;

    /// <summary>The ceiling of the limiter on the window's final mix.</summary>
    private const double LimiterCeilingDb = -2.5;
    private readonly ITestOutputHelper output;

    public SoundMixTests(ITestOutputHelper output) => this.output = output;

    private static Dictionary<AudioType, (double Loudness, double Peak)> Levels()
    {
        using var game = new TestGame().WithMainScene("--ads", "off");
        game.Step();
        return AudioManager.instance!.clips.ToDictionary(e => e.type, e =>
        {
            // Scales a copy, so the clip's own samples stay as they are. The figures leave out
            // overlap and the mixer's centre gain.
            var samples = e.clip!.Samples.Select(s => s * e.volume).ToArray();
            return (Loudness.MomentaryMax(samples, e.clip.SampleRate), Loudness.PeakDb(samples));
        });
    }

    // The chop, heard most, was 7 dB under the wood knock and 5 under the metal clang.
    [Fact]
    public void TheChopLeadsTheFrequentSoundsAndThePunishmentsStayNearIt()
    {
        var levels = Levels();
        foreach (var (type, (loudness, peak)) in levels.OrderBy(l => l.Key))
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{type,-10} {loudness,6:0.0} LUFS momentary max, peak {peak,6:0.0} dBFS"));
        }
        // The chop is the Click entry. The other sounds are judged by their distance from it, so
        // turning every volume up alike would not change the result.
        var chop = levels[AudioType.Click].Loudness;
        foreach (var frequent in new[] { AudioType.ComboStep, AudioType.Coin, AudioType.Button, AudioType.Music })
        {
            Assert.True(levels[frequent].Loudness < chop, $"{frequent} is louder than the chop");
        }
        foreach (var punishment in new[] { AudioType.WoodHit, AudioType.MetalHit, AudioType.Fail })
        {
            // With the chop at -20 LUFS, a punishment may read from -26 to -17.
            Assert.InRange(levels[punishment].Loudness - chop, -6.0, 3.0);
        }
    }

    // Every wood knock peaked at the limiter's ceiling while the chops peaked near -9 dBFS.
    [Fact]
    public void AWoodKnockPeaksNearTheChopAndFarUnderTheLimiter()
    {
        var levels = Levels();
        var wood = levels[AudioType.WoodHit].Peak;
        Assert.InRange(wood - levels[AudioType.Click].Peak, -1.5, 1.0);
        // The bound is -2.5 - 3.0 = -5.5 dBFS.
        Assert.True(wood < LimiterCeilingDb - 3.0, $"the knock peaks at {wood:0.0} dBFS, by the limiter's ceiling");
    }

    [Fact]
    public void TwentySecondsOfAutoplayAreNearMinusSixteenLufsWithoutClipping()
    {
        // 1200 frames at 60 a second, to match the 20 s rendered below.
        var (recorder, log) = Autoplay((host, _) => host.Step(20 * 60));
        var mix = recorder.Render(20f, Rate);
        var integrated = Loudness.Integrated(mix, Rate);
        var clipped = mix.Count(s => Math.Abs(s) > 1f);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"integrated {integrated:0.0} LUFS, peak {Loudness.PeakDb(mix):0.0} dBFS, {clipped} samples above full scale, {log.Count("chop")} chops"));
        Assert.Equal(0, clipped);
        Assert.InRange(integrated, -17.0, -15.0);
    }

    // The claim's ten coins stacked to about 13 dB over a chop, the loudest thing in the game.
    [Fact]
    public void AClaimsCoinsNeverStackAboveTheChops()
    {
        var seconds = 0f;
        var (recorder, log) = Autoplay((host, played) =>
        {
            // Ends on the tenth coin or after 10800 frames, three minutes; seconds then holds how
            // much play there is to render.
            for (var frame = 0; frame < 60 * 60 * 3 && played.Count("coin") < 10; frame++)
            {
                host.Step(1);
                seconds += 1f / 60f;
            }
        });
        Assert.True(log.Count("coin") >= 10, "no claim in three minutes of play");
        // The extra second takes in coins still sounding when play stopped, since a voice's last
        // play is rendered on to the end of the mix. Coins and chops are rendered apart, so each
        // figure includes the stacking of its own clip only.
        var coins = Loudness.MomentaryMax(recorder.Render(seconds + 1f, Rate, GameSounds.Coin), Rate);
        var chops = Loudness.MomentaryMax(recorder.Render(seconds + 1f, Rate, GameSounds.Chop), Rate);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"coins {coins:0.0} LUFS, chops {chops:0.0} LUFS momentary max"));
        Assert.True(coins < chops, $"the coins reach {coins:0.0} LUFS, over the chops' {chops:0.0}");
        // The last 5 s of the full mix: the play leading up to the tenth coin, then the extra
        // second.
        var claim = recorder.Render(seconds + 1f, Rate)[^(5 * Rate)..];
        Assert.True(Loudness.TruePeakDb(claim) <= -1.0, $"the claim peaks at {Loudness.TruePeakDb(claim):0.0} dBFS");
    }

    /// <summary>
    /// Plays the game by itself in a temporary folder for as long as the callback steps it, and
    /// hands back what was heard and logged.
    /// </summary>
    private static (MixRecorder Recorder, EngineLog Log) Autoplay(Action<GameHost, EngineLog> play)
    {
        Analytics.ResetClassState();
        var log = new EngineLog(toConsole: false);
        var folder = Directory.CreateTempSubdirectory("chopline-mix-").FullName;
        MixRecorder? recorder = null;
        // The recorder is made only when this delegate is called with the platform, because it
        // needs that platform's clock to time its events.
        var backend = new HeadlessBackend { SoundOutput = platform => recorder = new MixRecorder(platform.Time) };
        try
        {
            using (var host = new GameHost(backend, new Platform(new Application(folder, "test", "0.0.0"), new SettingsStore(log), log, new RandomSource(7))))
            {
                host.LoadScene(scene => MainScene.Build(scene, GameOptions.Parse(new[] { "--autoplay", "--ads", "off" }, out _)!));
                play(host, log);
            }
            // The host is disposed by now, yet the recorder can still render: disposing a voice
            // clears its current play but keeps its recorded events.
            return (recorder!, log);
        }
        finally
        {
            // Runs even when play throws, and after the host is disposed, so the next test starts
            // from reset analytics and the folder is deleted last.
            Analytics.ResetClassState();
            Directory.Delete(folder, recursive: true);
        }
    }
}
