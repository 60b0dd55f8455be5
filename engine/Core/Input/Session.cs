using System.Globalization;
using System.Numerics;

namespace Chopline.Engine;

/// <summary>
/// A player's recorded session: the options that shape the run and every frame's timing and input.
/// The file is text, one entry a line, numbers in the invariant culture:
/// <code>
/// chopline-session 1                  format and version
/// options --seed 11 --ads fail        the command-line options the run depends on
/// frame DELTA REAL WIDTH HEIGHT P     a frame: unscaled seconds, real seconds since start, screen, paused 0 or 1
/// move X Y | down | up                the pointer's events of that frame, in order
/// key-down NAME | key-up NAME | close the keys' and the window's
/// end FRAMES                          the count of frames; a file without it was cut short
/// </code>
/// </summary>
public sealed class Session
{
    public const string FormatName = "chopline-session";
    public const int Version = 1;

    public Session(IReadOnlyList<string> options, IReadOnlyList<SessionFrame> frames)
    {
        Options = options;
        Frames = frames;
    }

    public IReadOnlyList<string> Options { get; }
    public IReadOnlyList<SessionFrame> Frames { get; }

    /// <summary>Reads a session file; a bad or cut-short file throws <see cref="InvalidDataException"/> with a one-line reason.</summary>
    public static Session Read(string path)
    {
        using var reader = new StreamReader(path);
        return Parse(reader, Path.GetFileName(path));
    }

    public static Session Parse(TextReader reader, string name)
    {
        var number = 0;
        string? Next() { number++; return reader.ReadLine(); }
        InvalidDataException Bad(string reason) => new($"{name} line {number}: {reason}");

        var first = Next() ?? throw new InvalidDataException($"{name} is empty, not a recorded session");
        var magic = first.Split(' ');
        if (magic.Length != 2 || magic[0] != FormatName)
        {
            throw new InvalidDataException($"{name} is not a recorded session (it should begin '{FormatName} {Version}')");
        }
        if (magic[1] != Version.ToString(CultureInfo.InvariantCulture))
        {
            throw new InvalidDataException($"{name} is a session of format version {magic[1]}; this game reads version {Version}");
        }
        var header = Next();
        if (header == null || !(header == "options" || header.StartsWith("options ", StringComparison.Ordinal)))
        {
            throw Bad("the options line is missing");
        }
        var options = header.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..];
        var frames = new List<SessionFrame>();
        List<InputEvent>? events = null;
        while (Next() is { } line)
        {
            var words = line.Split(' ');
            try
            {
                switch (words[0])
                {
                    case "frame" when words.Length == 6:
                        events = new List<InputEvent>();
                        frames.Add(new SessionFrame(Seconds(words[1]), Seconds(words[2]), Pixels(words[3]), Pixels(words[4]), Flag(words[5]), events));
                        break;
                    case "end" when words.Length == 2:
                        var count = int.Parse(words[1], NumberStyles.None, CultureInfo.InvariantCulture);
                        if (count != frames.Count)
                        {
                            throw Bad($"the end line counts {count} frames but the file holds {frames.Count}");
                        }
                        if (frames.Count == 0)
                        {
                            throw Bad("the session holds no frames");
                        }
                        if (Next() != null)
                        {
                            throw Bad("something follows the end line");
                        }
                        return new Session(options, frames);
                    default:
                        (events ?? throw Bad("an input event comes before the first frame")).Add(Event(words) ?? throw Bad($"unknown entry '{line}'"));
                        break;
                }
            }
            catch (FormatException)
            {
                throw Bad($"a number cannot be read in '{line}'");
            }
            catch (OverflowException)
            {
                throw Bad($"a number is out of range in '{line}'");
            }
        }
        throw new InvalidDataException($"{name} ends after {frames.Count} frames without its end line: the recording was cut short");
    }

    private static InputEvent? Event(string[] words) => (words[0], words.Length) switch
    {
        ("down", 1) => new InputEvent(InputEventKind.PointerDown),
        ("up", 1) => new InputEvent(InputEventKind.PointerUp),
        ("close", 1) => new InputEvent(InputEventKind.CloseRequested),
        ("move", 3) => new InputEvent(InputEventKind.PointerMove, Position: new Vector2(Coordinate(words[1]), Coordinate(words[2]))),
        ("key-down", 2) => KeyEvent(InputEventKind.KeyDown, words[1]),
        ("key-up", 2) => KeyEvent(InputEventKind.KeyUp, words[1]),
        _ => null,
    };

    private static InputEvent? KeyEvent(InputEventKind kind, string name) =>
        Array.IndexOf(Enum.GetNames<Key>(), name) is var i and >= 0 ? new InputEvent(kind, Enum.GetValues<Key>()[i]) : null;

    private static float Seconds(string text)
    {
        var value = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return float.IsFinite(value) && value >= 0f ? value : throw new FormatException();
    }

    private static float Coordinate(string text)
    {
        var value = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return float.IsFinite(value) ? value : throw new FormatException();
    }

    private static int Pixels(string text)
    {
        var value = int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        return value > 0 ? value : throw new FormatException();
    }

    private static bool Flag(string text) => text switch
    {
        "0" => false,
        "1" => true,
        _ => throw new FormatException(),
    };
}
