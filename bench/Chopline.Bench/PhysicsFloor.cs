using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Chopline.Bench;

/// <summary>
/// The physics package's own cost of a step with one dynamic body and nothing else: the least any frame
/// with a flying piece can cost, since the package scans its whole table of candidate pairs every step.
/// </summary>
public static class PhysicsFloor
{
    /// <summary>Microseconds per step, over the given number of steps.</summary>
    public static double MicrosecondsPerStep(int steps)
    {
        using var world = new World();
        var body = world.CreateRigidBody();
        body.AddShape(new BoxShape(1f));
        body.Position = new JVector(0f, 10f, 0f);
        for (var i = 0; i < 200; i++)
        {
            world.Step(0.02f, multiThread: false);
        }
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++)
        {
            if (i % 200 == 0)
            {
                body.Position = new JVector(0f, 10f, 0f);
            }
            world.Step(0.02f, multiThread: false);
        }
        return clock.Elapsed.TotalMilliseconds * 1000.0 / steps;
    }
}
