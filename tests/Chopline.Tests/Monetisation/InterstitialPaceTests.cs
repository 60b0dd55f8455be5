using System.Globalization;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Monetisation;

/// <summary>The scene's pace of interstitials over level ends at given seconds after launch.</summary>
[Collection(SceneCollection.Name)]
public sealed class InterstitialPaceTests : IDisposable
{
    private readonly ScriptedAdNetwork network = new() { FillInterstitials = true };
    private readonly TestGame game = new TestGame().FreshAnalytics();

    public void Dispose() => game.Dispose();

    private float Now => game.Platform.Time.RealTimeSinceStartup;

    /// <summary>
    /// Each entry is a level end at that second, or "v" and a second for a rewarded video watched then;
    /// the result is the seconds of the level ends that showed an interstitial.
    /// </summary>
    public static TheoryData<string, string> Sequences()
    {
        var quickFails = string.Join(' ', Enumerable.Range(1, 45).Select(i => (i * 20).ToString(CultureInfo.InvariantCulture)));
        return new TheoryData<string, string>
        {
            // A new player's first three minutes: the launch counts as a card just shown.
            { "60 120 179", "" },
            { "60 120 181", "181" },
            // Exactly one interval after a card is not yet past it.
            { "181 250 361 362", "181 362" },
            { "v100 181 281", "281" },
            // Fifteen minutes of a fail every 20 seconds: four cards, not one per fail.
            { quickFails, "200 400 600 800" },
        };
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void NoInterstitialShowsBeforeTheScenesIntervalHasPassed(string sequence, string expected)
    {
        // A quarter second a frame, so fifteen minutes are a few thousand frames.
        game.Backend.FrameTime = 0.25f;
        game.With(scene =>
        {
            var ads = scene.CreateObject("AdManager").AddComponent<AdManager>();
            ads.network = network;
            MainScene.PaceInterstitials(ads, MainScene.InterstitialInterval);
            scene.CreateObject("LevelManager").AddComponent<LevelManager>();
            scene.CreateObject("GameManager").AddComponent<GameManager>();
        });
        game.Step();
        var shownAt = new List<string>();
        foreach (var entry in sequence.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var video = entry.StartsWith('v');
            var at = float.Parse(video ? entry[1..] : entry, CultureInfo.InvariantCulture);
            game.StepUntil(() => Now >= at, maxFrames: 8000);
            if (video)
            {
                network.Video.Loaded = true;
                AdManager.instance!.ShowRewardBasedVideo();
                network.Video.SendClosed();
                continue;
            }
            var shows = network.Interstitials.Sum(i => i.Shows);
            instance!.ChangeLevelState(LevelState.Playing);
            instance.ChangeLevelState(LevelState.ReadyToStart);
            if (network.Interstitials.Sum(i => i.Shows) > shows)
            {
                shownAt.Add(entry);
                // The player closes it; the next one loads at once.
                network.Interstitials[^1].SendClosed();
            }
        }
        Assert.Equal(expected, string.Join(' ', shownAt));
    }
}
