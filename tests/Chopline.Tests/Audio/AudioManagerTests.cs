using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Audio;

[Collection(SceneCollection.Name)]
public sealed class AudioManagerTests : IDisposable
{
    // Short clips: 0.1 s of silence each, long enough to stay busy for a few frames.
    private static readonly SoundClip Short = new("short", new float[4410]);
    private static readonly SoundClip Other = new("other", new float[4410]);
    private static readonly SoundClip Long = new("long", new float[44100]);

    private readonly TestGame game = new();
    private AudioManager audio = null!;

    private void Build(int sourceCount, params AudioData[] entries)
    {
        game.With(scene =>
        {
            var holder = scene.CreateObject("audio");
            var sources = Enumerable.Range(0, sourceCount).Select(i => scene.CreateObject($"s{i}", holder).AddComponent<SoundSource>()).ToArray();
            audio = holder.AddComponent<AudioManager>();
            audio.sources = sources;
            audio.clips = entries;
        });
        game.Step();
    }

    private static AudioData Entry(AudioType type, SoundClip? clip, float volume = 1f, bool loop = false, int maxVoices = 0) =>
        new() { type = type, clip = clip, volume = volume, isLooping = loop, maxVoices = maxVoices };

    private int[] PlaysPerSource => audio.sources.Select(s => s.PlayCount).ToArray();

    public void Dispose() => game.Dispose();

    [Theory]
    // sources busy before the play -> the source that plays it
    [InlineData("---", 0)]
    [InlineData("xx-", 2)]
    [InlineData("x-x", 1)]
    [InlineData("xxx", 0)]
    [InlineData("Lxx", 0)]
    public void APlayTakesTheFirstIdleSourceOrCutsOffTheFirstWhenAllAreBusy(string busy, int expected)
    {
        Build(3, Entry(AudioType.Click, Short), Entry(AudioType.Success, Long), Entry(AudioType.Fail, Long, loop: true));
        for (var i = 0; i < busy.Length; i++)
        {
            if (busy[i] != '-')
            {
                var source = audio.sources[i];
                source.Clip = Long;
                source.Loop = busy[i] == 'L';
                source.Play();
            }
        }
        var before = PlaysPerSource;
        audio.PlayClip(AudioType.Click);
        var after = PlaysPerSource;
        for (var i = 0; i < after.Length; i++)
        {
            Assert.Equal(before[i] + (i == expected ? 1 : 0), after[i]);
        }
        var chosen = audio.sources[expected];
        Assert.Equal(Short, chosen.Plays[^1].Clip);
        Assert.False(chosen.Plays[^1].Loop);
        Assert.True(chosen.IsPlaying);
    }

    [Fact]
    public void SourcesComeFreeWhenTheirClipHasPlayedOut()
    {
        Build(2, Entry(AudioType.Click, Short));
        audio.PlayClipWithCustomPitch(AudioType.Click, 1f);
        game.Step(3);
        audio.PlayClipWithCustomPitch(AudioType.Click, 1f);
        Assert.Equal(new[] { 1, 1 }, PlaysPerSource);
        game.Step(10);
        audio.PlayClip(AudioType.Click);
        Assert.Equal(new[] { 2, 1 }, PlaysPerSource);
    }

    [Fact]
    public void TheFirstEntryOfATypeWinsAndAMissingTypeIsLoggedWithoutTouchingASource()
    {
        Build(2, Entry(AudioType.Click, Short), Entry(AudioType.Click, Other));
        audio.PlayClip(AudioType.Click);
        audio.PlayClip(AudioType.Click);
        Assert.All(audio.sources, s => Assert.Equal(Short, s.Plays.Single().Clip));
        audio.PlayClip(AudioType.MetalHit);
        Assert.Equal(new[] { 1, 1 }, PlaysPerSource);
        Assert.Contains(game.Log.Lines, l => l.Severity == LogSeverity.Error && l.Message == "no sound is set for MetalHit");
    }

