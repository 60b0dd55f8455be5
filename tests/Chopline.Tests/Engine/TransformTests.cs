/*
 * Checks a transform's shortcuts against plain matrix arithmetic. One test compares the local
 * matrix with the product of scale, rotation and translation; the other reads and writes a world
 * position below two turned, unevenly scaled parents. Results are compared by distance with a
 * tolerance of 1e-4, since the two routes round differently.
 */
using System.Numerics;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class TransformTests
{
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(2f, 0.5f, 3f, 0f, 90f, 0f)]
    [InlineData(0.3f, 4f, 1.5f, -25f, 40f, 70f)]
    public void TheLocalMatrixScalesThenRotatesThenMoves(float sx, float sy, float sz, float ex, float ey, float ez)
    {
        using var game = new TestGame().With(_ => { });
        var transform = game.Scene.CreateObject("box").Transform;
        transform.LocalScale = new Vector3(sx, sy, sz);
        transform.LocalRotation = Rotations.Euler(ex, ey, ez);
        transform.LocalPosition = new Vector3(1f, -2f, 5f);
        // System.Numerics multiplies row vectors from the left, so the leftmost matrix acts first;
        // another order would let the scale or the rotation act on the translation.
        var expected = Matrix4x4.CreateScale(transform.LocalScale) * Matrix4x4.CreateFromQuaternion(transform.LocalRotation)
            * Matrix4x4.CreateTranslation(transform.LocalPosition);
        // No coordinate is zero or equal to another, so a swapped or dropped axis shows up in the
        // distance.
        var point = new Vector3(0.7f, -1.1f, 2.3f);
        Assert.True(Vector3.Distance(Vector3.Transform(point, expected), Vector3.Transform(point, transform.LocalMatrix)) < 1e-4f);
    }

    [Fact]
    public void AWorldPositionUnderScaledAndTurnedParentsAgreesWithTheWorldMatrixBothWays()
    {
        using var game = new TestGame().With(_ => { });
        var scene = game.Scene;
        var top = scene.CreateObject("top").Transform;
        top.LocalPosition = new Vector3(3f, 1f, -2f);
        top.LocalRotation = Rotations.Euler(10f, 35f, -20f);
        top.LocalScale = new Vector3(2f, 0.5f, 1.5f);
        var middle = scene.CreateObject("middle", top.SceneObject).Transform;
        middle.LocalPosition = new Vector3(-1f, 2f, 0.5f);
        middle.LocalRotation = Rotations.Euler(-30f, 0f, 60f);
        middle.LocalScale = new Vector3(0.8f, 1.2f, 3f);
        var leaf = scene.CreateObject("leaf", middle.SceneObject).Transform;
        leaf.LocalPosition = new Vector3(0.4f, -0.6f, 1.1f);

        // The leaf's local position is a point in the middle object's space, so the parent's
        // matrix alone takes it to the world; the leaf's own rotation and scale play no part.
        var byMatrix = Vector3.Transform(leaf.LocalPosition, middle.LocalToWorld);
        Assert.True(Vector3.Distance(byMatrix, leaf.Position) < 1e-4f, $"{byMatrix} against {leaf.Position}");

        var target = new Vector3(5f, -3f, 7f);
        leaf.Position = target;
        // Setting the world position has to rewrite the local one through the inverse of both
        // parents. The check goes through the matrix first, so a getter and setter that share the
        // same mistake cannot hide it.
        Assert.True(Vector3.Distance(target, Vector3.Transform(leaf.LocalPosition, middle.LocalToWorld)) < 1e-4f);
        Assert.True(Vector3.Distance(target, leaf.Position) < 1e-4f);
    }
}
