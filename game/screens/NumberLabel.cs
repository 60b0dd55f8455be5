using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Keeps a text label showing a number read from elsewhere; the text is rewritten only when the number changes.</summary>
public sealed class NumberLabel : Component, IFramePass
{
    private string prefix = string.Empty;
    private Func<int>? source;
    private int shown;
    private bool written;

    public void Show(string textBefore, Func<int> read)
    {
        prefix = textBefore;
        source = read;
        written = false;
    }

    protected override void OnActivate() => Refresh();

    public void OnFrame() => Refresh();

    private void Refresh()
    {
        var label = GetComponent<UIText>();
        if (source == null || label == null)
        {
            return;
        }
        var value = source();
        if (written && value == shown)
        {
            return;
        }
        shown = value;
        written = true;
        label.text = prefix + value.ToString(CultureInfo.InvariantCulture);
    }
}
