/*
 * Checks that a label's two ways of being set, by text and by number, agree in both the bytes it
 * draws and the string it reads back.
 */
using System.Globalization;
using System.Text;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class UITextTests
{
    private static string Drawn(UIText label)
    {
        // The bytes must end in a zero, which is cut off before decoding; an empty label is
        // therefore that single zero.
        var line = label.Utf8;
        Assert.Equal(0, line[^1]);
        return Encoding.UTF8.GetString(line[..^1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-42)]
    [InlineData(1234567890)]
    [InlineData(int.MinValue)]
    public void ANumberIsShownAndReadAsItsInvariantText(int value)
    {
        // Starting from a longer line shows up any old bytes left behind the shorter number.
        var label = new UIText { text = "a longer line before it" };
        label.ShowNumber(value);
        var expected = value.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(expected, Drawn(label));
        Assert.Equal(expected, label.text);
    }

    [Fact]
    public void TextAndNumbersReplaceEachOther()
    {
        var label = new UIText();
        Assert.Equal(string.Empty, Drawn(label));
        label.ShowNumber(99);
        label.text = "große Käse";
        Assert.Equal("große Käse", Drawn(label));
        // The same 99 again, after a text: skipping it as unchanged would leave "große Käse"
        // drawn.
        label.ShowNumber(99);
        Assert.Equal("99", Drawn(label));
        // A number read as text once, then shown again, is not taken for the text it was.
        _ = label.text;
        label.ShowNumber(100);
        Assert.Equal("100", label.text);
        Assert.Equal("100", Drawn(label));
        label.text = string.Empty;
        Assert.Equal(string.Empty, Drawn(label));
        Assert.Equal(string.Empty, label.text);
    }
}
