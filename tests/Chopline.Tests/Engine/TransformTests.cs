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
        var expected = Matrix4x4.CreateScale(transform.LocalScale) * Matrix4x4.CreateFromQuaternion(transform.LocalRotation)
            * Matrix4x4.CreateTranslation(transform.LocalPosition);
        var point = new Vector3(0.7f, -1.1f, 2.3f);
        Assert.True(Vector3.Distance(Vector3.Transform(point, expected), Vector3.Transform(point, transform.LocalMatrix)) < 1e-4f);
    }
}
