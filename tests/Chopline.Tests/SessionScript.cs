using System.Globalization;
using System.Text;

namespace Chopline.Tests;

/// <summary>
/// A session file written by a test: 60 Hz frames of a fixed window size with input events at chosen frames.
/// Replayed headless it tells at which frame things happen; replayed in a window it shows them the same.
/// </summary>
public sealed class SessionScript
{
    private readonly SortedDictionary<int, List<string>> events = new();
    private readonly string options;
    private readonly int width;
    private readonly int height;

    public SessionScript(string options, int width = 540, int height = 960)
    {
        this.options = options;
        this.width = width;
        this.height = height;
    }

    /// <summary>Reference units (1080×1920) to this window's pixels, for a window of the reference's shape.</summary>
    public (float X, float Y) At(float x, float y) => (x * width / 1080f, y * height / 1920f);

    public SessionScript On(int frame, params string[] lines)
    {
        if (!events.TryGetValue(frame, out var list))
        {
            events[frame] = list = new List<string>();
        }
        list.AddRange(lines);
        return this;
    }

    public SessionScript Press(int frame, (float X, float Y) at) =>
        On(frame, string.Create(CultureInfo.InvariantCulture, $"move {at.X} {at.Y}"), "down");

    public SessionScript Click(int frame, (float X, float Y) at) => Press(frame, at).On(frame + 1, "up");

    public string Write(string path, int frames)
    {
        var text = new StringBuilder("chopline-session 1\noptions ").Append(options).Append('\n');
        for (var i = 1; i <= frames; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"frame 0.016666668 {i / 60f:R} {width} {height} 0\n");
            if (events.TryGetValue(i, out var list))
            {
                foreach (var line in list)
                {
                    text.Append(line).Append('\n');
                }
            }
        }
        File.WriteAllText(path, text.Append(CultureInfo.InvariantCulture, $"end {frames}\n").ToString());
        return path;
    }
}
