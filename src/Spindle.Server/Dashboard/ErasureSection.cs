/*
 * Appends the players' data section to the dashboard page: an export form, an erase form and a
 * table of past erasures. It only writes markup into the caller's builder; the forms are answered
 * by the export and erase handlers in DashboardEndpoints.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Spindle.Server.Storage;

namespace Spindle.Server.Dashboard;

/// <summary>The page's data rights: export or erase every row of an install or advertising id, and the audit of erasures.</summary>
internal static class ErasureSection
{
    public static void Write(StringBuilder html, IReadOnlyList<ErasureAudit> erasures, string formToken)
    {
        var inv = CultureInfo.InvariantCulture;
        html.Append("<h2 id=\"erasures\">Players' data</h2>");
        html.Append("<p>An install id (32 hex characters, from the game) or an advertising id: export its rows as JSON, or erase every row of it.</p>");
        // Export changes nothing, so it is a GET without a form token and the id travels in the
        // query string.
        html.Append("<form method=\"get\" action=\"/dashboard/export\" class=\"inline\"><label>Id <input type=\"text\" name=\"id\" id=\"export-id\" autocomplete=\"off\"></label> ")
            .Append("<button type=\"submit\" id=\"export\">Export</button></form>");
        // Erasing is a POST and carries the form token, without which the handler refuses it
        // before looking at the id.
        html.Append("<form method=\"post\" action=\"/dashboard/erase\" id=\"erase-form\">").Append(DashboardPage.Csrf(formToken))
            .Append("<p><label>Id <input type=\"text\" name=\"id\" id=\"erase-id\" autocomplete=\"off\"></label> ")
            .Append("<button type=\"submit\" id=\"erase\">Erase every row of this id</button></p></form>");
        html.Append("<table id=\"erasure-audit\"><tr><th>When (UTC)</th><th>Kind of id</th><th>Asked by</th><th>Rows removed</th></tr>");
        // Rows appear in the order the list is given in; an empty list leaves just the header row.
        foreach (var erasure in erasures)
        {
            html.Append(inv, $"<tr><td>{DateTimeOffset.FromUnixTimeMilliseconds(erasure.ErasedAtMs).ToString("yyyy-MM-dd HH:mm:ss", inv)}</td><td>{WebUtility.HtmlEncode(erasure.IdKind)}</td><td>{WebUtility.HtmlEncode(erasure.Source)}</td><td class=\"n\">{erasure.Rows}</td></tr>");
        }

        html.Append("</table>");
    }
}
