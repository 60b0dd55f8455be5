/*
 * Tests what a knife stroke does to slices: which ones it cuts, what a cut scores and counts, the
 * burst it leaves, and how the slice flies and comes to rest. `Start` builds a small scene with
 * real managers and physics, steps it one frame and sets the level to Playing; `Stroke` then calls
 * the slices directly, with no knife in the scene. The static score channel fills `scores` from
 * construction until `Dispose`. `Dispose` also uses `game`, so every test has to call `Start`.
 */
using System.Numerics;
using Chopline.Engine.Physics;
using Chopline.Engine;
using Chopline.Game;
using Xunit;
using static Chopline.Game.GameManager;

namespace Chopline.Tests.Knife;

[Collection(SceneCollection.Name)]
public sealed class SliceTests : IDisposable
{
    private const float KnifeZ = 12f;
    /// <summary>
    /// The push test seeds a second random source with this value to predict the game's draws, so
    /// both must share it.
    /// </summary>
    private const int Seed = 99;
    private static readonly Rgba Juice = new(230, 50, 60);
    private readonly List<int> scores = new();
    private TestGame game = null!;
    private SceneObject item = null!;

    /// <summary>
    /// xUnit makes a new instance for each test, so the list starts empty. `Dispose` can remove
    /// this handler by naming `scores.Add` again, because delegates with the same target and method
    /// are equal.
    /// </summary>
    public SliceTests() => ScoreManager.IncreaseScoreAction += scores.Add;

    /// <summary>An item standing still with box slices at the given depths, over a floor.</summary>
    private List<Slice> Start(params float[] depths) => Start(depths.Select(z => (z, 0.4f)).ToArray());

