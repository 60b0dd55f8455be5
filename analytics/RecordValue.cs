using System.Globalization;

namespace Tallowin.Analytics;

/// <summary>
/// A parameter value in the form a record holds it: a number (every numeric type as a double), a text
/// (an enumeration value as its member's name) or a bool; or nothing, for no value or a type records cannot hold.
/// </summary>
internal readonly struct RecordValue
{
    private readonly Form form;
    private readonly double number;
    private readonly string? text;

    private RecordValue(Form form, double number = 0, string? text = null)
    {
        this.form = form;
        this.number = number;
        this.text = text;
    }

    private enum Form
    {
        None,
        Unsupported,
        Number,
        // A 32-bit integer: written as its digits, as the general path writes the same number.
        Whole,
        Text,
        True,
        False,
    }

    public bool IsPresent => form > Form.Unsupported;

    public bool IsUnsupported => form == Form.Unsupported;

    public static RecordValue Of(int value) => new(Form.Whole, value);

    public static RecordValue Of(double value) => new(Form.Number, value);

    public static RecordValue Of(string? value) => value == null ? default : new(Form.Text, text: value);

    public static RecordValue Of(object? value) => value switch
    {
        int i => new(Form.Whole, i),
        // Rounded to the nearest double, as the parse of its digits would be.
        long l => new(Form.Number, l),
        // A double's shortest text parses back to the same double.
        double d => new(Form.Number, d),
        // Through the number's text, so a float 0.1 becomes the double 0.1, not 0.100000001490116.
        float or decimal => new(Form.Number, ThroughText((ISpanFormattable)value)),
        string s => new(Form.Text, text: s),
        Enum e => new(Form.Text, text: e.ToString()),
        bool b => new(b ? Form.True : Form.False),
        null => default,
        // The type's name is kept for the error line.
        _ => new(Form.Unsupported, text: value.GetType().ToString()),
    };

    /// <summary>The error line for a value whose type records cannot hold.</summary>
    public static string UnsupportedLine(string key, RecordValue value) =>
        "Analytics property : " + key + " has invalid type of: " + value.text;

    public JSONNode ToNode() => form switch
    {
        Form.Number or Form.Whole => new JSONNumber(number),
        Form.Text => new JSONString(text!),
        Form.True or Form.False => new JSONBool(form == Form.True),
        _ => throw new InvalidOperationException("a value that is not present has no node"),
    };

    /// <summary>Writes the compact text the value's node would write.</summary>
    public void WriteTo(RecordText record)
    {
        switch (form)
        {
            case Form.Number:
                record.AppendNumber(number);
                break;
            case Form.Whole:
                record.Append((int)number);
                break;
            case Form.Text:
                record.AppendString(text!);
                break;
            case Form.True or Form.False:
                record.Append(form == Form.True ? "true" : "false");
                break;
            default:
                throw new InvalidOperationException("a value that is not present has no text");
        }
    }

    // The text is made on the stack.
    private static double ThroughText(ISpanFormattable value)
    {
        Span<char> digits = stackalloc char[64];
        return value.TryFormat(digits, out var length, default, CultureInfo.InvariantCulture)
            && double.TryParse(digits[..length], NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
    }
}
