using System.Globalization;
using System.Numerics;

namespace Chopline.Engine;

/// <summary>Writes a session file (see <see cref="Session"/>) frame by frame; the end line on dispose.</summary>
public sealed class SessionRecorder : IDisposable
{
    private readonly StreamWriter writer;
    private long frames;
    private Vector2 position;

    public SessionRecorder(string path, IEnumerable<string> options)
    {
        writer = new StreamWriter(path);
        writer.WriteLine($"{Session.FormatName} {Session.Version.ToString(CultureInfo.InvariantCulture)}");
        writer.WriteLine(string.Join(' ', options.Prepend("options")));
    }

    /// <summary>Writes the frame just run: call after the host's step.</summary>
    public void WriteFrame(Platform platform)
    {
        frames++;
        var time = platform.Time;
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame {time.UnscaledDeltaTime} {time.RealTimeSinceStartup} {platform.Screen.Width} {platform.Screen.Height} {(platform.Application.IsPaused ? 1 : 0)}"));
        foreach (var e in platform.Input.FrameEvents)
        {
            // The window reports where the pointer is every frame; only a change tells the replay anything.
            if (e.Kind == InputEventKind.PointerMove && e.Position == position)
            {
                continue;
            }
            writer.WriteLine(Line(e));
            if (e.Kind == InputEventKind.PointerMove)
            {
                position = e.Position;
            }
        }
    }

    private static string Line(InputEvent e) => e.Kind switch
    {
        InputEventKind.PointerDown => "down",
        InputEventKind.PointerUp => "up",
        InputEventKind.PointerMove => string.Create(CultureInfo.InvariantCulture, $"move {e.Position.X} {e.Position.Y}"),
        InputEventKind.KeyDown => $"key-down {e.Key}",
        InputEventKind.KeyUp => $"key-up {e.Key}",
        InputEventKind.CloseRequested => "close",
        _ => throw new ArgumentOutOfRangeException(nameof(e), e.Kind, "no such input event"),
    };

    public void Dispose()
    {
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"end {frames}"));
        writer.Dispose();
    }
}