    /// <summary>
    /// Returns the slices in the order given, which the tests rely on when they index the list.
    /// Without a floor a slice touches no ground, so its velocity comes from pushes and gravity
    /// alone.
    /// </summary>
    private List<Slice> Start((float Z, float Size)[] slices, bool floor = true)
    {
        var made = new List<Slice>();
        game = new TestGame(seed: Seed).With(scene =>
        {
            scene.CreateObject("GameManager").AddComponent<GameManager>();
            scene.CreateObject("LevelManager").AddComponent<LevelManager>();
            scene.CreateObject("ScoreManager").AddComponent<ScoreManager>();
            scene.CreateObject("SliceParticleManager").AddComponent<SliceParticleManager>().sliceEffect =
                new Template("burst", root => root.AddComponent<ParticleSystem>());
            if (floor)
            {
                var ground = scene.CreateObject("floor");
                // A centre at -0.5 and a height of 1 put the floor's top at 0. The slices are 1
                // high and centred at 1, so they start half a unit above it.
                ground.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
                ground.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 60f);
            }
            item = scene.CreateObject("item");
            foreach (var (z, size) in slices)
            {
                var slice = scene.CreateObject("slice", item);
                slice.Transform.LocalPosition = new Vector3(0f, 1f, z);
                slice.AddComponent<MeshRenderer>().Mesh = MeshShapes.Box(new Vector3(1f, 1f, size));
                slice.AddComponent<MeshCollider>();
                slice.AddComponent<RigidBody>();
                var component = slice.AddComponent<Slice>();
                component.particleColor = Juice;
                made.Add(component);
            }
        });
        game.Step();
        instance!.ChangeLevelState(LevelState.Playing);
        return made;
    }

    private static void Stroke(IEnumerable<Slice> slices, float z = KnifeZ)
    {
        foreach (var slice in slices.ToList())
        {
            slice.OnKnifeDown(z);
        }
    }

    // The score of a cut counts before the level's progress: the cut that ends the level still scores in play.
    [Fact]
    public void ACutScoresBeforeItCountsTowardsTheLevel()
    {
        var slices = Start(KnifeZ);
        var order = new List<string>();
        void Scored(int amount) => order.Add($"score in {instance!.levelState}");
        void Progressed(int left, int of) => order.Add("progress");
        using (Listening.To(() => ScoreManager.IncreaseScoreAction += Scored, () => ScoreManager.IncreaseScoreAction -= Scored))
        using (Listening.To(() => LevelManager.OnSliceIndexChanged += Progressed, () => LevelManager.OnSliceIndexChanged -= Progressed))
        {
            // With one slice left, this cut is the one that ends the level. The state stored with
            // the score shows whether the level was still in play at that moment.
            LevelManager.instance!.slicesToLevelUp = 1;
            Stroke(slices);
        }
        Assert.Equal(new[] { "score in Playing", "progress" }, order);
    }

    /// <summary>
    /// The edge is tested around depth 0 because floats would blur it elsewhere: 12.8f - 12f gives
    /// about 0.8000002, which is already more than 0.8f.
    /// </summary>
    [Theory]
    [InlineData(0.8f, true)]
    [InlineData(-0.8f, true)]
    [InlineData(0.81f, false)]
    [InlineData(-0.81f, false)]
    public void AStrokeCutsWithinEightTenthsOfTheKnifeInclusive(float knifeZ, bool cut)
    {
        // A slice at depth 0, so the difference is the knife's depth exactly.
        var slices = Start(0f);
        slices[0].OnKnifeDown(knifeZ);
        Assert.Equal(cut, slices[0].isSlicing);
        Assert.Equal(cut ? 1 : 0, scores.Count);
    }

    /// <summary>
    /// With the knife at 12, the slices at 11.5, 12 and 12.5 are at most 0.5 away and are cut;
    /// those at 11 and 13 are 1 away and stay whole. The score notices of one stroke grow by 6 from
    /// cut to cut, and three cuts take the level's count from 500 to 497.
    /// </summary>
    [Fact]
    public void OneStrokeCutsEverySliceInReachAndEachScoresBurstsAndCountsOnce()
    {
        var slices = Start(11f, 11.5f, 12f, 12.5f, 13f, 14f);
        Stroke(slices);
        Assert.Equal(new[] { false, true, true, true, false, false }, slices.Select(s => s.isSlicing));
        Assert.Equal(new[] { 6, 12, 18 }, scores);
        Assert.Equal(497, LevelManager.instance!.slicesToLevelUp);
        var bursts = item.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == "burst").ToList();
        Assert.Equal(3, bursts.Count);
        Assert.All(bursts, b => Assert.Equal(Juice, b.GetComponent<ParticleSystem>()!.StartColor));
        // Bursts hang under the item in the order of the cuts, each one unit above its slice's
        // centre: 1 + 1 = 2.
        Assert.Equal(new[] { 11.5f, 12f, 12.5f }.Select(z => new Vector3(0f, 2f, z)), bursts.Select(b => b.Transform.Position));
        Assert.All(bursts, b => Assert.Equal(-90f, Rotations.ToEuler(b.Transform.Rotation).X, 3));
    }

    [Fact]
    public void ACutSliceIsNotCutAgainWhileItFlies()
    {
        var slices = Start(12f);
        Stroke(slices);
        for (var i = 0; i < 5; i++)
        {
            game.Step();
            // The stroke follows the slice to its present depth, so it is in reach each time and
            // distance can't be what prevents a second cut.
            Stroke(slices, slices[0].Transform.Position.Z);
        }
        Assert.Single(scores);
        Assert.Equal(499, LevelManager.instance!.slicesToLevelUp);
    }

    /// <summary>
    /// The burst is a child of the item, so moving the item by -3 takes it from 12 to 9. At 60
    /// frames a second it must be alive after 59 frames and gone after 61, which leaves a frame of
    /// slack on either side of one second.
    /// </summary>
    [Fact]
    public void ABurstMovesWithItsItemAndIsGoneAfterOneSecond()
    {
        Start(12f).ForEach(s => s.OnKnifeDown(KnifeZ));
        var burst = item.Transform.Children.Single(c => c.SceneObject.Name == "burst").SceneObject;
        item.Transform.LocalPosition += new Vector3(0f, 0f, -3f);
        Assert.Equal(9f, burst.Transform.Position.Z, 3);
        game.Step(59);
        Assert.True(burst.IsAlive);
        game.Step(2);
        Assert.False(burst.IsAlive);
    }

    [Fact]
    public void ACutSliceFliesOnPastTheRestDepthAndRidesWithItsItemAgain()
    {
        var slices = Start(12f, 16f);
        Stroke(slices);
        var cut = slices[0];
        var frames = 0;
        // The frame limit keeps a slice that never rests from hanging the test; the assertion
        // after the loop then fails.
        while (cut.isSlicing && frames++ < 600)
        {
            game.Step();
        }
        Assert.False(cut.isSlicing);
        Assert.True(cut.rb!.IsKinematic);
        Assert.False(cut.rb.UseGravity);
        var rest = cut.Transform.Position;
        Assert.True(rest.Z < Slice.RestDepth, $"came to rest at {rest.Z}");
        // The slice must stop beyond the rest depth but within one unit of it, so the check allows
        // for the distance covered in the step that crosses it.
        Assert.True(rest.Z > Slice.RestDepth - 1f, $"flew on to {rest.Z} after it passed the rest depth");
        Assert.Same(item.Transform, cut.Transform.Parent);
        // The uncut slice never left its place.
        Assert.True(slices[1].rb!.IsKinematic);
        Assert.Equal(new Vector3(0f, 1f, 16f), slices[1].Transform.Position);
        // Moving the item and stepping on shows that the rested slice follows its parent again and
        // that physics no longer moves it: its depth changes by exactly the item's -4.
        item.Transform.LocalPosition += new Vector3(0f, 0f, -4f);
        game.Step(3);
        Assert.Equal(rest.Z - 4f, cut.Transform.Position.Z, 3);
    }

    /// <summary>
    /// The expected velocity is that of a single physics step from rest. The box's mass is the
    /// length of its half-size, √0.54 or about 0.735. The sideways and onward pushes are divided by
    /// the mass once as a force and again as an acceleration, while the upward 0.5 is divided once
    /// and then reduced by gravity.
    /// </summary>
    [Fact]
    public void EachPhysicsStepPushesWithTwoFreshDrawsScaledByTheMass()
    {
        var slices = Start(new[] { (KnifeZ, 0.4f) }, floor: false);
        var mass = slices[0].rb!.Mass;
        // The half-size of a 1 × 1 × 0.4 box is (0.5, 0.5, 0.2).
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.2f).Length(), mass, 4);
        Stroke(slices);
        var draws = new RandomSource(Seed).Stream(Slice.PushStream);
        // The first step's push uses the first two draws of the pushes' own stream.
        var a = draws.Range(Slice.SidewaysMin, Slice.SidewaysMax);
        // The sideways draw has to be taken before this one, as in the game; swapping them would
        // give each axis the other's random number.
        var b = draws.Range(Slice.OnwardsMin, Slice.OnwardsMax);
        game.Step(2);
        var step = GameClock.PhysicsStep;
        var velocity = slices[0].rb!.Velocity;
        Assert.Equal(a * 30f / mass * step / mass, velocity.X, 3);
        Assert.Equal(b * -30f / mass * step / mass, velocity.Z, 3);
        Assert.Equal((0.5f / mass - 9.81f) * step, velocity.Y, 3);
    }

    [Fact]
    public void ABiggerSliceIsHeavierAndPushedLess()
    {
        // Both slices are within 0.8 of the knife, so one stroke cuts them. Their masses are about
        // 0.72 and 0.93, and since the push is divided by the mass twice, the same draw moves the
        // bigger one about 1.65 times less.
        var slices = Start(new[] { (KnifeZ, 0.3f), (KnifeZ + 0.5f, 1.2f) }, floor: false);
        Assert.True(slices[1].rb!.Mass > slices[0].rb!.Mass);
        Stroke(slices);
        game.Step(6);
        Assert.True(MathF.Abs(slices[1].rb!.Velocity.Z) < MathF.Abs(slices[0].rb!.Velocity.Z));
    }

    public void Dispose()
    {
        ScoreManager.IncreaseScoreAction -= scores.Add;
        game.Dispose();
    }
}
