/*
 * Writes a bar chart as an SVG figure, or a short notice when there are no bars. Bars are scaled
 * to the largest value and share the plot width equally, so any number of them fits the same fixed
 * frame.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Spindle.Server.Dashboard;

/// <summary>A bar chart as inline SVG: drawn by the browser, nothing fetched, each bar titled with its value.</summary>
internal static class SvgBarChart
{
    private const int Width = 640;
    private const int Height = 220;
    private const int Top = 12;
    private const int Bottom = 40;
    private const int Left = 48;

    /// <summary>
    /// Title and labels are encoded here, but id and colour go into attributes as given.
    /// </summary>
    public static void Write(StringBuilder html, string id, string title, IReadOnlyList<(string Label, double Value)> bars, string colour)
    {
        var inv = CultureInfo.InvariantCulture;
        html.Append("<figure><figcaption>").Append(WebUtility.HtmlEncode(title)).Append("</figcaption>");
        if (bars.Count == 0)
        {
            html.Append("<p class=\"empty\" id=\"").Append(id).Append("\">Nothing stored yet.</p></figure>");
            return;
        }

        // With no value above zero the scale falls back to 1, which avoids dividing by zero below.
        var max = bars.Max(b => b.Value);
        if (max <= 0)
        {
            max = 1;
        }

        var plotHeight = Height - Top - Bottom;
        // The 8 leaves a margin on the right: 640 - 48 - 8 = 584 units, so 30 bars get slots of
        // about 19.5 and bars of about 13.6.
        var slot = (Width - Left - 8) / (double)bars.Count;
        var barWidth = Math.Max(2, slot * 0.7);
        html.Append(inv, $"<svg id=\"{id}\" viewBox=\"0 0 {Width} {Height}\" width=\"{Width}\" height=\"{Height}\" role=\"img\" aria-label=\"{WebUtility.HtmlEncode(title)}\">");
        html.Append(inv, $"<line x1=\"{Left}\" y1=\"{Top + plotHeight}\" x2=\"{Width - 4}\" y2=\"{Top + plotHeight}\" stroke=\"#888\"/>");
        html.Append(inv, $"<text x=\"{Left - 6}\" y=\"{Top + 10}\" text-anchor=\"end\" font-size=\"11\">{FormatValue(max)}</text>");
        html.Append(inv, $"<text x=\"{Left - 6}\" y=\"{Top + plotHeight}\" text-anchor=\"end\" font-size=\"11\">0</text>");
        // Keeps to at most 12 labels: 30 bars give a step of 3, hence ten labels.
        var labelEvery = Math.Max(1, (int)Math.Ceiling(bars.Count / 12.0));
        for (var i = 0; i < bars.Count; i++)
        {
            var (label, value) = bars[i];
            var h = plotHeight * (value / max);
            var x = Left + (i * slot) + ((slot - barWidth) / 2);
            // SVG's y grows downwards, so a bar starts at the baseline minus its height.
            var y = Top + plotHeight - h;
            // The minimum height of 0.5 leaves a sliver for a zero value, which still carries its
            // title.
            html.Append(inv, $"<rect x=\"{x:F1}\" y=\"{y:F1}\" width=\"{barWidth:F1}\" height=\"{Math.Max(h, 0.5):F1}\" fill=\"{colour}\"><title>{WebUtility.HtmlEncode(label)}: {FormatValue(value)}</title></rect>");
            if (i % labelEvery == 0)
            {
                // Labels over 14 characters become 13 plus an ellipsis; the bar's title keeps the
                // full text.
                var shown = label.Length > 14 ? label[..13] + "…" : label;
                html.Append(inv, $"<text x=\"{x + (barWidth / 2):F1}\" y=\"{Top + plotHeight + 16}\" text-anchor=\"middle\" font-size=\"11\">{WebUtility.HtmlEncode(shown)}</text>");
            }
        }

        html.Append("</svg></figure>");
    }

    /// <summary>
    /// Whole numbers show without decimals and others with one: 3 gives "3", 2.46 gives "2.5".
    /// </summary>
    private static string FormatValue(double value) =>
        value == Math.Floor(value) ? value.ToString("0", CultureInfo.InvariantCulture) : value.ToString("0.0", CultureInfo.InvariantCulture);
}
