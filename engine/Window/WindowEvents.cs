using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Chopline.Engine;

/// <summary>
/// The window layer's own button and key events, in the order they came. raylib compares button and
/// key states once a frame, so a press and release within one frame (a touchpad tap, a quick key tap)
/// never shows there. Its windowing library is linked in without exported symbols, so the window's
/// mouse-button and key callbacks are found in the window record by their shape and wrapped: each event
/// is queued and then handed on to raylib unchanged.
/// </summary>
internal static unsafe class WindowEvents
{
    private const int Release = 0;
    private const int Press = 1;
    // The window record is a few kilobytes; the callbacks sit well inside the first eight.
    private const int ScanBytes = 8192;

    private const int LeftButton = 0;

    /// <summary>The events of the left button and of the keys the game knows, waiting for the next frames.</summary>
    public static readonly InputEventQueue Events = new();

    private static Dictionary<int, Key> keyCodes = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> raylibKey;

    public static bool IsHooked { get; private set; }

    /// <summary>Wraps the callbacks of this window; false (and nothing changed) when their place cannot be told for sure.</summary>
    public static bool Hook(nint window, IReadOnlyDictionary<int, Key> keys, out string reason)
    {
        keyCodes = new Dictionary<int, Key>(keys);
        reason = "";
        if (IsHooked)
        {
            return true;
        }
        var maps = ReadMaps();
        var code = maps.Where(m => m.Path.Contains("raylib", StringComparison.Ordinal) && m.Executable).ToArray();
        if (code.Length == 0 || !maps.Any(m => m.Readable && m.Start <= window && window + ScanBytes <= m.End))
        {
            reason = "the window record or raylib's code could not be found in memory";
            return false;
        }
        bool InCode(nint p) => code.Any(m => p >= m.Start && p < m.End);
        var slots = (nint*)window;
        var found = -1;
        // The tail of the callback table: mouse button, cursor position, cursor enter, scroll, key, char
        // (all set by raylib), char-with-modifiers (never set), drop (set).
        for (var i = 0; i + 8 <= ScanBytes / sizeof(nint); i++)
        {
            var shape = true;
            for (var j = 0; j < 6 && shape; j++)
            {
                shape = InCode(slots[i + j]);
            }
            if (shape && slots[i + 6] == 0 && InCode(slots[i + 7]))
            {
                if (found >= 0)
                {
                    reason = "the window's callback table is ambiguous";
                    return false;
                }
                found = i;
            }
        }
        if (found < 0)
        {
            reason = "the window's callback table was not found";
            return false;
        }
        raylibButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)slots[found];
        raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)slots[found + 4];
        slots[found] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
        slots[found + 4] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
        IsHooked = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action is Press or Release)
        {
            Events.PointerEvent(action == Press);
        }
        raylibButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // Repeats of a held key are not new presses.
        if (action is Press or Release && keyCodes.TryGetValue(key, out var known))
        {
            Events.KeyEvent(known, action == Press);
        }
        raylibKey(window, key, scancode, action, mods);
    }

    private readonly record struct Mapping(nint Start, nint End, bool Readable, bool Executable, string Path);

    private static List<Mapping> ReadMaps()
    {
        var maps = new List<Mapping>();
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var range = parts[0].Split('-');
                maps.Add(new Mapping(
                    (nint)long.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    (nint)long.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    parts[1][0] == 'r',
                    parts[1][2] == 'x',
                    parts.Length > 5 ? parts[5] : ""));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            maps.Clear();
        }
        return maps;
    }
}
