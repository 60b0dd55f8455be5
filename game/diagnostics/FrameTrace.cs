using System.Globalization;
using Chopline.Engine;
using Chopline.Engine.Physics;

namespace Chopline.Game;

/// <summary>
/// Writes one line per frame: the frame, the level state, the score, the knife's blows so far and whether
/// it may start a stroke (1 or 0), and the scene's digest. Two runs with the same options write the same
/// file; the first line that differs is where they part. Each line is on disk when written, so a test can
/// follow a window's run frame by frame.
/// </summary>
public sealed class FrameTrace : IDisposable
{
    private readonly StreamWriter writer;

    public FrameTrace(string path) => writer = new StreamWriter(path) { AutoFlush = true };

    public void Write(Scene scene, long frame)
    {
        var state = GameManager.instance?.levelState.ToString() ?? "-";
        var score = ScoreManager.instance?.score ?? 0;
        var knife = scene.FindComponent<KnifeController>();
        var ready = knife?.canSlice == true ? 1 : 0;
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame} {state} {score} {knife?.Blows ?? 0} {ready} {SceneDigest.Of(scene):x16}"));
    }

    public void Dispose() => writer.Dispose();
}
