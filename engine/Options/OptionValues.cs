using System.Globalization;

namespace Chopline.Engine.Options;

/// <summary>The readings of option values that several programs share; each refuses with <see cref="OptionValueException"/>.</summary>
public static class OptionValues
{
    /// <summary>A whole number from <paramref name="least"/> to <paramref name="most"/>, in digits (and a sign only where negatives are taken).</summary>
    public static long Whole(string text, long least, long most)
    {
        var style = least < 0 ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        return long.TryParse(text, style, CultureInfo.InvariantCulture, out var n) && n >= least && n <= most
            ? n
            : throw new OptionValueException();
    }

    /// <summary>A whole number from <paramref name="least"/> to <paramref name="most"/> that fits an int.</summary>
    public static int Whole(string text, int least, int most) => (int)Whole(text, (long)least, most);

    /// <summary>A number from <paramref name="least"/> to <paramref name="most"/>; not-a-number and the infinities are refused.</summary>
    public static double Number(string text, double least, double most) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n >= least && n <= most
            ? n
            : throw new OptionValueException();

    /// <summary>A day written as 2026-03-01.</summary>
    public static DateOnly Day(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day
            : throw new OptionValueException();
}
