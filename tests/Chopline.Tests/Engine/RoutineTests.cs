/*
 * Checks when routines started on a component run, by stepping a TestGame frame by frame and
 * recording what each body has done so far. A body is an iterator: what it yields decides when it
 * resumes, be it a later frame, after some game time or at the end of the same frame. Its life is
 * tied to the scene object that hosts it.
 */
using System.Collections;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

[Collection(SceneCollection.Name)]
public sealed class RoutineTests
{
    /// <summary>
    /// Adds nothing to Component; it is only something to start routines on.
    /// </summary>
    private sealed class Host : Component
    {
    }

    [Fact]
    public void ARoutineRunsAtOnceThenResumesInLaterFrames()
    {
        var steps = new List<long>();
        using var game = new TestGame().With(scene => scene.CreateObject("host").AddComponent<Host>());
        game.Step();
        var host = game.Scene.FindComponent<Host>()!;
        IEnumerator Body()
        {
            steps.Add(host.Time.FrameCount);
            yield return null;
            steps.Add(host.Time.FrameCount);
            yield return new WaitForSeconds(0.5f);
            steps.Add(host.Time.FrameCount);
        }
        host.StartRoutine(Body());
        // No step lies between the start and this check, so StartRoutine itself ran the body up to
        // its first yield.
        Assert.Equal(new long[] { 1 }, steps);
        game.Step();
        Assert.Equal(new long[] { 1, 2 }, steps);
        // The half second must still be running after 29 more frames and be over after 31, which
        // leaves a little play for rounding.
        game.Step(29);
        Assert.Equal(2, steps.Count);
        game.Step(2);
        Assert.Equal(3, steps.Count);
    }

    [Fact]
    public void WaitingForSecondsStandsStillWhileTimeIsStopped()
    {
        var done = false;
        using var game = new TestGame().With(scene => scene.CreateObject("host").AddComponent<Host>());
        var host = game.Scene.FindComponent<Host>()!;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(0.1f);
            done = true;
        }
        host.StartRoutine(Body());
        // The wait counts scaled time, so 100 frames at scale 0 add nothing to it.
        game.Platform.Time.TimeScale = 0f;
        game.Step(100);
        Assert.False(done);
        game.Platform.Time.TimeScale = 1f;
        game.Step(8);
        Assert.True(done);
    }

    [Fact]
    public void EndOfFrameResumesInTheSameFrameAfterTheFrameCalls()
    {
        var order = new List<string>();
        using var game = new TestGame().With(scene => scene.CreateObject("host").AddComponent<Host>());
        var host = game.Scene.FindComponent<Host>()!;
        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add($"end:{host.Time.FrameCount}");
        }
        host.StartRoutine(Body());
        game.Step();
        // The body reached its yield before the first step, and the count of 1 shows it resumed
        // within that very frame.
        Assert.Equal(new[] { "end:1" }, order);
    }

    [Fact]
    public void DeactivatingTheObjectStopsItsRoutinesForGood()
    {
        var ticks = 0;
        using var game = new TestGame().With(scene => scene.CreateObject("host").AddComponent<Host>());
        var host = game.Scene.FindComponent<Host>()!;
        IEnumerator Body()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var routine = host.StartRoutine(Body());
        game.Step(3);
        host.SceneObject.SetActive(false);
        // Read after the deactivation, so a tick in any later frame, even once the object is
        // active again, would show.
        var stoppedAt = ticks;
        game.Step(3);
        host.SceneObject.SetActive(true);
        game.Step(3);
        Assert.Equal(stoppedAt, ticks);
        // The body loops for ever, so only the deactivation can have ended it.
        Assert.True(routine.IsDone);
    }
}
