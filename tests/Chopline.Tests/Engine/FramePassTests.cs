/*
 * Tests when the scene calls a component's first frame and its physics, frame and overlay passes.
 * Small components count their calls or write them to a journal, a list shared with the test, and
 * the asserts read the order and number of calls after stepping a TestGame by whole frames. The
 * cases cover components added in mid-frame, activated late, switched off and on, inheriting a
 * pass, stepping out of their passes, and coming back in a reused copy.
 */
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

/// <summary>
/// The named collection keeps xUnit from running these tests in parallel with others of the same
/// collection.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class FramePassTests
{
    /// <summary>Adds a probe on a new object during one chosen call of its first frame of play.</summary>
    private sealed class Spawner : Component, IPhysicsPass, IFramePass, IOverlayPass
    {
        public string stage = "";
        public List<string> journal = new();
        /// <summary>
        /// The passes come round again in later frames, so without this flag the spawner would add
        /// another probe each time.
        /// </summary>
        private bool done;

        protected override void OnFirstFrame() => SpawnIn("first");
        public void OnPhysicsStep() => SpawnIn("physics");
        public void OnFrame() => SpawnIn("frame");
        public void OnOverlay(Overlay overlay) => SpawnIn("overlay");

        private void SpawnIn(string call)
        {
            if (call != stage || done)
            {
                return;
            }
            done = true;
            // Written before the probe exists, so whatever the probe records comes after this
            // entry.
            journal.Add("spawn");
            var probe = Scene.CreateObject("late").AddComponent<Probe>();
            probe.label = "late";
            probe.journal = journal;
        }
    }

    private class Ticking : Component, IFramePass
    {
        public int frames;

        public void OnFrame() => frames++;
    }

    /// <summary>
    /// Names no pass interface itself; its calls depend on the scene finding the one its base
    /// implements.
    /// </summary>
    private sealed class InheritsTicking : Ticking
    {
    }

    [Theory]
    [InlineData("first")]
    [InlineData("physics")]
    [InlineData("frame")]
    [InlineData("overlay")]
    public void AComponentAddedDuringAFrameGetsItsFirstFrameAtTheNextOneBeforeAnyOtherCall(string stage)
    {
        var journal = new List<string>();
        using var game = new TestGame().With(scene =>
        {
            var spawner = scene.CreateObject("spawner").AddComponent<Spawner>();
            spawner.stage = stage;
            spawner.journal = journal;
        });
        // More than one frame may be needed, since a physics step does not come with each frame:
        // six frames give five of them in the dozer's test.
        for (var frames = 0; frames < 5 && !journal.Contains("spawn"); frames++)
        {
            game.Step();
        }
        // Nothing more in the frame it was added in.
        Assert.Equal(new[] { "spawn" }, journal);
        game.Step(2);
        // Index 0 is the spawn entry, so index 1 is the first thing the probe recorded; a frame
        // call ahead of its first frame would show here.
        Assert.Equal("late.first", journal[1]);
        Assert.Single(journal, e => e == "late.first");
        Assert.Contains("late.frame", journal);
    }

    [Fact]
    public void FirstFramesFollowCreationOrderWhateverTheOrderOfActivation()
    {
        var journal = new List<string>();
        SceneObject early = null!;
        using var game = new TestGame().With(scene =>
        {
            early = scene.CreateObject("early", active: false);
            var first = early.AddComponent<Probe>();
            first.label = "early";
            first.journal = journal;
            var second = scene.CreateObject("later").AddComponent<Probe>();
            second.label = "later";
            second.journal = journal;
        });
        // Activated after the later object was, but created before it: creation decides.
        early.SetActive(true);
        game.Step();
        Assert.Equal(new[] { "early.first", "later.first" }, journal.Where(e => e.EndsWith(".first", StringComparison.Ordinal)));
    }

    [Fact]
    public void AComponentDeactivatedBeforeItsFirstFrameGetsItOnceWhenActiveAgain()
    {
        var journal = new List<string>();
        Probe probe = null!;
        using var game = new TestGame().With(scene =>
        {
            probe = scene.CreateObject("probe").AddComponent<Probe>();
            probe.journal = journal;
        });
        probe.SceneObject.SetActive(false);
        game.Step(2);
        Assert.DoesNotContain("probe.first", journal);
        probe.SceneObject.SetActive(true);
        game.Step();
        // Off and on again between two frames: the next step must bring a second frame call but no
        // second first frame.
        probe.SceneObject.SetActive(false);
        probe.SceneObject.SetActive(true);
        game.Step();
        Assert.Single(journal, e => e == "probe.first");
        Assert.Equal(2, journal.Count(e => e == "probe.frame"));
    }

    [Fact]
    public void AnOverrideInheritedFromABaseComponentIsCalled()
    {
        InheritsTicking ticking = null!;
        using var game = new TestGame().With(scene => ticking = scene.CreateObject("ticking").AddComponent<InheritsTicking>());
        game.Step(3);
        Assert.Equal(3, ticking.frames);
    }

    /// <summary>Counts its calls of every pass and steps out of them when told.</summary>
    private sealed class Dozer : Component, IFramePass, IPhysicsPass, IOverlayPass, IReusable
    {
        public int frames;
        public int steps;
        public int overlays;

        public void OnFrame() => frames++;
        public void OnPhysicsStep() => steps++;
        public void OnOverlay(Overlay overlay) => overlays++;
        public void Doze(bool dozing) => TakesPassCalls = !dozing;
        /// <summary>
        /// Clears the counts but leaves TakesPassCalls alone, so the reuse test sees whether the
        /// calls come back without the component's help.
        /// </summary>
        public void ResetForReuse() => frames = steps = overlays = 0;
    }

    [Fact]
    public void AComponentThatStepsOutOfItsPassesGetsNoneOfTheirCallsUntilItStepsBackIn()
    {
        Dozer dozer = null!;
        using var game = new TestGame().With(scene => dozer = scene.CreateObject("dozer").AddComponent<Dozer>());
        game.Step(6);
        Assert.Equal((6, 5, 6), (dozer.frames, dozer.steps, dozer.overlays));
        dozer.Doze(true);
        game.Step(12);
        Assert.Equal((6, 5, 6), (dozer.frames, dozer.steps, dozer.overlays));
        // The twelve dozing frames would have held ten physics steps, and none is made up for
        // later: six more frames add just six, five and six calls, giving (12, 10, 12).
        dozer.Doze(false);
        game.Step(6);
        Assert.Equal((12, 10, 12), (dozer.frames, dozer.steps, dozer.overlays));
    }

    [Fact]
    public void AReusedCopyTakesItsPassCallsAgainThoughItsLastLifeSteppedOut()
    {
        var template = new Template("dozer", root => root.AddComponent<Dozer>()) { ReusesCopies = true };
        using var game = new TestGame().With(_ => { });
        var first = game.Scene.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        game.Step();
        first.GetComponent<Dozer>()!.Doze(true);
        game.Scene.Destroy(first);
        game.Step();
        var second = game.Scene.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).GetComponent<Dozer>()!;
        Assert.Same(first, second.SceneObject);
        game.Step(3);
        // Three exactly: four would mean the first life's count had survived, and zero that the
        // copy still stood outside its passes.
        Assert.Equal(3, second.frames);
    }
}
