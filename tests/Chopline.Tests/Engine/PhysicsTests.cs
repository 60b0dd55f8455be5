using System.Numerics;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class PhysicsTests
{
    private sealed class Pusher : Component
    {
        public Vector3 force;
        public int steps;

        protected override void OnPhysicsStep()
        {
            if (steps-- > 0)
            {
                GetComponent<RigidBody>()!.AddForce(force);
            }
        }
    }

    private static SceneObject Floor(Scene scene, float top = 0f)
    {
        var floor = scene.CreateObject("floor");
        floor.Transform.LocalPosition = new Vector3(0f, top - 0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        return floor;
    }

    private static RigidBody Crate(Scene scene, Vector3 at, SceneObject? parent = null, bool kinematic = false)
    {
        var crate = scene.CreateObject("crate", parent);
        crate.Transform.Position = at;
        var renderer = crate.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshShapes.Box(new Vector3(1f, 0.4f, 1f));
        crate.AddComponent<MeshCollider>().Convex = true;
        var body = crate.AddComponent<RigidBody>();
        body.IsKinematic = kinematic;
        return body;
    }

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
        game.Step(30);
        // Five steps of 10 × 0.02 / 2 = 0.1 along x.
        Assert.Equal(0.5f, crate.Velocity.X, 3);
        Assert.Equal(-0.2f, crate.Velocity.Z, 3);
        Assert.Equal(0f, crate.Velocity.Y, 3);
    }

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
        game.Step(3);
        Assert.Same(cart.Transform, rider.Transform.Parent);
        Assert.Equal(rest.Z - 2f, rider.Transform.Position.Z, 3);
        Assert.Equal(Vector3.Zero, rider.Velocity);
    }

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

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
