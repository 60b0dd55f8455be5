/*
 * Builds a bar chart as one SVG string: title, axis and maximum first, then the bars group by
 * group, then the legend. Numbers are formatted with the invariant culture, since a decimal comma
 * would break the attributes, and caller texts are HTML-encoded.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Chopline.Collector;

/// <summary>A grouped bar chart drawn as inline SVG by the server: one group per label, one bar per series.</summary>
public static class SvgChart
{
    private static readonly string[] Colours = { "#2f6fb3", "#3a9a5b", "#d0573a", "#c99a1c", "#7a55b0", "#3aa6a6" };

    private const double Width = 900, Height = 220, Left = 50, Bottom = 40, Top = 24;

    public static string Bars(string title, IReadOnlyList<string> labels, IReadOnlyList<(string Name, IReadOnlyList<double> Values)> series)
    {
        
        // At least 1, so the division below never meets zero when there are no values or all are
        // 0.
        var max = Math.Max(1, series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max());
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg class=\"chart\" role=\"img\" viewBox=\"0 0 {Width} {Height}\" width=\"{Width}\" height=\"{Height}\"><title>{WebUtility.HtmlEncode(title)}</title>");
        var plotHeight = Height - Bottom - Top;
        svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{Left}\" y1=\"{Height - Bottom}\" x2=\"{Width}\" y2=\"{Height - Bottom}\" stroke=\"#888\"/>");
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left - 6}\" y=\"{Top + 4}\" text-anchor=\"end\" font-size=\"11\">{max:0.##}</text>");
        var group = labels.Count == 0 ? 0 : (Width - Left) / labels.Count;
        // Bars share 80% of the group, leaving a tenth free on each side. Ten labels and two
        // series give groups of 85 and bars of 34, the first at x = 58.5.
        var bar = series.Count == 0 ? 0 : Math.Max(1, group * 0.8 / series.Count);
        // Thins the labels under the axis: 100 labels give a step of 5, so 20 are written.
        var step = Math.Max(1, labels.Count / 20);
        for (var i = 0; i < labels.Count; i++)
        {
            for (var s = 0; s < series.Count; s++)
            {
                // Every series needs a value for each label, or this index throws.
                var value = series[s].Values[i];
                // SVG's y grows downwards, so a bar starts at the axis minus its height: half of
                // max gives 78 of the 156 units and y = 102.
                var h = value / max * plotHeight;
                var x = Left + i * group + group * 0.1 + s * bar;
                svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x:0.#}\" y=\"{Height - Bottom - h:0.#}\" width=\"{bar:0.#}\" height=\"{h:0.#}\" fill=\"{Colours[s % Colours.Length]}\"><title>{WebUtility.HtmlEncode(series[s].Name)} {WebUtility.HtmlEncode(labels[i])}: {value:0.##}</title></rect>");
            }
            if (i % step == 0)
            {
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left + (i + 0.5) * group:0.#}\" y=\"{Height - Bottom + 14}\" text-anchor=\"middle\" font-size=\"11\">{WebUtility.HtmlEncode(labels[i])}</text>");
            }
        }
        for (var s = 0; s < series.Count; s++)
        {
            svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{Left + s * 210}\" y=\"{Height - 14}\" width=\"10\" height=\"10\" fill=\"{Colours[s % Colours.Length]}\"/><text x=\"{Left + s * 210 + 14}\" y=\"{Height - 5}\" font-size=\"11\">{WebUtility.HtmlEncode(series[s].Name)}</text>");
        }
        return svg.Append("</svg>").ToString();
    }
}
