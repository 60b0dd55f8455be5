/*
 * Checks AnimationPlayer, its clips, events and curves by playing small clips in a test game and
 * stepping it by whole frames. Build makes a root that carries the player and a Receiver, with an
 * arm and a hand below it; a test then plays a clip and reads the pose or the receiver's list of
 * calls. A step is a 60th of a second unless a test sets the backend's FrameTime. Because of
 * Slide's pace, the root's local x reads as clip time in seconds, so 30 frames give 0.5. The curve
 * test alone needs no game.
 */
using System.Numerics;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the scene tests that share this
/// name do not overlap.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class AnimationPlayerTests
{
    private sealed class Receiver : Component
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Runs inside the event call, after the call is recorded, so a test can act on the player
        /// while it is still working through a clip's events.
        /// </summary>
        public Action? onHit;

        public void Hit()
        {
            calls.Add($"Hit@{Time.FrameCount}");
            onHit?.Invoke();
        }

        public void Quiet() => calls.Add("Quiet");
    }

    /// <summary>
    /// The clips are added but none is played, and the first frame is already over on return, so a
    /// test counts its frames from its own Play call. The caller owns the game and must dispose it.
    /// </summary>
    private static (TestGame Game, AnimationPlayer Player, Receiver Receiver) Build(params AnimationClip[] clips)
    {
        AnimationPlayer? player = null;
        Receiver? receiver = null;
        var game = new TestGame().With(scene =>
        {
            var root = scene.CreateObject("root");
            scene.CreateObject("arm", root);
            scene.CreateObject("hand", root.Transform.Find("arm")!.SceneObject);
            player = root.AddComponent<AnimationPlayer>();
            receiver = root.AddComponent<Receiver>();
            foreach (var clip in clips)
            {
                player.AddClip(clip);
            }
        });
        game.Step();
        return (game, player!, receiver!);
    }

    /// <summary>
    /// The receiver is looked for by type on the animated object, so the event can be made before
    /// that object exists.
    /// </summary>
    private static AnimationEvent Hit(float time) => AnimationEvent.Call<Receiver>(time, "Hit", r => r.Hit());

    // One unit along x per second.
    private static AnimationClip Slide(string name = "slide", float length = 1f, WrapMode wrap = WrapMode.Default) =>
        new AnimationClip(name, length, wrap).Position("",
            new Keyframe(0f, Vector3.Zero), new Keyframe(length, new Vector3(length, 0f, 0f), KeyframeEase.Linear));

    [Fact]
    public void AClipRunsForExactlyItsLengthOfGameTimeAndHoldsItsLastPoseUnderPlayOnce()
    {
        var (game, player, _) = Build(Slide());
        // A tuple part cannot be declared with using, so a second name takes over the disposal;
        // the other tests do the same.
        using var owned = game;
        player.Play("slide");
        Assert.Equal(Vector3.Zero, player.Transform.LocalPosition);
        game.Step(30);
        Assert.Equal(0.5f, player.Transform.LocalPosition.X, 3);
        // This makes 59 frames, or 0.983 s of a 1 s clip, so it still plays. The next step is the
        // 60th and ends it.
        game.Step(29);
        Assert.True(player.IsPlaying);
        game.Step();
        Assert.False(player.IsPlaying);
        Assert.Null(player.CurrentClip);
        game.Step(10);
        Assert.Equal(1f, player.Transform.LocalPosition.X, 5);
    }

    [Theory]
    // wrap of the player, clip speed, frames at 60 Hz, event calls expected (events at 0 and 0.25 of a 0.5 s clip)
    [InlineData(WrapMode.Once, 1f, 120, 2)]
    [InlineData(WrapMode.Loop, 1f, 50, 4)]
    [InlineData(WrapMode.Loop, 2f, 50, 7)]
    [InlineData(WrapMode.Loop, 0f, 50, 1)]
    public void EventsAreCalledOncePerCycle(WrapMode wrap, float speed, int frames, int expected)
    {
        // At speed 1, 50 frames cover 0.833 s and pass 0, 0.25, 0.5 and 0.75: four calls. At speed
        // 2 they cover 1.667 s of clip time, so 1, 1.25 and 1.5 follow: seven. At speed 0 the time
        // stays at 0, whose event must come once and not again each frame.
        var clip = Slide(length: 0.5f).WithEvents(Hit(0f), Hit(0.25f));
        var (game, player, receiver) = Build(clip);
        using var owned = game;
        player.WrapMode = wrap;
        player["slide"].Speed = speed;
        player.Play();
        game.Step(frames);
        Assert.Equal(expected, receiver.calls.Count);
    }

    [Fact]
    public void OneLongFrameCallsTheEventsOfEveryCycleItCovers()
    {
        var clip = Slide(length: 0.1f).WithEvents(Hit(0.05f));
        var (game, player, receiver) = Build(clip);
        using var owned = game;
        player.WrapMode = WrapMode.Loop;
        player.Play();
        // One frame of 0.333 s spans more than three cycles of the 0.1 s clip and passes the event
        // at 0.05, 0.15 and 0.25; the next, at 0.35, is out of reach.
        game.Backend.FrameTime = 1f / 3f;
        game.Step();
        Assert.Equal(3, receiver.calls.Count);
    }

    [Fact]
    public void EventsAtTheSameTimeRunInTheGivenOrderAndCanBeReplacedAtRunTime()
    {
        var clip = Slide(length: 0.2f).WithEvents(Hit(0.1f));
        var (game, player, receiver) = Build(clip);
        using var owned = game;
        // The clip already belongs to the player here. The old event at 0.1 must be gone, or there
        // would be three calls, and both new ones sit on the very end of the clip, which must
        // still count as reached.
        clip.SetEvents(AnimationEvent.Call<Receiver>(0.2f, "Quiet", r => r.Quiet()), Hit(0.2f));
        player.Play();
        game.Step(20);
        Assert.Equal(2, receiver.calls.Count);
        Assert.Equal("Quiet", receiver.calls[0]);
        Assert.StartsWith("Hit@", receiver.calls[1]);
    }

    [Fact]
    public void PlayingAClipReplacesTheRunningOneAndItsEvents()
    {
        var first = Slide("first").WithEvents(Hit(0.5f));
        var second = new AnimationClip("second", 0.3f).Position("", new Keyframe(0f, new Vector3(0f, 5f, 0f)));
        var (game, player, receiver) = Build(first, second);
        using var owned = game;
        player.Play("first");
        // Ten frames are 0.167 s, well before the event at 0.5. The 60 frames after the switch
        // would reach it if the first clip still ran unseen.
        game.Step(10);
        player.Play("second");
        Assert.Equal("second", player.CurrentClip!.Name);
        Assert.Equal(5f, player.Transform.LocalPosition.Y);
        game.Step(60);
        Assert.Empty(receiver.calls);
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player["first"].Time);
    }

    [Fact]
    public void AnEventThatPlaysAnotherClipEndsTheOldClipsCallsInThatFrame()
    {
        var first = Slide("first", 0.1f).WithEvents(Hit(0.05f), AnimationEvent.Call<Receiver>(0.06f, "Quiet", r => r.Quiet()));
        var (game, player, receiver) = Build(first, Slide("second"));
        using var owned = game;
        // The frame of 0.1 s covers both events, at 0.05 and 0.06. The first one switches the
        // clip, so the second belongs to a clip that no longer plays and must be dropped although
        // its time has passed.
        receiver.onHit = () => player.Play("second");
        player.Play("first");
        game.Backend.FrameTime = 0.1f;
        game.Step();
        Assert.Single(receiver.calls);
        Assert.Equal("second", player.CurrentClip!.Name);
    }

    [Theory]
    [InlineData(WrapMode.Once, false)]
    [InlineData(WrapMode.Loop, true)]
    public void RewindingThePlayingClipShowsItsFirstPoseAndStopsOnlyUnderPlayOnce(WrapMode wrap, bool playsOn)
    {
        var (game, player, _) = Build(Slide());
        using var owned = game;
        player.WrapMode = WrapMode.Loop;
        player.Play();
        game.Step(20);
        // The clip starts under Loop in both cases, so the mode at the moment of the rewind
        // decides whether it stops. Six more frames then show 0.1 if it plays on from zero.
        player.WrapMode = wrap;
        player.Rewind("slide");
        Assert.Equal(Vector3.Zero, player.Transform.LocalPosition);
        Assert.Equal(playsOn, player.IsPlaying);
        game.Step(6);
        Assert.Equal(playsOn ? 0.1f : 0f, player.Transform.LocalPosition.X, 3);
    }

    // A rewind under play-once before the first event used to stop the clip there: a stroke let go at once never landed.
    [Theory]
    [InlineData(3, false, 1, false)] // before the event: it still comes, then the clip stops at its first pose
    [InlineData(3, true, 3, true)] // before the event, looping again by then: it plays on
    [InlineData(40, false, 1, false)] // after the event: it stops at once
    public void RewindingUnderPlayOnceLetsTheClipReachItsFirstEventFirst(int rewindAfterFrames, bool loopAgain, int hits, bool playsOn)
    {
        var (game, player, receiver) = Build(Slide(length: 1f).WithEvents(Hit(0.5f)));
        using var owned = game;
        player.WrapMode = WrapMode.Loop;
        player.Play();
        game.Step(rewindAfterFrames);
        player.WrapMode = WrapMode.Once;
        player.Rewind("slide");
        if (loopAgain)
        {
            player.WrapMode = WrapMode.Loop;
        }
        // 150 frames are 2.5 s. A clip that loops again meets its event at 0.5, 1.5 and 2.5, hence
        // three hits, while one that stops has the single hit from before or after its rewind.
        game.Step(150);
        Assert.Equal(hits, receiver.calls.Count);
        Assert.Equal(playsOn, player.IsPlaying);
        if (!playsOn)
        {
            Assert.Equal(Vector3.Zero, player.Transform.LocalPosition);
        }
    }

    [Fact]
    public void RewindingAClipThatIsNotPlayingLeavesThePoseOfTheRunningOne()
    {
        var still = new AnimationClip("still", 1f).Position("", new Keyframe(0f, new Vector3(0f, 9f, 0f)));
        var (game, player, _) = Build(Slide(), still);
        using var owned = game;
        player.Play("slide");
        game.Step(30);
        player.Rewind("still");
        // The idle clip's only key is at y 9; the running slide must keep its place at x 0.5.
        Assert.Equal(0.5f, player.Transform.LocalPosition.X, 3);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void StopEndsEveryClipAndKeepsThePose()
    {
        var (game, player, _) = Build(Slide());
        using var owned = game;
        player.Play();
        game.Step(30);
        player.Stop();
        game.Step(30);
        Assert.False(player.IsPlaying);
        Assert.Equal(0.5f, player.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, player["slide"].Time);
    }

    [Fact]
    public void TracksDriveNamedChildrenAndRotationsMayTurnAFullCircle()
    {
        var spin = new AnimationClip("spin", 1f)
            .Rotation("arm/hand", new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(0f, 360f, 0f), KeyframeEase.Linear))
            .Scale("arm", new Keyframe(0f, Vector3.One), new Keyframe(1f, new Vector3(2f), KeyframeEase.Linear));
        var (game, player, _) = Build(spin);
        using var owned = game;
        player.Play();
        game.Step(30);
        var hand = player.Transform.Find("arm")!.Find("hand")!;
        // Halfway is 180 degrees about y, which turns +z into -z. Keys at 0 and 360 degrees are
        // the same orientation, so blending them as quaternions would show no turn; the angles
        // themselves have to be blended.
        var facing = Vector3.Transform(Vector3.UnitZ, hand.LocalRotation);
        Assert.Equal(-1f, facing.Z, 3);
        Assert.Equal(1.5f, player.Transform.Find("arm")!.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(KeyframeEase.Linear, 0.5f)]
    [InlineData(KeyframeEase.In, 0.125f)]
    [InlineData(KeyframeEase.Out, 0.875f)]
    [InlineData(KeyframeEase.InOut, 0.5f)]
    [InlineData(KeyframeEase.Step, 0f)]
    public void TheEaseOfAKeyShapesTheWayIntoIt(KeyframeEase ease, float atHalfway)
    {
        // The ease belongs to the later key and shapes the span before it. At time 1 of 2 the
        // fraction is 0.5: In gives 0.5 cubed, 0.125, Out gives 1 - 0.125, and Step holds the
        // earlier value until the key is reached. Past the last key its value stays.
        var curve = new AnimationCurve(new[] { new Keyframe(0f, Vector3.Zero), new Keyframe(2f, Vector3.One, ease) });
        Assert.Equal(atHalfway, curve.Evaluate(1f).X, 5);
        Assert.Equal(1f, curve.Evaluate(2f).X);
        Assert.Equal(1f, curve.Evaluate(5f).X);
    }

    [Fact]
    public void AnEventWithoutReceiverAndAMissingChildAreLoggedOnceAndPlayGoesOn()
    {
        // No probe is on the animated object, so the first event has no receiver.
        var clip = Slide(length: 0.1f).Position("nowhere", new Keyframe(0f, Vector3.One))
            .WithEvents(AnimationEvent.Call<Probe>(0.05f, "Missing", _ => { }), Hit(0.06f));
        var (game, player, receiver) = Build(clip);
        using var owned = game;
        player.WrapMode = WrapMode.Loop;
        player.Play();
        Assert.False(player.Play("absent"));
        game.Step(30);
        Assert.Equal(1, game.Log.Count("event 'Missing' of clip 'slide' on 'root' has no receiver"));
        Assert.Equal(1, game.Log.Count("clip 'slide' of 'root' animates 'nowhere', which is not there"));
        Assert.Equal(1, game.Log.Count("'root' has no clip named 'absent' to play"));
        // 30 frames are five cycles of 0.1 s, so the good event comes five times although the one
        // before it fails in each cycle, and each complaint is still logged once.
        Assert.Equal(5, receiver.calls.Count);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void APlayerThatPlaysAutomaticallyStartsItsDefaultClipEachTimeItIsShown()
    {
        var (game, player, _) = Build(Slide("a"), Slide("b"));
        using var owned = game;
        Assert.False(player.IsPlaying);
        player.DefaultClip = player["b"].Clip;
        player.PlayAutomatically = true;
        // The player has been active since Build, so setting the flag alone starts nothing here;
        // hiding and showing the object gives it the activation that does.
        player.SceneObject.SetActive(false);
        player.SceneObject.SetActive(true);
        Assert.Equal("b", player.CurrentClip!.Name);
    }
}
