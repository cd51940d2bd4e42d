/*
 * Turns a finished RevenueReport into HTML: a totals line, a daily chart and table, then one table
 * each for formats, units and networks. It computes no ratios itself; eCPM and ARPDAU arrive ready
 * in the report, and Money gives the amounts in the text and tables one format. The three
 * breakdowns share Rows.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Spindle.Server.Dashboard;

/// <summary>The page's revenue: a chart and a table per day, and tables per format, unit and network.</summary>
internal static class RevenueSection
{
    public static void Write(StringBuilder html, RevenueReport revenue)
    {
        var inv = CultureInfo.InvariantCulture;
        // The 30 days are fixed text here, while the period actually read comes from
        // StudioFigures.Window, so the two must change together.
        html.Append("<h2>Advert revenue (last 30 days, UTC, USD)</h2>");
        html.Append(inv, $"<p id=\"revenue-totals\">{Money(revenue.Revenue)} from {revenue.Impressions} impressions; eCPM {Money(revenue.Ecpm)}; ARPDAU {Money(revenue.Arpdau)} over {revenue.PlayerDays} player-days.</p>");
        // The chart and the table below take the days in the report's order, so bars and rows
        // correspond.
        SvgBarChart.Write(html, "revenue-per-day", "Revenue per day", [.. revenue.Days.Select(d => (d.Day, Math.Round(d.Revenue, 4)))], "#0f9d58");
        html.Append("<table id=\"revenue-days\"><tr><th>Day</th><th>Revenue</th><th>Impressions</th><th>eCPM</th><th>Players</th><th>ARPDAU</th></tr>");
        foreach (var day in revenue.Days)
        {
            html.Append(inv, $"<tr><td>{day.Day}</td><td class=\"n\">{Money(day.Revenue)}</td><td class=\"n\">{day.Impressions}</td><td class=\"n\">{Money(day.Ecpm)}</td><td class=\"n\">{day.Players}</td><td class=\"n\">{Money(day.Arpdau)}</td></tr>");
        }

        html.Append("</table>");
        Rows(html, "revenue-formats", "Format", revenue.Formats);
        Rows(html, "revenue-units", "Unit", revenue.Units);
        Rows(html, "revenue-networks", "Network", revenue.Networks);
    }

    /// <summary>
    /// The word in what is the column heading as given and is lowercased for the title, so "Format"
    /// yields "Per format". It and id are written as they stand; callers pass literals.
    /// </summary>
    private static void Rows(StringBuilder html, string id, string what, IReadOnlyList<RevenueRow> rows)
    {
        var inv = CultureInfo.InvariantCulture;
        html.Append(inv, $"<h3>Per {what.ToLowerInvariant()}</h3><table id=\"{id}\"><tr><th>{what}</th><th>Revenue</th><th>Impressions</th><th>eCPM</th><th>ARPDAU</th></tr>");
        foreach (var row in rows)
        {
            // Only the key is free text, so it alone is encoded; the other cells are formatted
            // numbers.
            html.Append("<tr><td class=\"key\">").Append(WebUtility.HtmlEncode(row.Key)).Append(inv, $"</td><td class=\"n\">{Money(row.Revenue)}</td><td class=\"n\">{row.Impressions}</td><td class=\"n\">{Money(row.Ecpm)}</td><td class=\"n\">{Money(row.Arpdau)}</td></tr>");
        }

        html.Append("</table>");
    }

    // Four decimals: an impression earns fractions of a cent, so whole cents would show most days as 0.
    internal static string Money(double usd) => "$" + usd.ToString("0.0000", CultureInfo.InvariantCulture);
}
