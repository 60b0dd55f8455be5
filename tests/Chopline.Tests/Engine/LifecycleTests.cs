/*
 * Drives the engine's scene, transform and component stages through a headless game and checks the
 * order and timing of what happens. Most tests build a scene inside TestGame.With, which has
 * already created and activated the components when it returns, then advance frames with Step and
 * compare the lines Probe components wrote into a shared journal list. Sixty steps make one second
 * of game time, and the frame counts in the timing tests rest on that. The stage rules are tested
 * apart from any game, by passing pairs from the LegalSteps table, or pairs missing from it,
 * straight to ComponentLifecycle.Check.
 */
using System.Numerics;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, so this class
/// takes turns with the others that carry the same collection name.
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
            // Two objects are needed to tell the orders apart: with one, "create then activate per
            // object" and "create everything, then activate" would give the same journal.
            foreach (var label in new[] { "a", "b" })
            {
                var probe = scene.CreateObject(label).AddComponent<Probe>();
                probe.label = label;
                probe.journal = journal;
            }
        });
        // No frame has run yet, so creation and activation belong to the load itself and not to
        // the first step.
        Assert.Equal(new[] { "a.create", "b.create", "a.activate", "b.activate" }, journal);
        game.Step();
        // Skip(4) drops the load entries checked above. Physics entries are filtered out because
        // this test is about the order of first frames and frames, not about how many physics
        // steps fall into one.
        Assert.Equal(new[] { "a.first", "b.first", "a.frame", "b.frame" }, journal.Skip(4).Where(e => !e.EndsWith(".physics", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnInactiveObjectIsCreatedOnlyWhenFirstActivated()
    {
        var journal = new List<string>();
        Probe? probe = null;
        using var game = new TestGame().With(scene =>
        {
            // The journal is set after AddComponent, which is early enough because an inactive
            // object's component is not created at that point.
            probe = scene.CreateObject("hidden", active: false).AddComponent<Probe>();
            probe.journal = journal;
        });
        game.Step(3);
        // Three frames leave no entry of any kind, so a hidden component gets neither frames nor
        // physics steps.
        Assert.Empty(journal);
        probe!.SceneObject.SetActive(true);
        // Both calls happen inside SetActive, before another frame is stepped.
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
        // Clearing after one full frame removes the load and first-frame entries, so what follows
        // belongs to the destruction.
        journal.Clear();
        game.Scene.Destroy(parent!);
        // Destroy only marks the object: until the next step ends, parent and child remain alive
        // and active, and code that holds them may go on using them.
        Assert.True(parent!.IsAlive);
        Assert.True(child!.IsActive);
        game.Step();
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        // Read from the end of the journal because the child may still log its ordinary entries in
        // the frame that destroys it. Deactivation must come right before destruction.
        Assert.Equal("probe.deactivate", journal[^2]);
        Assert.Equal("probe.destroy", journal[^1]);
        Assert.DoesNotContain(game.Scene.Objects, o => o.Name == "child");
    }

    [Fact]
    public void DelayedDestructionCountsGameTime()
    {
        SceneObject? target = null;
        using var game = new TestGame().With(scene => target = scene.CreateObject("target"));
        // Half a second is 30 frames. After 29 (about 0.483 s) the target must still be there, and
        // after 31 (about 0.517 s) it must be gone; the exact boundary frame is left out so that
        // float rounding cannot decide the result.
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
        // Position and rotation are given in world space even though a parent is passed. With the
        // parent at x = 10, a world x of 1 must become a local x of 1 - 10 = -9.
        var copy = game.Scene.Instantiate(template, new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0), parent);
        Assert.Equal(parent!.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(-9, 2, 3), copy.Transform.LocalPosition);
        AssertNear(new Vector3(1, 2, 3), copy.Transform.Position);
        AssertNear(new Vector3(0, 90, 0), copy.Transform.LocalEulerAngles);
        // The child made by the template's build callback has to be copied and activated together
        // with the root.
        Assert.True(copy.Transform.GetChild(0).SceneObject.GetComponent<Probe>()!.IsActive);
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, -45, 0)]
    [InlineData(0, 0, 80)]
    [InlineData(-10, 20, 35)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        // Angles are in degrees and come back signed, so -45 must return as -45 and not as 315.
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
        // Setting the world rotation must solve for the local one: under a parent turned by 90
        // degrees about y, a world rotation of zero needs a local turn of -90.
        child.Transform.Rotation = Quaternion.Identity;
        AssertNear(Vector3.Zero, Rotations.ToEuler(child.Transform.Rotation));
        AssertNear(new Vector3(0, -90, 0), child.Transform.LocalEulerAngles);
    }

    [Fact]
    public void PhysicsStepsRunEveryFiftiethOfASecondOfGameTime()
    {
        var journal = new List<string>();
        using var game = new TestGame().With(scene => scene.CreateObject("p").AddComponent<Probe>().journal = journal);
        game.Step(60);
        // Sixty frames are one second, and one second divided by 0.02 gives 50 steps, so some
        // frames run no physics step.
        Assert.Equal(50, journal.Count(e => e == "probe.physics"));
        // With a time scale of zero, game time stands still while frames go on, so the count must
        // stay at 50.
        game.Platform.Time.TimeScale = 0f;
        game.Step(60);
        Assert.Equal(50, journal.Count(e => e == "probe.physics"));
    }

    [Fact]
    public void PauseAndQuitReachActiveComponents()
    {
        var journal = new List<string>();
        // Not a using declaration, because the game has to be disposed before the journal is read
        // below.
        var game = new TestGame().With(scene => scene.CreateObject("p").AddComponent<Probe>().journal = journal);
        game.Backend.IsPaused = true;
        game.Step();
        game.Backend.IsPaused = false;
        game.Step();
        game.Backend.RequestClose();
        // The close request is already in place, so Run has to come back by itself instead of
        // looping on.
        game.Host.Run();
        game.Dispose();
        // The filter keeps the pause entries, which contain a colon, and the quit entry. Comparing
        // the whole list also proves that neither arrives twice.
        Assert.Equal(new[] { "probe.pause:True", "probe.pause:False", "probe.quit" }, journal.Where(e => e.Contains(':') || e.EndsWith("quit", StringComparison.Ordinal)));
    }

    // The steps the lifecycle allows; every other pair of stages is an engine fault that must not pass silently.
    private static readonly (ComponentStage From, ComponentStage To)[] LegalSteps =
    {
        (ComponentStage.Attached, ComponentStage.Created),
        (ComponentStage.Attached, ComponentStage.Destroyed),
        (ComponentStage.Created, ComponentStage.AwaitingFirstFrame),
        (ComponentStage.Created, ComponentStage.Destroyed),
        (ComponentStage.AwaitingFirstFrame, ComponentStage.Running),
        (ComponentStage.AwaitingFirstFrame, ComponentStage.Created),
        (ComponentStage.Running, ComponentStage.Inactive),
        (ComponentStage.Inactive, ComponentStage.Running),
        (ComponentStage.Inactive, ComponentStage.Destroyed),
    };

    /// <summary>
    /// Builds the full square of stage pairs and leaves out the legal ones. A pair of equal stages
    /// counts as illegal, and a stage added to the enum is covered here without further work until
    /// its steps enter LegalSteps.
    /// </summary>
    public static TheoryData<ComponentStage, ComponentStage> IllegalSteps()
    {
        var data = new TheoryData<ComponentStage, ComponentStage>();
        foreach (var from in Enum.GetValues<ComponentStage>())
        {
            foreach (var to in Enum.GetValues<ComponentStage>())
            {
                if (!LegalSteps.Contains((from, to)))
                {
                    data.Add(from, to);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(IllegalSteps))]
    public void AnIllegalStepIsRefusedLoudly(ComponentStage from, ComponentStage to)
    {
        using var log = new EngineLog(toConsole: false);
        // The probe is never attached to an object, which is why the expected message has an empty
        // name between the quotes.
        var error = Assert.Throws<InvalidOperationException>(() => ComponentLifecycle.Check(from, to, new Probe(), log));
        Assert.Contains($"Probe on '' cannot go from {from} to {to}", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryLegalStepIsAllowed()
    {
        using var log = new EngineLog(toConsole: false);
        Assert.All(LegalSteps, step => Assert.True(ComponentLifecycle.Check(step.From, step.To, new Probe(), log)));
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
        // Hidden before its first frame, the component goes back to Created and not to Inactive.
        // That is how the engine remembers that the first frame is still owed.
        Assert.Equal(ComponentStage.Created, probe.Stage);
        // A frame passes while the object is hidden; it must not use up the first frame.
        game.Step();
        probe.SceneObject.SetActive(true);
        game.Step();
        Assert.Equal(ComponentStage.Running, probe.Stage);
        probe.SceneObject.SetActive(false);
        // Once the first frame has run, hiding leads to Inactive, and from there straight back to
        // Running without another first frame.
        Assert.Equal(ComponentStage.Inactive, probe.Stage);
        probe.SceneObject.SetActive(true);
        game.Step();
        Assert.Single(journal, e => e == "probe.first");
        // The three activations are the load and the two times the object was shown again.
        Assert.Equal(3, journal.Count(e => e == "probe.activate"));
    }

    /// <summary>
    /// Compares by distance, since rotations go through quaternions and do not come back exact. The
    /// same tolerance serves for positions and for angles in degrees.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

internal static class ProbeBuilding
{
    /// <summary>
    /// A template's build callback receives just the root, so the child is created through the
    /// root's own scene.
    /// </summary>
    public static void CreateChildWithProbe(this SceneObject root) =>
        root.Scene.CreateObject("inner", root).AddComponent<Probe>();
}
