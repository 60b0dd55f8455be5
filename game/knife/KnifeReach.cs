using System.Buffers;

namespace Chopline.Game;

/// <summary>
/// The slices and obstacles a stroke tests, in the order they joined. It keeps the rules of a channel
/// (a join appends, a leave removes the latest matching join, a stroke reaches those that were in reach
/// when it began) without the invocation list a static event rebuilds on every join and leave, which a
/// hundred short-lived slices made the largest allocation of a frame.
/// </summary>
public static class KnifeReach
{
    private static readonly List<IStrokeTarget> Targets = new();

    public static int Count => Targets.Count;

    public static void Join(IStrokeTarget target) => Targets.Add(target);

    public static void Leave(IStrokeTarget target)
    {
        var index = Targets.LastIndexOf(target);
        if (index >= 0)
        {
            Targets.RemoveAt(index);
        }
    }

    /// <summary>Tests one stroke against every target; a cut may change the level state before the next target tests it.</summary>
    public static void Stroke(float knifeZPosition)
    {
        var count = Targets.Count;
        if (count == 0)
        {
            return;
        }
        // A copy, since Targets join and leave during the stroke; rented, so a stroke allocates nothing.
        var reached = ArrayPool<IStrokeTarget>.Shared.Rent(count);
        Targets.CopyTo(reached);
        try
        {
            for (var i = 0; i < count; i++)
            {
                reached[i].OnKnifeDown(knifeZPosition);
            }
        }
        finally
        {
            Array.Clear(reached, 0, count);
            ArrayPool<IStrokeTarget>.Shared.Return(reached);
        }
    }
}
