/*
 * Checks particle systems inside running games: emission, ageing, gravity, direction and what
 * becomes of a system when its object is destroyed. Most tests either copy the Burst template or
 * build a looping system in the scene, advance frames of a sixtieth of a second with Step, and
 * then read system.Particles. Emission happens in frames, so a system can still be set up between
 * its creation and the next Step. The expected counts follow from rate, lifetime and number of
 * frames.
 */
using System.Numerics;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class ParticleTests
{
    /// <summary>
    /// A single burst of 12 that lives half a second, with no colour variation so that colours can
    /// be compared exactly. ReusesCopies lets a destroyed copy be handed out again, provided the
    /// scene allows it too.
    /// </summary>
    private static readonly Template Burst = new("burst", root =>
    {
        var system = root.AddComponent<ParticleSystem>();
        system.Burst = 12;
        system.StartLifetime = 0.5f;
        system.ColorVariation = 0f;
    })
    {
        ReusesCopies = true,
    };

    [Fact]
    public void ACopyStartsEmittingInTheColourSetRightAfterCopying()
    {
        using var game = new TestGame().With(_ => { });
        var copy = game.Scene.Instantiate(Burst, Vector3.Zero, Quaternion.Identity);
        var system = copy.GetComponent<ParticleSystem>()!;
        // The colour is set after Instantiate has returned. Were the burst emitted during the
        // copying, its particles would still have the template's colour.
        system.StartColor = new Rgba(200, 30, 40);
        game.Step();
        Assert.Equal(12, system.Particles.Count);
        Assert.All(system.Particles, p => Assert.Equal(new Rgba(200, 30, 40), p.Color));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACopyMadeAfterAnotherIsDestroyedStartsWithNoneOfItsParticles(bool reusesCopies)
    {
        using var game = new TestGame().With(_ => { });
        // The template always permits reuse; the scene's own switch decides whether it happens,
        // and the outcome must look the same to the user of the copy either way.
        game.Scene.ReusesCopies = reusesCopies;
        var first = game.Scene.Instantiate(Burst, Vector3.Zero, Quaternion.Identity);
        var firstSystem = first.GetComponent<ParticleSystem>()!;
        // Taken while the first copy lives. A plain reference could not tell later that the system
        // has been reused for another copy; this one must then give null although the object
        // behind it is alive again.
        var held = SceneRef.To(firstSystem);
        game.Step();
        Assert.Equal(12, firstSystem.Particles.Count);
        game.Scene.Destroy(first);
        game.Step();
        // The particles are dropped at destruction already, before any second copy is asked for.
        Assert.Empty(firstSystem.Particles);
        var second = game.Scene.Instantiate(Burst, Vector3.Zero, Quaternion.Identity).GetComponent<ParticleSystem>()!;
        Assert.Empty(second.Particles);
        game.Step();
        Assert.Equal(12, second.Particles.Count);
        // Reused, the first copy's system is the second's; whoever held the first finds it gone.
        Assert.Null(held.Target);
        // Confirms that the two cases really take different paths: the same instance with reuse, a
        // new one without.
        Assert.Equal(reusesCopies, ReferenceEquals(firstSystem, second));
        if (!reusesCopies)
        {
            // Without reuse the first system still exists on its own, and the second's burst must
            // not show up in it.
            Assert.Empty(firstSystem.Particles);
        }
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifeAndAOneShotSystemStops()
    {
        using var game = new TestGame().With(_ => { });
        var system = game.Scene.Instantiate(Burst, Vector3.Zero, Quaternion.Identity).GetComponent<ParticleSystem>()!;
        // 20 frames are 0.33 s, short of the 0.5 s lifetime, so all 12 live; after 40 frames, 0.67
        // s, none may be left.
        game.Step(20);
        Assert.Equal(12, system.Particles.Count);
        game.Step(20);
        Assert.Empty(system.Particles);
        // After 100 frames in all the system must have stopped by itself, with no second burst.
        game.Step(60);
        Assert.False(system.IsPlaying);
        Assert.Empty(system.Particles);
    }

    [Fact]
    public void TheParticlesThatOutliveAFrameKeepTheirOrderAndTheirState()
    {
        using var game = new TestGame();
        ParticleSystem system = null!;
        game.With(scene =>
        {
            system = scene.CreateObject("spray").AddComponent<ParticleSystem>();
            system.Looping = true;
            system.Burst = 0;
            // 120 a second is two new particles a frame, so births and deaths mix in the frames
            // examined below.
            system.RateOverTime = 120f;
            // Lifetimes that differ, so the dying are scattered among the living.
            system.StartLifetime = new FloatRange(0.05f, 0.6f);
        });
        // 50 frames are 0.83 s, more than the longest life of 0.6 s, so particles are already
        // dying when the search starts.
        game.Step(50);
        // The next frame in which some particle dies.
        List<Particle> before, survivors;
        var frames = 0;
        do
        {
            // Copied before the step, so that ages and positions from before the frame can be set
            // against those after it.
            before = system.Particles.ToList();
            game.Step();
            var dt = game.Platform.Time.DeltaTime;
            survivors = before.Where(p => p.Age + dt < p.Lifetime).ToList();
        }
        while (survivors.Count == before.Count && ++frames < 60);
        // Without this the loop could give up after 60 frames and the comparison below would prove
        // nothing about removal.
        Assert.True(survivors.Count < before.Count, "no particle died in 60 frames");
        var after = system.Particles;
        // There may be more than the survivors, because this frame's newborns follow them.
        // Comparing index by index works only while the dead are closed up in order and new ones
        // are added at the end; swapping the last into a gap would fail here.
        Assert.True(after.Count >= survivors.Count);
        for (var i = 0; i < survivors.Count; i++)
        {
            Assert.Equal(survivors[i].Lifetime, after[i].Lifetime);
            Assert.Equal(survivors[i].StartSize, after[i].StartSize);
            // Exact equality is meant: the age must be the same single addition of the frame's
            // time.
            Assert.Equal(survivors[i].Age + game.Platform.Time.DeltaTime, after[i].Age);
            Assert.NotEqual(survivors[i].Position, after[i].Position);
        }
    }

    [Fact]
    public void ALoopingSystemKeepsEmittingUntilStopped()
    {
        using var game = new TestGame();
        ParticleSystem system = null!;
        game.With(scene =>
        {
            system = scene.CreateObject("speed").AddComponent<ParticleSystem>();
            system.Looping = true;
            system.Burst = 0;
            system.RateOverTime = 60f;
            system.StartLifetime = 0.25f;
        });
        game.Step(120);
        Assert.True(system.IsPlaying);
        // 60 a second living 0.25 s makes about 15 at a time; the range leaves room for births and
        // deaths that fall on a frame's edge.
        Assert.InRange(system.Particles.Count, 13, 16);
        system.Stop();
        // 30 frames are 0.5 s, twice a particle's life, so anything still there would have been
        // emitted after Stop.
        game.Step(30);
        Assert.Empty(system.Particles);
    }

    [Theory]
    [InlineData("system")]
    [InlineData("holder")]
    [InlineData("new parent")]
    public void GravityPullsDownInTheWorldAfterTheSystemOrOneAboveItTurns(string turned)
    {
        using var game = new TestGame();
        ParticleSystem system = null!;
        SceneObject holder = null!;
        SceneObject turnedAlready = null!;
        game.With(scene =>
        {
            holder = scene.CreateObject("holder");
            turnedAlready = scene.CreateObject("turned already");
            turnedAlready.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
            system = scene.CreateObject("spray", holder).AddComponent<ParticleSystem>();
            system.Looping = true;
            system.Burst = 0;
            system.RateOverTime = 60f;
            // With no starting speed the velocity comes from gravity alone, and a life of 2 s
            // keeps particle 0 the same one over the 11 frames.
            system.StartSpeed = 0f;
            system.StartLifetime = 2f;
        });
        game.Step(10);
        switch (turned)
        {
            case "system":
                system.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
                break;
            case "holder":
                holder.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
                break;
            default:
                // keepWorld: false keeps the local pose, so the system takes on the new parent's
                // quarter turn. Keeping the world pose would leave it unturned and test nothing.
                system.Transform.SetParent(turnedAlready.Transform, keepWorld: false);
                break;
        }
        var before = system.Particles[0].Velocity;
        game.Step();
        // The change of speed over the frame, turned back into the world, points down.
        var pull = Vector3.Transform(system.Particles[0].Velocity - before, system.Transform.Rotation);
        // Velocities are held in the system's own space, so the turn must change the local
        // direction of gravity. A direction remembered from before the quarter turn about z would
        // come out along x, which the second condition catches.
        Assert.True(pull.Y < -0.1f && MathF.Abs(pull.X) < 1e-3f, $"pulled along {pull}");
    }

    [Fact]
    public void ParticlesLeaveAlongTheForwardAxisOfTheObject()
    {
        using var game = new TestGame();
        ParticleSystem system = null!;
        game.With(scene =>
        {
            var up = scene.CreateObject("up");
            // Forward (+z) turned to world up.
            up.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
            system = up.AddComponent<ParticleSystem>();
            system.ConeAngle = 10f;
            // Without gravity only the starting velocity moves the particles, so their place shows
            // the direction of emission.
            system.Gravity = Vector3.Zero;
        });
        game.Step(10);
        var toWorld = system.Transform.LocalToWorld;
        // Positions are local to the system and have to be taken into the world before their
        // height means anything.
        Assert.All(system.Particles, p => Assert.True(Vector3.Transform(p.Position, toWorld).Y > 0.1f));
    }

    [Fact]
    public void AnObjectDestroyedAfterADelayGoesWhenThatMuchGameTimeHasPassed()
    {
        using var game = new TestGame().With(_ => { });
        var copy = game.Scene.Instantiate(Burst, Vector3.Zero, Quaternion.Identity);
        // One second is 60 frames; 59 and 61 are tested, so that rounding at frame 60 cannot
        // decide the result. The object is a copy from a reusing template, for which the delay
        // must hold as well.
        game.Scene.Destroy(copy, 1f);
        game.Step(59);
        Assert.True(copy.IsAlive);
        game.Step(2);
        Assert.False(copy.IsAlive);
    }
}
