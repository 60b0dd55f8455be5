/*
 * Pins down how targets join, leave and are struck through the static KnifeReach. Small recording
 * targets write their name and the stroke's depth into one shared list, and the tests compare that
 * list with the expected order. Because the reach outlives a test, whatever joins must leave
 * again: Dispose undoes the joins noted in the joined list, and the last two tests check that the
 * count returns to zero.
 */
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Knife;

/// <summary>The stroke's reach keeps a channel's rules: join order, latest join left first, a stroke sees its start.</summary>
[Collection(SceneCollection.Name)]
public sealed class KnifeReachTests : IDisposable
{
    private readonly List<string> heard = new();
    private readonly List<Target> joined = new();

    public void Dispose()
    {
        foreach (var target in joined)
        {
            // A test may have removed the target already, so this relies on an extra Leave doing
            // nothing, as the second Leave(b) below does too.
            KnifeReach.Leave(target);
        }
    }

    private Target Join(string name, Action<Target>? reaction = null)
    {
        var target = new Target(name, heard, reaction);
        KnifeReach.Join(target);
        joined.Add(target);
        return target;
    }

    [Fact]
    public void TargetsAreTestedInJoinOrderAndAJoinedTwiceTargetTwice()
    {
        var a = Join("a");
        Join("b");
        KnifeReach.Join(a);
        // Noted a second time because Dispose must leave once for each join.
        joined.Add(a);
        KnifeReach.Stroke(12f);
        Assert.Equal(new[] { "a 12", "b 12", "a 12" }, heard);
    }

    [Fact]
    public void LeavingRemovesTheLatestJoin()
    {
        var a = Join("a");
        var b = Join("b");
        Join("c");
        KnifeReach.Join(a);
        // The order is now a, b, c, a. This drops the last a, the next line drops b, and the
        // repeated leave of b changes nothing, so a and c remain.
        KnifeReach.Leave(a);
        KnifeReach.Leave(b);
        KnifeReach.Leave(b);
        KnifeReach.Stroke(1f);
        Assert.Equal(new[] { "a 1", "c 1" }, heard);
    }

    [Fact]
    public void AStrokeReachesExactlyTheTargetsThatWereInReachWhenItBegan()
    {
        Target? late = null;
        Target b = null!;
        Join("a", _ =>
        {
            KnifeReach.Leave(b);
            // The reaction runs again in the second stroke; the null check keeps it from joining
            // another target there.
            late ??= Join("late");
        });
        b = Join("b");
        KnifeReach.Stroke(3f);
        Assert.Equal(new[] { "a 3", "b 3" }, heard);
        heard.Clear();
        KnifeReach.Stroke(4f);
        Assert.Equal(new[] { "a 4", "late 4" }, heard);
    }

    [Fact]
    public void AStrokeInsideAStrokeCompletesBeforeTheOuterGoesOn()
    {
        var nested = false;
        Join("a", _ =>
        {
            // Without the flag the inner stroke would reach this target again and recurse without
            // end.
            if (!nested)
            {
                nested = true;
                KnifeReach.Stroke(9f);
            }
        });
        Join("b");
        KnifeReach.Stroke(8f);
        Assert.Equal(new[] { "a 8", "a 9", "b 9", "b 8" }, heard);
    }

    [Fact]
    public void JoiningLeavingAndStrokingAllocateNothingOnceWarm()
    {
        // With no list and no reaction the targets build no string and call nothing, so
        // allocations measured below are not their own.
        var targets = Enumerable.Range(0, 200).Select(i => new Target($"t{i}", null, null)).ToArray();
        void Round()
        {
            foreach (var target in targets)
            {
                KnifeReach.Join(target);
            }
            KnifeReach.Stroke(0f);
            foreach (var target in targets)
            {
                KnifeReach.Leave(target);
            }
        }
        // The first round pays the one-time costs, such as growing storage to 200 targets; only
        // the second is measured.
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, KnifeReach.Count);
    }

    [Fact]
    public void EverySliceAndObstacleOfThePlayedSceneLeavesWithIt()
    {
        using (var game = new TestGame().WithMainScene("--autoplay"))
        {
            game.Step(900);
            // Shows that the scene did join targets, so the zero below is not met by an empty
            // reach.
            Assert.True(KnifeReach.Count > 0);
        }
        Assert.Equal(0, KnifeReach.Count);
    }

    private sealed class Target(string name, List<string>? heard, Action<Target>? reaction) : IStrokeTarget
    {
        public void OnKnifeDown(float knifeZPosition)
        {
            // Noted before the reaction runs, which is why "a 8" comes ahead of the strokes nested
            // inside it.
            heard?.Add($"{name} {knifeZPosition}");
            reaction?.Invoke(this);
        }
    }
}