    [Theory]
    // general volume in the store (null: no key), entry volume -> source volume
    [InlineData(null, 0.8f, 0.8f)]
    [InlineData(0.5f, 0.8f, 0.4f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(2f, 0.5f, 1f)]
    public void TheSourceVolumeIsTheEntrysTimesTheGeneralVolume(float? general, float entry, float expected)
    {
        Build(1, Entry(AudioType.WoodHit, Short, entry));
        if (general is { } g)
        {
            audio.generalVolume = g;
        }
        audio.PlayClip(AudioType.WoodHit);
        Assert.Equal(expected, audio.sources[0].Plays[^1].Volume, 5);
    }

    [Fact]
    public void TheGeneralVolumeLivesUnderTheVolumeKeyAndLeavesPlayingSoundsAlone()
    {
        Build(2, Entry(AudioType.Success, Long, 0.8f));
        Assert.Equal(1f, audio.generalVolume);
        audio.PlayClip(AudioType.Success);
        audio.generalVolume = 0.5f;
        Assert.Equal(0.5f, game.Platform.Settings.GetFloat("volume"));
        audio.PlayClip(AudioType.Success);
        Assert.Equal(0.8f, audio.sources[0].Plays[^1].Volume, 5);
        Assert.Equal(0.4f, audio.sources[1].Plays[^1].Volume, 5);
    }

    [Fact]
    public void OnlyPlayClipAndPlayRandomDrawAPitchWithinTheBounds()
    {
        Build(1, Entry(AudioType.Click, Short), Entry(AudioType.Fail, Short, loop: true));
        var pitches = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            audio.PlayClip(AudioType.Click);
            pitches.Add(audio.sources[0].Plays[^1].Pitch);
            audio.PlayRandom(new[] { AudioType.Click, AudioType.Fail });
            pitches.Add(audio.sources[0].Plays[^1].Pitch);
        }
        Assert.All(pitches, p => Assert.InRange(p, 0.9f, 1.1f));
        Assert.True(pitches.Distinct().Count() > 100, "the pitch hardly varies");
        audio.PlayMusic(AudioType.Fail);
        Assert.Equal(new SoundPlay(Short, true, 1f, 1f), audio.sources[0].Plays[^1]);
        audio.PlayClipWithCustomPitch(AudioType.Click, 1.37f);
        Assert.Equal(1.37f, audio.sources[0].Plays[^1].Pitch);
    }

    [Fact]
    public void PlayRandomPicksEveryGivenTypeAndNothingFromAnEmptyList()
    {
        Build(1, Entry(AudioType.Click, Short), Entry(AudioType.Fail, Other), Entry(AudioType.WoodHit, Long));
        var heard = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            audio.PlayRandom(new[] { AudioType.Click, AudioType.Fail });
            heard.Add(audio.sources[0].Plays[^1].Clip.Name);
        }
        Assert.Equal(new[] { "other", "short" }, heard.Order());
        var plays = audio.sources[0].PlayCount;
        audio.PlayRandom(Array.Empty<AudioType>());
        Assert.Equal(plays, audio.sources[0].PlayCount);
    }

    [Fact]
    public void EveryPlayLogsTheClipNameOnceAndAnEntryWithoutClipPlaysNothing()
    {
        Build(2, Entry(AudioType.Click, Short), Entry(AudioType.Fail, null));
        var before = game.Log.Lines.Count;
        audio.PlayClip(AudioType.Click);
        audio.PlayMusic(AudioType.Click);
        Assert.Equal(new[] { "short", "short" }, game.Log.Lines.Skip(before).Select(l => l.Message));
        audio.PlayClip(AudioType.Fail);
        Assert.Equal(new[] { 1, 1 }, PlaysPerSource);
        Assert.Equal(LogSeverity.Error, game.Log.Lines[^1].Severity);
    }

    [Fact]
    public void WithoutSourcesNothingPlaysAndTheGameGoesOn()
    {
        Build(0, Entry(AudioType.Click, Short));
        audio.PlayClip(AudioType.Click);
        game.Step();
        Assert.Equal("the Click sound cannot play: there is no sound source", game.Log.Lines[^1].Message);
    }

    // The claim's ten coins took every source and stacked far above the mix.
    [Theory]
    // voice limit (0: none) -> starts per source after ten coins in a row, the source a chop then takes
    [InlineData(0, new[] { 5, 1, 1, 1, 1, 1 }, 0)]
    [InlineData(2, new[] { 5, 5, 0, 0, 0, 0 }, 2)]
    [InlineData(3, new[] { 4, 3, 3, 0, 0, 0 }, 3)]
    public void ASoundWithAVoiceLimitTakesOverItsOwnOldestVoice(int limit, int[] expected, int chopSource)
    {
        Build(6, Entry(AudioType.Coin, Long, maxVoices: limit), Entry(AudioType.Click, Short));
        for (var i = 0; i < 10; i++)
        {
            audio.PlayClipWithCustomPitch(AudioType.Coin, 1f);
        }
        Assert.Equal(expected, PlaysPerSource);
        // Other kinds still find the idle sources.
        audio.PlayClip(AudioType.Click);
        Assert.Equal(Short, audio.sources[chopSource].Plays[^1].Clip);
    }

    // The music restarted after every claim when the coins took the source it played on.
    [Fact]
    public void TheMusicPlaysOnItsOwnSourceWhichNoOtherSoundTakes()
    {
        Build(2, Entry(AudioType.Music, Long, 0.5f, loop: true), Entry(AudioType.Click, Long));
        var music = game.Scene.CreateObject("music").AddComponent<SoundSource>();
        audio.musicSource = music;
        audio.PlayMusic(AudioType.Music);
        for (var i = 0; i < 10; i++)
        {
            audio.PlayClip(AudioType.Click);
        }
        Assert.Equal(new SoundPlay(Long, true, 0.5f, 1f), music.Plays.Single());
        Assert.True(music.IsPlaying);
        Assert.Equal(10, PlaysPerSource.Sum());
        Assert.Equal(new[] { "long" }, game.Log.Lines.Select(l => l.Message).Distinct());
    }
}
