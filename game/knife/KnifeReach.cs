using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The slices and obstacles a stroke tests, in the order they joined: a channel a hundred short-lived slices join and leave.</summary>
public static class KnifeReach
{
    private static readonly Channel<IStrokeTarget> Targets = new();

    public static int Count => Targets.Count;

    public static void Join(IStrokeTarget target) => Targets.Join(target);

    public static void Leave(IStrokeTarget target) => Targets.Leave(target);

    /// <summary>Tests one stroke against every target; a cut may change the level state before the next target tests it.</summary>
    public static void Stroke(float knifeZPosition)
    {
        using var reached = Targets.Begin();
        foreach (var target in reached.Subscribers)
        {
            target.OnKnifeDown(knifeZPosition);
        }
    }
}
