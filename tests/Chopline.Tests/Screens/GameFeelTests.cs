/*
 * Checks the effects around play frame by frame: shake, slow motion, sparks, fades, labels, hints,
 * music and the entrances of screens. Many tests begin with Start, which ends five frames into a
 * level, then cause one event and step a counted number of frames, sixty to the second. Hit
 * delivers an obstacle blow directly and ChopUntilScored makes a real cut, so the effects don't
 * depend on where the level puts things. Game time may run slower than the frames do after a metal
 * hit, so the tests keep the two apart.
 */
using System.Numerics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Screens;

[Collection(SceneCollection.Name)]
public sealed class GameFeelTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The level is stored before the scene loads, so that the scene starts with it.
    /// </summary>
    private void Start(int level = 1)
    {
        game.Platform.Settings.SetInt("level", level);
        game.WithMainScene("--ads", "off");
        game.Step();
        game.Click("StartPanel/StartButton");
        game.Step(5);
        Assert.Equal(LevelState.Playing, instance!.levelState);
    }

    private void Hit(ObstacleType type)
    {
        var obstacle = game.Scene.CreateObject("TestObstacle");
        // The obstacle stands far off at z 500, so the knife in play doesn't meet it and only the
        // direct call below counts as the hit.
        obstacle.Transform.LocalPosition = new Vector3(40f, 0f, 500f);
        var collision = obstacle.AddComponent<ObstacleCollision>();
        collision.obstacleType = type;
        // The new component gets one frame before it is hit. No frame follows the hit, so callers
        // can read what it did at once.
        game.Step();
        collision.OnKnifeDown(500f);
    }

    /// <summary>Holds the pointer down until the knife has cut something.</summary>
    private void ChopUntilScored()
    {
        // The pointer is still down when this returns, so the knife goes on chopping unless the
        // caller releases it.
        game.Backend.Press(new Vector2(270f, 800f));
        for (var i = 0; i < 1200 && ScoreManager.instance!.score == 0; i++)
        {
            game.Step();
        }
        Assert.True(ScoreManager.instance!.score > 0, "nothing was cut");
    }

    /// <summary>
    /// Reads the offset after each step and keeps the greatest length, so the result is the peak of
    /// the shake and not its last value.
    /// </summary>
    private float MaxShake(int frames)
    {
        var camera = game.Scene.FindComponent<Camera>()!;
        var max = 0f;
        for (var i = 0; i < frames; i++)
        {
            game.Step();
            max = Math.Max(max, camera.Offset.Length());
        }
        return max;
    }

    [Fact]
    public void AMetalHitShakesMoreThanWoodAndTheShakeDiesAwayWithoutMovingTheCamera()
    {
        Start();
        var camera = game.Scene.FindComponent<Camera>()!;
        var position = camera.Transform.Position;
        Hit(ObstacleType.Wooden);
        var wood = MaxShake(60);
        // The wood shake must have ended exactly at zero, or its rest would add to the metal peak
        // measured next.
        Assert.Equal(Vector3.Zero, camera.Offset);
        Hit(ObstacleType.Metallic);
        var metal = MaxShake(60);
        Assert.Equal(Vector3.Zero, camera.Offset);
        Assert.True(wood > 0.02f, $"the wood hit shook by {wood}");
        Assert.True(metal > 2f * wood, $"the metal hit shook by {metal}, the wood hit by {wood}");
        // The shake lives in the camera's Offset alone; its transform has to stay where it was.
        Assert.Equal(position, camera.Transform.Position);
    }

    [Fact]
    public void AMetalHitHoldsTimeForABlinkThenRunsItSlowAndThenRunsOn()
    {
        Start();
        Hit(ObstacleType.Metallic);
        // The time scale drops inside the hit call itself, before another frame runs.
        Assert.Equal(PauseManager.HitStopScale, game.Platform.Time.TimeScale);
        // The stop lasts 0.09 s, about five frames, so ten frames in the scale has left its lowest
        // value and is climbing.
        game.Step(10);
        var slow = game.Platform.Time.TimeScale;
        Assert.InRange(slow, PauseManager.HitStopScale + 0.01f, 0.9f);
        game.Step(5);
        Assert.InRange(game.Platform.Time.TimeScale, slow, 0.99f);
        // 45 frames are 0.75 s, past the 0.09 s stop and the 0.5 s of slow motion, so the scale
        // must be exactly 1 again.
        game.Step(30);
        Assert.Equal(1f, game.Platform.Time.TimeScale);
        Assert.Equal(LevelState.Failing, instance!.levelState);
    }

    [Fact]
    public void AMetalHitSendsSparksFromTheBladeAndFlashesWhiteForAMomentAndWoodDoesNeither()
    {
        Start();
        var impact = game.Scene.FindComponent<MetalImpact>()!;
        // Wood goes first, because sparks or a flash left from a metal hit would spoil its check.
        Hit(ObstacleType.Wooden);
        game.Step(2);
        Assert.Empty(impact.sparks.Particles);
        Assert.Equal(0, impact.flash.color.A);
        Hit(ObstacleType.Metallic);
        Assert.Equal(MetalImpact.FlashPeak, impact.flash.color.A);
        game.Step(2);
        Assert.True(impact.sparks.Particles.Count >= 20, $"{impact.sparks.Particles.Count} sparks");
        var fading = impact.flash.color.A;
        // Both ends are left out: two frames on, the flash must have begun to fade but not be
        // gone.
        Assert.InRange(fading, 1, MetalImpact.FlashPeak - 1);
        // Real seconds: the flash is gone on time although the hit-stop holds game time nearly still.
        game.Step((int)(impact.flashSeconds * 60f) - 1);
        // With the two frames above, the steps come to one more than the flash's length; a flash
        // of 0.25 s would be read at frame 16.
        Assert.Equal(0, impact.flash.color.A);
    }

    [Fact]
    public void ThePlayScreenFadesOutDuringTheGlideWhileStayingOpenAndFadesBackInAtTheNextStart()
    {
        Start();
        var panel = game.Find("PlayModePanel");
        var rect = panel.GetComponent<UIRect>()!;
        var camera = game.Scene.FindComponent<CameraMovement>()!;
        instance!.ChangeLevelState(LevelState.LevelUping);
        var alphas = new List<float>();
        // The loop ends when the camera reaches its place exactly; 600 frames bound it if it never
        // does.
        while (camera.Transform.Position != camera.levelSuccesPosition && alphas.Count < 600)
        {
            game.Step();
            Assert.True(panel.ActiveSelf, "the play screen closed during the glide");
            alphas.Add(rect.alpha);
        }
        Assert.True(alphas.Count < 600, "the camera never arrived");
        // Pairs each alpha with the one after it. Equal neighbours pass, so the fade may rest at 0
        // but never rise.
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second <= p.First), "the fade went back up: " + string.Join(" ", alphas));
        // The first frame must show a fade that has begun but not jumped: below 1 and still at
        // least half.
        Assert.InRange(alphas[0], 0.5f, 0.99f);
        // Gone by the middle of the glide, while the pot scene comes into view.
        Assert.Equal(0f, alphas[alphas.Count / 2]);
        game.StepUntil(() => instance.levelState == LevelState.Finish);
        game.Click("FinishPanel/ClaimButton");
        game.StepUntil(() => instance.levelState == LevelState.ReadyToStart);
        game.Step();
        game.Click("StartPanel/StartButton");
        Assert.Equal(LevelState.Playing, instance.levelState);
        // Right after the click the screen is still mostly faded, which shows that it fades in
        // rather than appearing whole.
        Assert.InRange(rect.alpha, 0f, 0.5f);
        game.Step(20);
        Assert.Equal(1f, rect.alpha);
    }

    /// <summary>
    /// The hit-stop and the slow motion stretch the fail move in real time only: the fail screen still follows
    /// the hit after exactly the fail move's length of game time, and about a fifth of a second later in frames.
    /// </summary>
    [Fact]
    public void TheSlowMotionKeepsTheFailMovesLengthInGameTime()
    {
        Start();
        // The expected length comes from the clip itself, so a changed animation doesn't break the
        // test.
        var failMove = game.Scene.FindComponent<KnifeController>()!.animation["FailAnim"].Clip.Length;
        Hit(ObstacleType.Metallic);
        // Taken right after the hit with no frame between, so the difference below is the game
        // time the fail move took.
        var start = game.Platform.Time.GameTimePrecise;
        var frames = 0;
        while (instance!.levelState != LevelState.Failed && frames < 600)
        {
            game.Step();
            frames++;
        }
        Assert.Equal(LevelState.Failed, instance.levelState);
        var gameSeconds = game.Platform.Time.GameTimePrecise - start;
        // The routine wakes in the first frame past the length: at most one frame of game time over it.
        Assert.InRange(gameSeconds, failMove, failMove + 1.0 / 60.0);
        // Lost to the stop: 0.09 s × 0.95; to the slow motion: 0.7 × 0.5 s / 3 (the scale's shortfall falls as a square).
        var stretch = frames / 60.0 - gameSeconds;
        // Real time exceeds game time by 0.0855 s from the stop and 0.1167 s from the slow motion,
        // 0.202 s in all; two frames of slack are allowed either way.
        Assert.InRange(stretch, 0.2 - 2.0 / 60.0, 0.2 + 2.0 / 60.0);
    }

    [Fact]
    public void ACutRaisesARisingPlusNInTheComboColourAndPopsTheScore()
    {
        Start();
        ChopUntilScored();
        var labels = new List<UIText>();
        game.Scene.FindComponents(labels);
        // One "+6" per slice the stroke cut, at combo 1.
        var shown = labels.Where(l => l.SceneObject.Name == "FloatingScore" && l.SceneObject.ActiveSelf).ToList();
        // A slice scores 6 at combo 1, so a score of 18 must show three labels.
        Assert.Equal(ScoreManager.instance!.score / 6, shown.Count);
        Assert.All(shown, l => Assert.Equal("+6", l.text));
        var plus = shown[0];
        Assert.Equal(PlayModePanelUI.ColorAt(0.2f).WithAlpha(255), plus.color);
        Assert.True(game.Find("PlayModePanel/ScoreText").Transform.LocalScale.X > 1f, "the score did not pop");
        var start = plus.Rect.anchoredPosition.Y;
        game.Step(10);
        // Y grows downward here, so a rising label has a smaller Y than it began with.
        Assert.True(plus.Rect.anchoredPosition.Y < start, "the +N did not rise");
        // After 70 frames in all the label must have been put away.
        game.Step(60);
        Assert.False(plus.SceneObject.ActiveSelf);
    }

    // A stroke can cut many slices in one frame; their labels used to share spots from the fifth on.
    [Fact]
    public void CutsInOneFrameRaiseTheirPlusNOnSpotsOfTheirOwn()
    {
        Start();
        // No frame runs between the calls, so the eight labels are placed together and none has
        // moved off its spot.
        for (var i = 0; i < 8; i++)
        {
            ScoreManager.instance!.IncreaseScore();
        }

        var labels = new List<UIText>();
        game.Scene.FindComponents(labels);
        var shown = labels.Where(l => l.SceneObject.Name == "FloatingScore" && l.SceneObject.ActiveSelf).ToList();
        Assert.Equal(8, shown.Count);
        // Apart by a line of text up or down, or by the width of "+6" (about 1.2 font sizes) aside.
        var size = shown[0].fontSize;
        var spots = shown.Select(l => l.Rect.anchoredPosition).ToList();
        for (var a = 0; a < spots.Count; a++)
        {
            // Starting at a + 1 compares every pair once and no label with itself: 28 pairs for
            // eight labels.
            for (var b = a + 1; b < spots.Count; b++)
            {
                Assert.True(Math.Abs(spots[a].X - spots[b].X) > 1.2f * size || Math.Abs(spots[a].Y - spots[b].Y) > size, $"labels {a} and {b} start on one spot");
            }
        }
    }

    [Fact]
    public void LettingGoAtTheBottomEasesTheModelBackWhileTheKnifeIsAtRestAtOnce()
    {
        Start();
        var knife = game.Scene.FindComponent<KnifeController>()!;
        // The holder carries the visible model. Its local position is the model's distance from
        // the knife, which is how the two can part.
        var holder = knife.knifeHolder.Transform;
        game.Backend.Press(new Vector2(270f, 800f));
        // More than 2 units below the start counts as the bottom of the stroke; the check after
        // the loop tells that from running out of frames.
        for (var i = 0; i < 60 && knife.Transform.Position.Y > knife.knifeBeginPosition.Y - 2f; i++)
        {
            game.Step();
        }
        Assert.True(knife.Transform.Position.Y < knife.knifeBeginPosition.Y - 2f, "the stroke never reached the bottom");
        game.Release();
        game.Step();
        // The knife is back at its start one frame after the release, while the model is still
        // more than a unit away and takes up to 20 more frames to return.
        Assert.Equal(knife.knifeBeginPosition, knife.Transform.Position);
        Assert.True(holder.LocalPosition.Length() > 1f, "the model jumped back with the knife");
        game.Step(20);
        Assert.Equal(Vector3.Zero, holder.LocalPosition);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void TheFirstLevelShowsHoldToChopUntilTheFirstChop(int level, bool shown)
    {
        Start(level);
        var hint = game.Find("PlayModePanel/Hint/HintText");
        Assert.Equal(shown, hint.ActiveSelf);
        if (shown)
        {
            Assert.Equal("HOLD TO CHOP", hint.GetComponent<UIText>()!.text);
            game.Backend.Press(new Vector2(270f, 800f));
            // The first "chop" in the log ends the wait, and the hint must be hidden by then.
            for (var i = 0; i < 120 && !game.Log.Contains("chop"); i++)
            {
                game.Step();
            }
            Assert.False(hint.ActiveSelf);
        }
    }

    [Fact]
    public void MetalNearTheKnifeOnTheFirstLevelWarnsAndTheInstructionComesBackOnceItHasGone()
    {
        Start();
        var hint = game.Find("PlayModePanel/Hint/HintText");
        var text = hint.GetComponent<UIText>()!;
        var belt = game.Scene.FindComponent<LevelGenerator>()!.SceneObject;
        var metal = game.Scene.CreateObject("TestMetal", belt);
        // The position is set after the object got its parent and in world terms, so the metal is
        // 4 units from the knife in z wherever the parent stands.
        metal.Transform.Position = new Vector3(0f, 0f, MainScene.KnifeZ + 4f);
        metal.AddComponent<ObstacleCollision>().obstacleType = ObstacleType.Metallic;
        game.StepUntil(() => text.text == "LET GO!", maxFrames: 120);
        Assert.True(hint.ActiveSelf);
        // Removing the metal ends the danger, so the warning must give way to the instruction and
        // not just hide.
        game.Scene.Destroy(metal);
        game.Step(2);
        Assert.True(hint.ActiveSelf);
        Assert.Equal("HOLD TO CHOP", text.text);
    }

    /// <summary>
    /// Gives null both when nothing plays and when the source plays another clip, so null means
    /// that the music is off.
    /// </summary>
    private static SoundSource? MusicSource() => AudioManager.instance!.musicSource is { IsPlaying: true } music && music.Clip == GameSounds.Music ? music : null;

    [Fact]
    public void TheMusicLoopsTurnsOffWithNAndDucksUnderTheFailSound()
    {
        game.WithMainScene("--ads", "off");
        game.Step(2);
        var music = MusicSource();
        Assert.NotNull(music);
        Assert.True(music!.Loop);
        // Its level in play: on the start screen it plays louder, alone.
        var full = AudioManager.instance!.clips.Single(c => c.type == AudioType.Music).volume;

        instance!.ChangeLevelState(LevelState.Playing);
        // Playing comes first, so that the music is at its level in play when the failure lowers
        // it.
        instance.ChangeLevelState(LevelState.Failed);
        game.Step();
        Assert.True(music.Volume < full / 2f, "the music was not ducked");
        // Two seconds later the duck must be over and the volume exactly what it was.
        game.Step(120);
        Assert.Equal(full, music.Volume);

        // N turns the music off and stores 0, and the same key turns it on again.
        game.Backend.PressKey(Key.N);
        game.Step(2);
        Assert.Null(MusicSource());
        Assert.Equal(0, game.Platform.Settings.GetInt(MusicPlayer.MusicKey));
        game.Backend.PressKey(Key.N);
        game.Step(2);
        Assert.NotNull(MusicSource());
    }

    [Fact]
    public void PlayStartsAtOnceWhileTheStartTitleLeavesWithinAQuarterSecond()
    {
        Start();
        var title = game.Find("StartExit/TitleGroup");
        // Five frames after the click: on its way, fading.
        Assert.True(title.ActiveSelf);
        Assert.True(title.GetComponent<UIRect>()!.anchoredPosition.Y < 0f, "the title did not rise");
        Assert.True(game.Find("StartExit/TitleGroup/Title").GetComponent<UIText>()!.color.A < 255);
        // That makes 20 frames since the click, beyond the 15 of a quarter second.
        game.Step(15);
        Assert.False(title.ActiveSelf);
    }

    // The stores used to appear whole in one frame.
    [Theory]
    [InlineData("KnifeStore")]
    [InlineData("FoodStore")]
    public void AStoresCardRisesIntoPlaceWithinAQuarterSecondAndAgainAtEveryOpening(string store)
    {
        game.Platform.Settings.SetInt("coins", 5000);
        game.WithMainScene("--ads", "off");
        game.Step();
        var card = game.Find(store + "Panel/Card");
        var rect = card.GetComponent<UIRect>()!;
        // The resting place is read while the store is closed, before an opening has moved the
        // card.
        var rest = rect.ScreenRect;
        // The second round catches a card that would stay in place after its first entrance.
        for (var opening = 0; opening < 2; opening++)
        {
            game.Click("StartPanel/" + store + "Button");
            var tops = new List<float>();
            // The click's release frame is the card's first; 15 more frames make a quarter second.
            for (var i = 0; i < 15; i++)
            {
                // The top is noted before the step, so the first entry is where the card opens.
                tops.Add(rect.ScreenRect.Y);
                game.Step();
            }
            Assert.True(tops[0] > rest.Y + 20f, $"the card opened at {tops[0]}, its place is {rest.Y}");
            // The scale must be 1 and the tops may only fall or stay, so the entrance is a slide
            // upward without growth or overshoot.
            Assert.True(card.Transform.LocalScale.X == 1f && tops.Zip(tops.Skip(1)).All(p => p.Second <= p.First), "the card did not rise steadily");
            Assert.Equal(rest, rect.ScreenRect);
            game.Click(store + "Panel/Card/CloseButton");
            Assert.False(card.ActiveInHierarchy);
        }
    }

    // The leaving title used to fade out over the play screen's level, progress bar and score.
    [Fact]
    public void ThePlayScreensTopElementsEnterOnlyOnceTheTitleHasGoneAndSettleInPlace()
    {
        game.WithMainScene("--ads", "off");
        game.Step();
        var names = new[] { "LevelText", "LevelProgressTrack", "ScoreText" };
        var rects = names.Select(n => game.Find("PlayModePanel/" + n).GetComponent<UIRect>()!).ToArray();
        // Taken before the start click, as the places the elements have to come back to.
        var rest = rects.Select(r => r.ScreenRect).ToArray();
        var title = game.Find("StartExit/TitleGroup");
        game.Click("StartPanel/StartButton");
        Assert.Equal(LevelState.Playing, instance!.levelState);
        var titleFrames = 0;
        for (var frame = 0; frame < 40; frame++)
        {
            if (title.ActiveSelf)
            {
                titleFrames++;
                // A bottom edge at or above 0 puts the whole element over the top of the screen,
                // out of the title's way.
                Assert.All(rects, r => Assert.True(r.ScreenRect.Y + r.ScreenRect.Height <= 0f, $"{r.SceneObject.Name} shows while the title leaves"));
            }
            game.Step();
        }
        // Makes sure the check above ran on at least ten frames; a title gone at once would have
        // left it empty.
        Assert.True(titleFrames >= 10, $"the title left in {titleFrames} frames");
        Assert.False(title.ActiveSelf);
        Assert.Equal(rest, rects.Select(r => r.ScreenRect).ToArray());
    }

    [Fact]
    public void TheFailCardOpensAtItsOwnSizeThenBouncesAndSettles()
    {
        game.WithMainScene("--ads", "off");
        game.Step();
        instance!.ChangeLevelState(LevelState.Playing);
        instance.ChangeLevelState(LevelState.Failed);
        var card = game.Find("FailPanel/Card").Transform;
        // Read in the same frame as the failure: the card has to open at full size and bounce from
        // there, not grow from nothing.
        Assert.Equal(Vector3.One, card.LocalScale);
        var largest = 0f;
        for (var i = 0; i < 20; i++)
        {
            game.Step();
            // The bounce is judged by its peak, because by the twentieth frame the scale must be
            // exactly one again.
            largest = Math.Max(largest, card.LocalScale.X);
        }
        Assert.True(largest > 1.03f, $"the card grew only to {largest}");
        Assert.Equal(Vector3.One, card.LocalScale);
        Assert.Equal(LevelState.Failed, instance.levelState);
    }

    // The volume toast used to cover the FOODS and KNIVES buttons.
    [Theory]
    [InlineData(Key.Minus)]
    [InlineData(Key.N)]
    public void TheSoundToastCoversNoButtonOfTheStartScreen(Key key)
    {
        game.WithMainScene("--ads", "off");
        game.Step();
        game.Backend.PressKey(key);
        game.Step();
        var toast = Assert.Single(game.Backend.LastOverlay, i => i.Kind == OverlayItemKind.Box).Rect;
        var buttons = new List<UIButton>();
        game.Scene.FindComponents(buttons);
        // Without a button in the scene the loop below would check nothing and pass.
        Assert.NotEmpty(buttons);
        foreach (var button in buttons.Where(b => b.SceneObject.ActiveInHierarchy))
        {
            var r = button.GetComponent<UIRect>()!.ScreenRect;
            // Rectangles overlap only if they do so on both axes, and touching edges don't count:
            // a toast from 100 to 140 leaves a button at 140 free.
            var overlaps = r.X < toast.X + toast.Width && toast.X < r.X + r.Width && r.Y < toast.Y + toast.Height && toast.Y < r.Y + r.Height;
            Assert.False(overlaps, $"the toast covers {button.SceneObject.Name}");
        }
    }

    [Fact]
    public void TheSoundButtonsMuteAndTurnOffTheMusicLikeTheKeys()
    {
        // A volume above zero is stored first, so the 0 below can only come from the mute.
        game.Platform.Settings.SetFloat("volume", 0.6f);
        game.WithMainScene("--ads", "off");
        game.Step();
        foreach (var name in new[] { "StartPanel/SoundButton", "StartPanel/MusicButton" })
        {
            game.Click(name);
        }
        Assert.Equal(0f, AudioManager.instance!.generalVolume);
        Assert.Equal(0, game.Platform.Settings.GetInt(MusicPlayer.MusicKey));
        // The button has to show its new state too: its face takes the colour for off.
        Assert.Equal(SoundButtonLook.OffColour, SceneUI.FaceOf(game.Find("StartPanel/SoundButton").GetComponent<UIButton>()!).GetComponent<UIImage>()!.color);
    }

    [Fact]
    public void AButtonClickSoundsASoftClick()
    {
        // Start already clicks the start button, so its sound must be among the messages.
        Start();
        Assert.Contains("button", game.Messages);
    }
}
