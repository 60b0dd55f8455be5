/*
 * Runs small scenes through a test game and checks where bodies end up, how fast they move and how
 * many the physics world simulates. A test builds its scene in With, advances it with Step, which
 * counts frames of 1/60 s, and then reads transforms, velocities or counters. Physics runs at its
 * own step of 0.02 s, so 60 frames hold 50 physics steps and 240 frames give a body four seconds
 * to settle. Floor and Crate build the usual objects, and small components push or move bodies
 * from the frame and physics passes. Expected heights come from the shapes, as a crate 0.4 high
 * rests with its centre 0.2 above what carries it.
 */
using System.Numerics;
using Chopline.Engine.Physics;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class PhysicsTests
{
    /// <summary>
    /// Pushes the body on its own object for the first few physics steps and then goes quiet, so a
    /// test knows exactly how much force was applied. It needs a RigidBody beside it.
    /// </summary>
    private sealed class Pusher : Component, IPhysicsPass
    {
        public Vector3 force;
        public int steps;

        public void OnPhysicsStep()
        {
            // The count goes on falling below zero once used up, which keeps the force off for the
            // rest of the run.
            if (steps-- > 0)
            {
                GetComponent<RigidBody>()!.AddForce(force);
            }
        }
    }

    /// <summary>
    /// Makes a static slab, a collider with no body. Its centre lies half its thickness below the
    /// wanted height, so the upper face is exactly at top: for top 0 it spans y -1 to 0.
    /// </summary>
    private static SceneObject Floor(Scene scene, float top = 0f)
    {
        var floor = scene.CreateObject("floor");
        floor.Transform.LocalPosition = new Vector3(0f, top - 0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        return floor;
    }

    /// <summary>
    /// Makes a box 1 wide, 0.4 high and 1 deep with a convex hull. The position is set in world
    /// space after the parent is given, so it holds wherever the parent stands.
    /// </summary>
    private static RigidBody Crate(Scene scene, Vector3 at, SceneObject? parent = null, bool kinematic = false)
    {
        var crate = scene.CreateObject("crate", parent);
        crate.Transform.Position = at;
        // The collider is given no mesh of its own; the shape comes from this renderer's mesh, so
        // the renderer has to be on the object as well.
        var renderer = crate.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshShapes.Box(new Vector3(1f, 0.4f, 1f));
        crate.AddComponent<MeshCollider>().Convex = true;
        var body = crate.AddComponent<RigidBody>();
        body.IsKinematic = kinematic;
        return body;
    }

    /// <summary>
    /// The floor's top is at 0 and the crate is 0.4 high, so its centre settles at 0.2, with 0.03
    /// allowed either way. The velocity check tells a crate at rest from one passing through that
    /// height.
    /// </summary>
    [Fact]
    public void ADroppedBodyComesToRestOnAStaticCollider()
    {
        using var game = new TestGame();
        RigidBody crate = null!;
        game.With(scene =>
        {
            Floor(scene);
            crate = Crate(scene, new Vector3(0f, 3f, 0f));
        });
        game.Step(240);
        Assert.InRange(crate.Transform.Position.Y, 0.17f, 0.23f);
        Assert.True(crate.Velocity.Length() < 0.05f, $"still moving at {crate.Velocity}");
    }

    [Theory]
    [InlineData("floor")]
    [InlineData("stand")]
    [InlineData("room")]
    public void AStaticColliderFollowsItsTransformWhicheverPartOfItsChainMoved(string moved)
    {
        // A static collider is placed again only when its transform or one above it was set since it was last placed.
        using var game = new TestGame();
        // The objects form the chain room, stand, floor, and the test case names the one to move.
        // The collider sits on the last, so two of the three cases move only something above it.
        var chain = new Dictionary<string, SceneObject>();
        game.With(scene =>
        {
            chain["room"] = scene.CreateObject("room");
            chain["stand"] = scene.CreateObject("stand", chain["room"]);
            chain["floor"] = Floor(scene);
            chain["floor"].Transform.SetParent(chain["stand"].Transform);
        });
        // The floor has to be placed in the simulation once before it moves; otherwise its first
        // placement would already use the new height and prove nothing.
        game.Step(5);
        // Whichever link moves, the floor's top sinks from 0 to -2, so the crate must settle at -2
        // + 0.2 = -1.8.
        chain[moved].Transform.LocalPosition += new Vector3(0f, -2f, 0f);
        var crate = Crate(game.Scene, new Vector3(0f, 1f, 0f));
        game.Step(240);
        Assert.InRange(crate.Transform.Position.Y, -1.83f, -1.77f);
    }

    /// <summary>
    /// Gravity and both drags are off, so the pushes are all that changes the velocity, and it
    /// stays as it is once they end.
    /// </summary>
    [Fact]
    public void AContinuousForceChangesTheVelocityByForceTimesStepOverMass()
    {
        using var game = new TestGame();
        RigidBody crate = null!;
        game.With(scene =>
        {
            crate = Crate(scene, Vector3.Zero);
            crate.UseGravity = false;
            crate.Drag = 0f;
            crate.AngularDrag = 0f;
            crate.Mass = 2f;
            var pusher = crate.SceneObject.AddComponent<Pusher>();
            pusher.force = new Vector3(10f, 0f, -4f);
            pusher.steps = 5;
        });
        // Thirty frames hold 25 physics steps, well over the five pushes, so a force that outlived
        // its step would show as a larger velocity.
        game.Step(30);
        // Five steps of 10 × 0.02 / 2 = 0.1 along x.
        Assert.Equal(0.5f, crate.Velocity.X, 3);
        // Along z the same sum gives 5 × (-4 × 0.02 / 2) = -0.2.
        Assert.Equal(-0.2f, crate.Velocity.Z, 3);
        Assert.Equal(0f, crate.Velocity.Y, 3);
    }

    /// <summary>
    /// Follows one parented body through kinematic, dynamic and kinematic again. Gravity is off, so
    /// any movement of the loose body would have to come from the cart.
    /// </summary>
    [Fact]
    public void AKinematicBodyRidesWithItsParentAndADynamicOneIsNotDraggedAlong()
    {
        using var game = new TestGame();
        SceneObject cart = null!;
        RigidBody rider = null!;
        game.With(scene =>
        {
            cart = scene.CreateObject("cart");
            rider = Crate(scene, new Vector3(0f, 5f, 0f), cart, kinematic: true);
            rider.UseGravity = false;
        });
        game.Step();
        cart.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
        game.Step();
        Assert.Equal(new Vector3(0f, 5f, -3f), rider.Transform.Position);

        rider.IsKinematic = false;
        // The cart goes from z -3 to -13 while the rider must keep its world z of -3, although it
        // is still the cart's child in the scene.
        for (var i = 0; i < 10; i++)
        {
            cart.Transform.LocalPosition += new Vector3(0f, 0f, -1f);
            game.Step();
        }
        Assert.Equal(-3f, rider.Transform.Position.Z, 3);

        // Back to kinematic: it stays where it came to rest and rides with the cart again.
        rider.IsKinematic = true;
        var rest = rider.Transform.Position;
        cart.Transform.LocalPosition += new Vector3(0f, 0f, -2f);
        // The cart jumped once before these frames. They hold at least two physics steps, so a
        // velocity taken from the jump has to be gone again by the check below.
        game.Step(3);
        // Being dynamic must not have detached the rider, or it could not ride with the cart now.
        Assert.Same(cart.Transform, rider.Transform.Parent);
        Assert.Equal(rest.Z - 2f, rider.Transform.Position.Z, 3);
        Assert.Equal(Vector3.Zero, rider.Velocity);
    }

    /// <summary>
    /// A body with SimulatedWhileKinematic off still counts as a body of the world but not as a
    /// simulated one. Changing IsKinematic moves it in and out at once: the simulated count is read
    /// straight after the change, with no step between.
    /// </summary>
    [Fact]
    public void AKinematicBodyLeftOutOfTheSimulationJoinsItWhenSetLooseAndLeavesItWhenKinematicAgain()
    {
        using var game = new TestGame();
        SceneObject cart = null!;
        RigidBody rider = null!;
        game.With(scene =>
        {
            Floor(scene);
            cart = scene.CreateObject("cart");
            rider = Crate(scene, new Vector3(0f, 3f, 0f), cart, kinematic: true);
            rider.SimulatedWhileKinematic = false;
        });
        var world = game.Scene.GetSystem<PhysicsWorld>()!;
        cart.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
        game.Step();
        Assert.Equal(new Vector3(0f, 3f, -3f), rider.Transform.Position);
        Assert.False(rider.IsSimulated);
        Assert.Equal((1, 0), (world.BodyCount, world.SimulatedBodyCount));

        // Set loose it falls from where it rode, lands on the floor and stays there while the cart moves on.
        rider.IsKinematic = false;
        Assert.Equal(1, world.SimulatedBodyCount);
        // Two seconds in which the cart travels 120 × 0.05 = 6 away, from z -3 to -9. A rider
        // still tied to it would miss the check on z by far.
        for (var i = 0; i < 120; i++)
        {
            cart.Transform.LocalPosition += new Vector3(0f, 0f, -0.05f);
            game.Step();
        }
        Assert.InRange(rider.Transform.Position.Y, 0.17f, 0.23f);
        Assert.Equal(-3f, rider.Transform.Position.Z, 2);

        rider.IsKinematic = true;
        Assert.Equal(0, world.SimulatedBodyCount);
        // Read before any further step, so becoming kinematic must itself clear the velocity.
        Assert.Equal(Vector3.Zero, rider.Velocity);
        var rest = rider.Transform.Position;
        cart.Transform.LocalPosition += new Vector3(0f, 0f, -2f);
        game.Step(3);
        Assert.Equal(rest - new Vector3(0f, 0f, 2f), rider.Transform.Position);

        // Loose once more: it joins the simulation again from its new place.
        rider.IsKinematic = false;
        game.Step(30);
        Assert.Equal(1, world.SimulatedBodyCount);
        Assert.Equal(rest.Z - 2f, rider.Transform.Position.Z, 2);
        Assert.InRange(rider.Transform.Position.Y, 0.17f, 0.23f);
    }

    /// <summary>
    /// Here the body stays kinematic throughout and only SimulatedWhileKinematic changes. The count
    /// must follow each change without a step.
    /// </summary>
    [Fact]
    public void AnActiveKinematicBodyLeavesAndRejoinsTheSimulationWhenToldTo()
    {
        using var game = new TestGame();
        RigidBody stand = null!;
        game.With(scene => stand = Crate(scene, new Vector3(0f, 1f, 0f), kinematic: true));
        var world = game.Scene.GetSystem<PhysicsWorld>()!;
        Assert.Equal(1, world.SimulatedBodyCount);
        stand.SimulatedWhileKinematic = false;
        Assert.Equal(0, world.SimulatedBodyCount);
        // Moved while out of the simulation: on its return the body must take up this new place,
        // not the one it left, and keep no velocity from the jump.
        stand.Transform.Position = new Vector3(2f, 1f, 0f);
        stand.SimulatedWhileKinematic = true;
        game.Step(3);
        Assert.Equal(1, world.SimulatedBodyCount);
        Assert.Equal(new Vector3(2f, 1f, 0f), stand.Transform.Position);
        Assert.Equal(Vector3.Zero, stand.Velocity);
    }

    /// <summary>
    /// The stand is 0.4 high with its centre at 0.2, so its top is at 0.4 and a crate held up by it
    /// rests at 0.6. With the stand out of the simulation the crate falls through it to the floor
    /// and rests at 0.2.
    /// </summary>
    [Theory]
    [InlineData(true, 0.55f, 0.65f)]
    [InlineData(false, 0.17f, 0.23f)]
    public void OnlyAKinematicBodyThatStaysSimulatedHoldsUpWhatFallsOnIt(bool simulated, float lowest, float highest)
    {
        using var game = new TestGame();
        RigidBody falling = null!;
        game.With(scene =>
        {
            Floor(scene);
            var stand = Crate(scene, new Vector3(0f, 0.2f, 0f), kinematic: true);
            stand.SimulatedWhileKinematic = simulated;
            falling = Crate(scene, new Vector3(0f, 2f, 0f));
        });
        game.Step(240);
        Assert.InRange(falling.Transform.Position.Y, lowest, highest);
    }

    /// <summary>
    /// The three crates share one mesh object, so a hull kept per mesh without regard to scale
    /// would give wrong heights.
    /// </summary>
    [Fact]
    public void BodiesOfOneMeshAtDifferentScalesGetHullsOfTheirOwnSize()
    {
        using var game = new TestGame();
        var crates = new List<RigidBody>();
        game.With(scene =>
        {
            Floor(scene);
            var mesh = MeshShapes.Box(new Vector3(1f, 0.4f, 1f));
            // The scales run 1, 2, 1, so the third crate must get the first one's size again and
            // not the latest. Scale 2 makes the box 0.8 high, which puts its centre at 0.4 at
            // rest.
            foreach (var (x, scale) in new[] { (-4f, 1f), (0f, 2f), (4f, 1f) })
            {
                var crate = scene.CreateObject("crate");
                crate.Transform.Position = new Vector3(x, 3f, 0f);
                crate.Transform.LocalScale = new Vector3(scale);
                crate.AddComponent<MeshRenderer>().Mesh = mesh;
                crate.AddComponent<MeshCollider>().Convex = true;
                crates.Add(crate.AddComponent<RigidBody>());
            }
        });
        game.Step(240);
        Assert.Equal(new[] { 0.2f, 0.4f, 0.2f }, crates.Select(c => MathF.Round(c.Transform.Position.Y, 1)));
    }

    /// <summary>
    /// The pusher has 100 pushes for the 50 physics steps of this run, so the force is there to the
    /// end. The position must match exactly, without tolerance.
    /// </summary>
    [Fact]
    public void AKinematicBodyIgnoresGravityAndForces()
    {
        using var game = new TestGame();
        RigidBody crate = null!;
        game.With(scene =>
        {
            crate = Crate(scene, new Vector3(0f, 2f, 0f), kinematic: true);
            var pusher = crate.SceneObject.AddComponent<Pusher>();
            pusher.force = new Vector3(50f, 0f, 0f);
            pusher.steps = 100;
        });
        game.Step(60);
        Assert.Equal(new Vector3(0f, 2f, 0f), crate.Transform.Position);
    }

    /// <summary>
    /// Left concave, the cup lets the crate drop in and rest on its floor at 0.2, centre near 0.4.
    /// Made convex, the hull closes the opening at the rim, and the crate rests on top at 2 + 0.2 =
    /// 2.2.
    /// </summary>
    [Theory]
    [InlineData(false, 0.3f, 0.9f)]
    [InlineData(true, 2.1f, 2.3f)]
    public void AStaticMeshColliderHoldsThingsInsideUnlessMadeConvex(bool convex, float lowest, float highest)
    {
        using var game = new TestGame();
        RigidBody crate = null!;
        game.With(scene =>
        {
            // An open cup 2 high: a floor at y 0 to 0.2 and a wall up to 2.
            var cup = scene.CreateObject("cup");
            var mesh = MeshShapes.Lathe(new[]
            {
                new Vector2(0f, 0f), new Vector2(3f, 0f), new Vector2(3f, 2f),
                new Vector2(2.6f, 2f), new Vector2(2.6f, 0.2f), new Vector2(0f, 0.2f),
            }, 32);
            cup.AddComponent<MeshRenderer>().Mesh = mesh;
            cup.AddComponent<MeshCollider>().Convex = convex;
            crate = Crate(scene, new Vector3(0f, 4f, 0f));
        });
        game.Step(240);
        Assert.InRange(crate.Transform.Position.Y, lowest, highest);
    }

    /// <summary>
    /// The parent's scale of 2 takes the child from x 1 to x 2. The quarter turn about y swaps the
    /// size's x and z, (1, 2, 3) to (3, 2, 1), and the scale doubles that to (6, 4, 2).
    /// </summary>
    [Fact]
    public void ColliderBoundsAreInWorldSpace()
    {
        using var game = new TestGame();
        BoxCollider box = null!;
        game.With(scene =>
        {
            var parent = scene.CreateObject("parent");
            parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            var child = scene.CreateObject("box", parent);
            child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            child.Transform.LocalRotation = Rotations.Euler(0f, 90f, 0f);
            box = child.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 2f, 3f);
        });
        var bounds = box.Bounds;
        AssertNear(new Vector3(2f, 0f, 0f), bounds.Center);
        AssertNear(new Vector3(6f, 4f, 2f), bounds.Size);
    }

    /// <summary>
    /// A refused value leaves the last good mass in place and logs one warning each time, hence two
    /// lines for 0 and NaN. NaN needs its own case because comparisons such as "at most zero" are
    /// false for it.
    /// </summary>
    [Fact]
    public void AMassThatIsNotPositiveIsRefusedWithALogLine()
    {
        using var game = new TestGame();
        RigidBody crate = null!;
        game.With(scene => crate = Crate(scene, Vector3.Zero));
        crate.Mass = 3f;
        crate.Mass = 0f;
        crate.Mass = float.NaN;
        Assert.Equal(3f, crate.Mass);
        Assert.Equal(2, game.Log.Lines.Count(l => l.Severity == LogSeverity.Warning && l.Message.Contains("mass")));
    }

    /// <summary>
    /// The count is read after one more frame following Destroy, so this doesn't promise that the
    /// body is gone at the moment of the call.
    /// </summary>
    [Fact]
    public void ADestroyedBodyLeavesTheSimulation()
    {
        using var game = new TestGame();
        RigidBody crate = null!;
        game.With(scene =>
        {
            Floor(scene);
            crate = Crate(scene, new Vector3(0f, 3f, 0f));
        });
        game.Step();
        var world = game.Scene.GetSystem<PhysicsWorld>()!;
        Assert.Equal(1, world.BodyCount);
        game.Scene.Destroy(crate.SceneObject);
        game.Step();
        Assert.Equal(0, world.BodyCount);
    }

    /// <summary>
    /// Moves its object through the transform once a frame, not through the body, so the physics
    /// has to work out the speed from the change in position.
    /// </summary>
    private sealed class Slider : Component, IFramePass
    {
        public Vector3 velocity;

        public void OnFrame() => Transform.Position += velocity * Time.DeltaTime;
    }

    [Fact]
    public void AKinematicBodyMovedByItsTransformSweepsADynamicOneAlong()
    {
        // A kinematic paddle that only jumped to its transform pressed resting crates out of the overlap
        // sideways or down, instead of carrying them along.
        using var game = new TestGame();
        RigidBody crate = null!;
        game.With(scene =>
        {
            Floor(scene);
            crate = Crate(scene, new Vector3(0f, 0.2f, 0f));
            var paddle = scene.CreateObject("paddle");
            paddle.Transform.Position = new Vector3(-1.5f, 0.5f, 0f);
            paddle.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1f, 3f);
            paddle.AddComponent<RigidBody>().IsKinematic = true;
            paddle.AddComponent<Slider>().velocity = new Vector3(3f, 0f, 0f);
        });
        // The paddle's front face starts at -1.5 + 0.1 = -1.4 and travels 3 × 0.75 = 2.25, to
        // 0.85. A crate touching it has its centre half a width further on, at 1.35, near the
        // lower end of the allowed range.
        game.Step(45);
        // The paddle's face is at x = 0.65 after 0.75 s; the crate rides in front of it.
        // The paddle's face is at x = 0.85 after 0.75 s: the crate is in front of it, not run through,
        // and moves at the paddle's speed instead of being knocked far ahead.
        Assert.InRange(crate.Transform.Position.X, 1.3f, 1.6f);
        Assert.InRange(crate.Velocity.X, 2.5f, 3.5f);
        // At rest on the floor the centre is at 0.2; the wider range allows some tilt or bounce
        // but not being pushed through the floor or thrown up.
        Assert.InRange(crate.Transform.Position.Y, 0.1f, 0.35f);
    }

    /// <summary>
    /// Moves and turns its object every frame and counts the physics steps, so a test can compare
    /// the body's placements with the steps that really ran.
    /// </summary>
    private sealed class Turner : Component, IFramePass, IPhysicsPass
    {
        public Vector3 velocity;
        public float degreesPerSecond;
        public int steps;

        public void OnFrame()
        {
            Transform.Position += velocity * Time.DeltaTime;
            Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * Time.DeltaTime);
        }

        public void OnPhysicsStep() => steps++;
    }

    /// <summary>
    /// The cases cover moving, turning, both and neither, on the body itself or on its parent. A
    /// turn alone must count as a move, and standing still must cost no placement.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, false, true)]
    [InlineData(0f, 90f, false, true)]
    [InlineData(2f, 45f, false, true)]
    [InlineData(0f, 0f, false, false)]
    [InlineData(3f, 0f, true, true)]
    [InlineData(0f, 90f, true, true)]
    [InlineData(0f, 0f, true, false)]
    public void AKinematicBodyIsPlacedOncePerStepAndOnlyWhenItsTransformMoved(float speed, float turn, bool byParent, bool placedEveryStep)
    {
        // Each kinematic body was placed twice a step (position, then orientation), a broad-phase update each,
        // even when it had not moved: the pot scene's resting pieces cost most of a busy frame outside the package.
        using var game = new TestGame();
        RigidBody body = null!;
        Turner turner = null!;
        game.With(scene =>
        {
            Floor(scene);
            Crate(scene, new Vector3(4f, 3f, 0f));
            var carrier = scene.CreateObject("carrier");
            body = Crate(scene, new Vector3(0f, 2f, 0f), carrier, kinematic: true);
            // On the carrier, the mover never touches the body's own transform. The body lies on
            // the carrier's y axis, so a turning carrier spins it in place and its velocity along
            // x stays 0.
            turner = (byParent ? carrier : body.SceneObject).AddComponent<Turner>();
            turner.velocity = new Vector3(speed, 0f, 0f);
            turner.degreesPerSecond = turn;
        });
        game.Step(3);
        // Both counters are read after a few frames and compared by difference, so the placements
        // made when the body joined don't count.
        var (stepsBefore, placedBefore) = (turner.steps, body.PoseUpdates);
        game.Step(60);
        // 60 frames of 1/60 s hold 50 steps of 0.02 s. Placing the body once a frame would give 60
        // updates, and placing position and orientation apart would give 100.
        Assert.Equal(50, turner.steps - stepsBefore);
        Assert.Equal(placedEveryStep ? 50 : 0, body.PoseUpdates - placedBefore);
        // It carries the velocity its transform moved at, whoever moved it.
        Assert.Equal(speed, body.Velocity.X, 3);
    }

    /// <summary>
    /// Compares by distance, because scaling and turning leave small rounding errors that an exact
    /// comparison would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
