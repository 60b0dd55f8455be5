/*
 * Drives whole games through TestGame and checks when components get their lifecycle calls and how
 * their objects are placed. Most tests build a scene in With, let Probe components write
 * "label.event" entries into a shared journal, advance frames with Step and compare the journal or
 * the component's Stage. With loads the scene at once, so creation and activation are already in
 * the journal before the first Step. Other tests need no game: the stage rules are put straight to
 * ComponentLifecycle.Check under both policies, and Euler angles are turned into a rotation and
 * back. Timed tests count on a Step being a sixtieth of a second of game time.
 */
using System.Numerics;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

/// <summary>
/// Test classes that share an xunit collection do not run in parallel with one another, so scenes
/// of two such classes are never up at the same time.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class LifecycleTests
{
    [Fact]
    public void SceneLoadCreatesEveryComponentBeforeActivatingAnyAndFirstFramesFollowInCreationOrder()
    {
        var journal = new List<string>();
        using var game = new TestGame().With(scene =>
        {
            foreach (var label in new[] { "a", "b" })
            {
                var probe = scene.CreateObject(label).AddComponent<Probe>();
                probe.label = label;
                probe.journal = journal;
            }
        });
        // Loading goes over the components twice: all are created first, then all activated.
        // Activation code may therefore rely on any other component of the loaded scene having
        // been created, which a.create, a.activate, b.create would break.
        Assert.Equal(new[] { "a.create", "b.create", "a.activate", "b.activate" }, journal);
        game.Step();
        // Skip(4) drops the four entries of the load checked above. Physics entries are left out
        // because how many steps fall into a frame depends on accumulated time, not on the order
        // tested here.
        Assert.Equal(new[] { "a.first", "b.first", "a.frame", "b.frame" }, journal.Skip(4).Where(e => !e.EndsWith(".physics", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task ASceneComposedOnAWorkerCallsNoComponentUntilTheHostTakesIt()
    {
        // The launcher composes the window's scene on a worker; a component called there would run off the main thread.
        var journal = new List<string>();
        using var game = new TestGame();
        // Composing builds objects and attaches components but makes no lifecycle call. That is
        // what allows it on a worker thread: the calls come later, inside LoadScene, on the thread
        // of whoever calls that.
        var composed = await Task.Run(() => GameHost.ComposeScene(game.Platform, scene =>
        {
            foreach (var label in new[] { "a", "b" })
            {
                var probe = scene.CreateObject(label).AddComponent<Probe>();
                probe.label = label;
                probe.journal = journal;
            }
        }));
        Assert.Empty(journal);
        // Attached is the stage before creation. An empty journal alone would not show that the
        // probes exist and are waiting.
        Assert.All(composed.Objects, o => Assert.Equal(ComponentStage.Attached, o.GetComponent<Probe>()!.Stage));
        game.Host.LoadScene(composed);
        Assert.Same(composed, game.Scene);
        Assert.Equal(new[] { "a.create", "b.create", "a.activate", "b.activate" }, journal);
        game.Step();
        Assert.Equal(new[] { "a.first", "b.first", "a.frame", "b.frame" }, journal.Skip(4).Where(e => !e.EndsWith(".physics", StringComparison.Ordinal)));
    }

    [Fact]
    public void AComposedSceneIsBroughtUpOnceAndOnlyByTheHostOfItsPlatform()
    {
        using var game = new TestGame();
        using var other = new TestGame();
        var composed = GameHost.ComposeScene(game.Platform, scene => scene.CreateObject("a").AddComponent<Probe>());
        // The scene was composed inside ComposeScene, so a second Compose is refused even before
        // any host has taken it.
        Assert.Throws<InvalidOperationException>(() => composed.Compose(_ => { }));
        // The wrong host is tried first on purpose: its refusal must leave the scene untouched,
        // since the right host loads it on the next line.
        Assert.Throws<ArgumentException>(() => other.Host.LoadScene(composed));
        game.Host.LoadScene(composed);
        // Once loaded, both ways of bringing the scene up again are closed, with different
        // exceptions: FinishLoad complains of the scene's state, LoadScene of its argument. The
        // refused load must also leave the current scene in place, as the last assertion checks.
        Assert.Throws<InvalidOperationException>(composed.FinishLoad);
        Assert.Throws<ArgumentException>(() => game.Host.LoadScene(composed));
        Assert.Same(composed, game.Scene);
    }

    [Fact]
    public void AnInactiveObjectIsCreatedOnlyWhenFirstActivated()
    {
        var journal = new List<string>();
        Probe? probe = null;
        using var game = new TestGame().With(scene =>
        {
            probe = scene.CreateObject("hidden", active: false).AddComponent<Probe>();
            probe.journal = journal;
        });
        game.Step(3);
        Assert.Empty(journal);
        // Create and activate run inside SetActive itself, not in the next frame: the journal is
        // read with no Step between.
        probe!.SceneObject.SetActive(true);
        Assert.Equal(new[] { "probe.create", "probe.activate" }, journal);
    }

    [Fact]
    public void DestructionWaitsForTheEndOfTheFrameAndTakesTheChildren()
    {
        var journal = new List<string>();
        SceneObject? parent = null;
        Probe? child = null;
        Probe? killer = null;
        using var game = new TestGame().With(scene =>
        {
            parent = scene.CreateObject("parent");
            child = scene.CreateObject("child", parent).AddComponent<Probe>();
            child.journal = journal;
            killer = scene.CreateObject("killer").AddComponent<Probe>();
        });
        game.Step();
        journal.Clear();
        // Destroy only books the removal. Until the frame has run, parent and child stay alive and
        // active, so code later in the same frame can still use them.
        game.Scene.Destroy(parent!);
        Assert.True(parent!.IsAlive);
        Assert.True(child!.IsActive);
        game.Step();
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        // The child was never destroyed by name; it goes with its parent and still gets its
        // closing calls in order, deactivate before destroy, as the last two entries of the
        // journal.
        Assert.Equal("probe.deactivate", journal[^2]);
        Assert.Equal("probe.destroy", journal[^1]);
        Assert.DoesNotContain(game.Scene.Objects, o => o.Name == "child");
    }

    [Fact]
    public void DelayedDestructionCountsGameTime()
    {
        SceneObject? target = null;
        using var game = new TestGame().With(scene => target = scene.CreateObject("target"));
        // Half a second is 30 frames. After 29 (0.483 s) the object must still live, after 31
        // (0.517 s) it must be gone; frame 30 itself is not tested, as rounding of the summed time
        // could tip it either way.
        game.Scene.Destroy(target!, 0.5f);
        game.Step(29);
        Assert.True(target!.IsAlive);
        game.Step(2);
        Assert.False(target.IsAlive);
    }

    [Fact]
    public void ATemplateCopyLandsAtTheGivenWorldPlaceUnderItsParent()
    {
        var template = new Template("crate", root => root.CreateChildWithProbe());
        SceneObject? parent = null;
        using var game = new TestGame().With(scene =>
        {
            parent = scene.CreateObject("holder");
            parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        });
        // Position and rotation are given in world space, so the local place is worked out from
        // the parent: 1 - 10 = -9 along x, while y and z stay as they are.
        var copy = game.Scene.Instantiate(template, new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0), parent);
        Assert.Equal(parent!.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(-9, 2, 3), copy.Transform.LocalPosition);
        AssertNear(new Vector3(1, 2, 3), copy.Transform.Position);
        // The parent is not turned, so the local angles equal the world angles that were asked
        // for.
        AssertNear(new Vector3(0, 90, 0), copy.Transform.LocalEulerAngles);
        Assert.True(copy.Transform.GetChild(0).SceneObject.GetComponent<Probe>()!.IsActive);
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, -45, 0)]
    [InlineData(0, 0, 80)]
    [InlineData(-10, 20, 35)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        // Different sets of angles can describe one rotation, so this asks for the same three
        // numbers back, not merely for an equal rotation.
        AssertNear(new Vector3(x, y, z), Rotations.ToEuler(Rotations.Euler(x, y, z)));
    }

    [Fact]
    public void ChildWorldRotationComposesWithItsParent()
    {
        SceneObject? child = null;
        using var game = new TestGame().With(scene =>
        {
            var parent = scene.CreateObject("parent");
            parent.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
            child = scene.CreateObject("child", parent);
            child.Transform.LocalPosition = new Vector3(0, 0, 1);
        });
        // A quarter turn about y takes +z to +x.
        AssertNear(new Vector3(1, 0, 0), child!.Transform.Position);
        // Setting the world rotation must change the local one to undo the parent: with the parent
        // at 90 degrees about y, a world rotation of none needs -90 locally.
        child.Transform.Rotation = Quaternion.Identity;
        AssertNear(Vector3.Zero, Rotations.ToEuler(child.Transform.Rotation));
        AssertNear(new Vector3(0, -90, 0), child.Transform.LocalEulerAngles);
    }

    [Fact]
    public void PhysicsStepsRunEveryFiftiethOfASecondOfGameTime()
    {
        var journal = new List<string>();
        using var game = new TestGame().With(scene => scene.CreateObject("p").AddComponent<Probe>().journal = journal);
        // 60 frames are one second of game time, which holds 50 steps of 0.02 s. Steps and frames
        // do not line up, so some frames run no step.
        game.Step(60);
        Assert.Equal(50, journal.Count(e => e == "probe.physics"));
        // At time scale 0 frames go on but game time stands still, so another 60 frames must add
        // no physics step.
        game.Platform.Time.TimeScale = 0f;
        game.Step(60);
        Assert.Equal(50, journal.Count(e => e == "probe.physics"));
    }

    [Fact]
    public void PauseAndQuitReachActiveComponents()
    {
        var journal = new List<string>();
        // There is no using here: the game is disposed by hand before the journal is read, so that
        // anything the shutdown calls is counted too.
        var game = new TestGame().With(scene => scene.CreateObject("p").AddComponent<Probe>().journal = journal);
        game.Backend.IsPaused = true;
        game.Step();
        game.Backend.IsPaused = false;
        game.Step();
        // The close request comes before Run, so that Run's loop ends by itself and the test does
        // not hang.
        game.Backend.RequestClose();
        game.Host.Run();
        game.Dispose();
        // Only pause entries hold a colon, so the filter keeps those and the quit. The exact list
        // also shows that none of the three comes twice.
        Assert.Equal(new[] { "probe.pause:True", "probe.pause:False", "probe.quit" }, journal.Where(e => e.Contains(':') || e.EndsWith("quit", StringComparison.Ordinal)));
    }

    // However an object leaves, its component gets the closing calls its stage earned, and no others.
    [Theory]
    [InlineData(false, 0, "")]
    [InlineData(true, 0, "create activate deactivate destroy")]
    [InlineData(true, 2, "create activate first deactivate destroy")]
    public void ADestroyedComponentGetsTheClosingCallsOfItsStage(bool shownAtLoad, int framesBeforeHiding, string expected)
    {
        var journal = new List<string>();
        Probe? probe = null;
        using var game = new TestGame().With(scene =>
        {
            probe = scene.CreateObject("p", active: shownAtLoad).AddComponent<Probe>();
            probe.journal = journal;
        });
        // With 0 frames the probe never gets its first frame, so "first" is missing from the
        // second case, yet it was activated and is owed deactivate and destroy.
        game.Step(framesBeforeHiding);
        // For the object hidden at load this changes nothing: it was never created, so its
        // destruction must call nothing at all. For the others it brings the deactivate, and the
        // later destruction must not repeat it.
        probe!.SceneObject.SetActive(false);
        game.Scene.Destroy(probe.SceneObject);
        game.Step();
        Assert.Equal(ComponentStage.Destroyed, probe.Stage);
        // Frame and physics calls are dropped because their number is not the matter here, and the
        // "probe." prefix is cut off to match the short words of the table.
        Assert.Equal(expected, string.Join(' ', journal.Where(e => !e.EndsWith(".frame", StringComparison.Ordinal) && !e.EndsWith(".physics", StringComparison.Ordinal)).Select(e => e["probe.".Length..])));
    }

    // Faults the lifecycle must catch: steps the scene never takes unless its own code is wrong.
    public static TheoryData<ComponentStage, ComponentStage> Faults => new()
    {
        // a destroyed component running again
        { ComponentStage.Destroyed, ComponentStage.Running },
        // per-frame calls before creation
        { ComponentStage.Attached, ComponentStage.Running },
        // a second first frame
        { ComponentStage.Running, ComponentStage.AwaitingFirstFrame },
        // destroyed while it still takes per-frame calls
        { ComponentStage.Running, ComponentStage.Destroyed },
        // back to life with no reuse to reset it
        { ComponentStage.Destroyed, ComponentStage.Attached },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultThrowsWhereItIsMadeUnderTheThrowPolicy(ComponentStage from, ComponentStage to)
    {
        using var log = new EngineLog(toConsole: false);
        // The probe is attached to no object, which is why the message has an empty name between
        // the quotes.
        var error = Assert.Throws<InvalidOperationException>(() => ComponentLifecycle.Check(from, to, new Probe(), log, RefusedStepPolicy.Throw));
        Assert.Equal($"Probe on '' cannot go from {from} to {to}", error.Message);
        // A fault is reported once: what is thrown is not logged as well.
        Assert.Empty(log.Lines);
    }

    // The branch a player's build runs: one error line, the step refused, and play goes on.
    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultLogsOneLineAndIsSkippedUnderTheLogAndSkipPolicy(ComponentStage from, ComponentStage to)
    {
        using var log = new EngineLog(toConsole: false);
        // False tells the caller to leave the step out; Check itself changes no stage here, it
        // only judges the move.
        Assert.False(ComponentLifecycle.Check(from, to, new Probe(), log, RefusedStepPolicy.LogAndSkip));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogSeverity.Error, line.Severity);
        Assert.Equal($"Probe on '' cannot go from {from} to {to}", line.Message);
    }

    // Reuse is the one step back from destruction, and only from there: a live component reused would lose its
    // state under whoever runs it.
    [Theory]
    [InlineData(ComponentStage.Destroyed, true)]
    [InlineData(ComponentStage.Running, false)]
    [InlineData(ComponentStage.Attached, false)]
    public void OnlyADestroyedComponentMayBeReused(ComponentStage from, bool allowed)
    {
        using var log = new EngineLog(toConsole: false);
        // The move to Attached is the same one that the last row of Faults sees refused; only the
        // reuse flag makes it lawful from Destroyed. A refused reuse has its own wording, so the
        // log tells the two faults apart.
        Assert.Equal(allowed, ComponentLifecycle.Check(from, ComponentStage.Attached, new Probe(), log, RefusedStepPolicy.LogAndSkip, reuse: true));
        Assert.Equal(allowed ? Array.Empty<string>() : new[] { $"Probe on '' cannot be reused from {from}" }, log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void AComponentDeactivatedBeforeItsFirstFrameStillGetsItOnceWhenShownAgain()
    {
        var journal = new List<string>();
        Probe? probe = null;
        using var game = new TestGame().With(scene =>
        {
            probe = scene.CreateObject("p").AddComponent<Probe>();
            probe.journal = journal;
        });
        Assert.Equal(ComponentStage.AwaitingFirstFrame, probe!.Stage);
        probe.SceneObject.SetActive(false);
        // Hiding before the first frame goes back to Created, not to Inactive. The stage thus
        // remembers that the first frame is still owed; a probe that has already run goes to
        // Inactive below and is not given another.
        Assert.Equal(ComponentStage.Created, probe.Stage);
        game.Step();
        probe.SceneObject.SetActive(true);
        game.Step();
        Assert.Equal(ComponentStage.Running, probe.Stage);
        probe.SceneObject.SetActive(false);
        Assert.Equal(ComponentStage.Inactive, probe.Stage);
        probe.SceneObject.SetActive(true);
        game.Step();
        Assert.Single(journal, e => e == "probe.first");
        // Activated at load and at both later showings, which makes 3, while the first frame came
        // once.
        Assert.Equal(3, journal.Count(e => e == "probe.activate"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Angles are compared as plain numbers in degrees with no wrapping, so 359 and -1 count as
        // far apart; expected values must be written in the range ToEuler returns.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

internal static class ProbeBuilding
{
    /// <summary>
    /// Gives a template's root an active child holding a Probe, created through the root's own
    /// scene so that a copy's child lands where the copy does.
    /// </summary>
    public static void CreateChildWithProbe(this SceneObject root) =>
        root.Scene.CreateObject("inner", root).AddComponent<Probe>();
}
