using System.Globalization;
using System.Text;

namespace Chopline.Engine;

/// <summary>A line of text aligned in its rectangle, in the interface's TrueType font.</summary>
public sealed class UIText : UIGraphic
{
    // Null while a number shown by ShowNumber has not been asked for as text.
    private string? shownText = string.Empty;
    private int shownNumber;
    // The line as the window draws it: UTF-8 with a closing zero, kept from frame to frame.
    private byte[] utf8 = new byte[16];
    private int utf8Length;
    private bool utf8Stale;

    /// <summary>Height of the type in reference units.</summary>
    public float fontSize = 60f;

    public TextAlign align = TextAlign.Center;

    /// <summary>A darker rim drawn around the letters, so text stays readable over the scene.</summary>
    public Rgba outlineColor = Rgba.Clear;

    /// <summary>Rim width in reference units; 0 draws none.</summary>
    public float outlineWidth;

    /// <summary>A shadow below the letters, in reference units; zero draws none.</summary>
    public float shadowOffset;

    public Rgba shadowColor = new(0, 0, 0, 90);

    public string text
    {
        get => shownText ??= shownNumber.ToString(CultureInfo.InvariantCulture);
        set
        {
            if (!ReferenceEquals(shownText, value))
            {
                shownText = value ?? string.Empty;
                utf8Stale = true;
            }
        }
    }

    /// <summary>
    /// The line as UTF-8 ending in a zero byte, as the window's text calls take it; encoded again only after
    /// the text changed. An empty line is the zero alone.
    /// </summary>
    public ReadOnlySpan<byte> Utf8
    {
        get
        {
            if (utf8Stale)
            {
                Fit(Encoding.UTF8.GetByteCount(shownText!));
                utf8Length = Encoding.UTF8.GetBytes(shownText, utf8);
                utf8[utf8Length] = 0;
                utf8Stale = false;
            }
            return utf8.AsSpan(0, utf8Length + 1);
        }
    }

    /// <summary>
    /// Shows a whole number in the invariant culture, as <c>text = value.ToString()</c> would, without making
    /// a string for it: a score changes with every slice.
    /// </summary>
    public void ShowNumber(int value)
    {
        if (shownText == null && shownNumber == value)
        {
            return;
        }
        Fit(11);
        value.TryFormat(utf8, out utf8Length, default, CultureInfo.InvariantCulture);
        utf8[utf8Length] = 0;
        utf8Stale = false;
        shownNumber = value;
        shownText = null;
    }

    private void Fit(int length)
    {
        if (utf8.Length < length + 1)
        {
            utf8 = new byte[Math.Max(length + 1, utf8.Length * 2)];
        }
    }
}
