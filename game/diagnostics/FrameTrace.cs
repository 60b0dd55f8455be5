using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// Writes one line per frame: the frame, the level state, the score and the scene's digest.
/// Two runs with the same options write the same file; the first line that differs is where they part.
/// </summary>
public sealed class FrameTrace : IDisposable
{
    private readonly StreamWriter writer;

    public FrameTrace(string path) => writer = new StreamWriter(path);

    public void Write(Scene scene, long frame)
    {
        var state = GameManager.instance?.levelState.ToString() ?? "-";
        var score = ScoreManager.instance?.score ?? 0;
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame} {state} {score} {SceneDigest.Of(scene):x16}"));
    }

    public void Dispose() => writer.Dispose();
}
