/*
 * Builds the dashboard's two HTML documents as strings: the login form and the main page. Both
 * open with Start, append their markup to the StringBuilder it returns and finish with End. Render
 * lays out the charts, the remote values, the VPN policy and the sign-out form itself, and passes
 * the same builder to the revenue, experiment and erasure sections in page order. Field names and
 * action values in the forms are a contract with the handlers that read them, so the two must
 * change together.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Spindle.Server.Endpoints;
using Spindle.Server.Storage;

namespace Spindle.Server.Dashboard;

/// <summary>The dashboard's HTML, written on the server: charts of what is stored, and the two editors.</summary>
internal static class DashboardPage
{
    /// <summary>
    /// Goes inline into the head, as the page's content policy allows inline styles but no
    /// stylesheet to be loaded. The classes are shared with the sections that append to the same
    /// builder, such as "n" for right-aligned numbers in the erasure table.
    /// </summary>
    private const string Style = """
        body{font-family:system-ui,sans-serif;margin:24px;max-width:980px;color:#1c2545;background:#f4f7fa}
        h1{font-size:22px}h2{font-size:17px;margin-top:32px}figure{margin:12px 0;background:#fff;padding:8px;border-radius:6px}
        figcaption{font-weight:600;margin-bottom:4px}table{border-collapse:collapse}td,th{padding:4px 8px;border-bottom:1px solid #dde}
        .error{color:#b00020;font-weight:600}.empty{color:#667}textarea{width:420px;height:80px}input[type=text],input[type=password]{width:320px}
        form.inline{display:inline}td.n{text-align:right;font-variant-numeric:tabular-nums}.verdict{background:#fff;padding:8px;border-left:4px solid #2f8cff}
        .experiment{background:#fff;padding:8px 12px;border-radius:6px;margin:12px 0}
        """;

    /// <summary>
    /// A null error leaves the message paragraph out altogether. The form carries no form token,
    /// since there is no session yet to derive one from.
    /// </summary>
    public static string Login(string? error)
    {
        var html = Start("Spindle kit server — sign in");
        html.Append("<h1>Spindle kit server</h1>");
        if (error is not null)
        {
            html.Append("<p class=\"error\" id=\"error\">").Append(WebUtility.HtmlEncode(error)).Append("</p>");
        }

        html.Append("<form method=\"post\" action=\"/dashboard/login\"><label>Studio token <input type=\"password\" name=\"token\" id=\"token\" autocomplete=\"off\" autofocus></label> ");
        html.Append("<button type=\"submit\" id=\"sign-in\">Sign in</button></form>");
        html.Append("<p>The token was printed once, when the server first started.</p>");
        return End(html);
    }

    /// <summary>
    /// Writes the main page from data already read; it queries nothing itself. The error, when
    /// there is one, is placed above the charts so that it is seen first after a rejected form.
    /// </summary>
    public static string Render(StudioFigures figures, IReadOnlyList<RemoteValue> values, VpnPolicy policy, IReadOnlyList<ErasureAudit> erasures, string formToken, string storeKind, string? error)
    {
        var data = figures.Dashboard;
        // Numbers and dates are formatted with the invariant culture, so the page reads the same
        // whatever the server's locale is.
        var inv = CultureInfo.InvariantCulture;
        var html = Start("Spindle kit server");
        html.Append("<h1>Spindle kit server</h1>");
        html.Append(inv, $"<p id=\"totals\">{data.StatsCount} stats requests stored in {WebUtility.HtmlEncode(storeKind)}; VPN checks: {data.VpnAccepted} accepted, {data.VpnRefused} refused.</p>");
        // A null time means that no figures exist yet and gets its own sentence; otherwise the
        // Unix milliseconds are shown as UTC, so 0 would read 1970-01-01 00:00:00.
        html.Append("<p id=\"updated\">").Append(data.UpdatedAtMs is { } updated
            ? "Figures last brought up to date " + DateTimeOffset.FromUnixTimeMilliseconds(updated).ToString("yyyy-MM-dd HH:mm:ss", inv) + " UTC; they take in each batch as it is stored."
            : "No figures yet: nothing has been stored.").Append("</p>");
        html.Append("<form method=\"post\" action=\"/dashboard/logout\" class=\"inline\">").Append(Csrf(formToken)).Append("<button type=\"submit\">Sign out</button></form>");
        if (error is not null)
        {
            html.Append("<p class=\"error\" id=\"error\">").Append(WebUtility.HtmlEncode(error)).Append("</p>");
        }

        html.Append("<h2>Scores (last 30 days, UTC)</h2>");
        // Means are rounded to one decimal, with ties going to the even digit: 2.25 is charted as
        // 2.2.
        SvgBarChart.Write(html, "scores-per-day", "Mean score per day", [.. data.ScoresPerDay.Select(d => (d.Day.ToString("yyyy-MM-dd", inv), Math.Round(d.Mean, 1)))], "#2f8cff");
        SvgBarChart.Write(html, "matches-per-day", "Matches per day", [.. data.ScoresPerDay.Select(d => (d.Day.ToString("yyyy-MM-dd", inv), (double)d.Matches))], "#12b8a6");
        // A bucket is labelled with its first and last score, both included: key 100 with a width
        // of 50 reads 100–149, and the next bucket starts at 150.
        SvgBarChart.Write(html, "score-distribution", "Score distribution", [.. data.ScoreBuckets.Select(b => (string.Create(inv, $"{b.Key}–{b.Key + data.BucketWidth - 1}"), (double)b.Count))], "#7b5cff");
        SvgBarChart.Write(html, "matches-per-app", "Matches per app", [.. data.MatchesPerApp.Select(a => (a.Key, (double)a.Count))], "#ff7a2f");

        html.Append("<h2>VPN checks</h2>");
        // With no checks at all the chart is given an empty list instead of two bars of zero.
        SvgBarChart.Write(html, "vpn-checks", "Accepted and refused", data.VpnAccepted + data.VpnRefused == 0 ? [] : [("accepted", data.VpnAccepted), ("refused", data.VpnRefused)], "#f2b705");

        html.Append("<h2>Events</h2>");
        SvgBarChart.Write(html, "events-per-name", "Events per name", [.. data.EventsPerName.Select(e => (e.Key, (double)e.Count))], "#ff2e7e");

        RevenueSection.Write(html, figures.Revenue);

        html.Append("<h2>Remote values</h2><table id=\"remote-values\"><tr><th>Key</th><th>Type</th><th>Value</th><th></th></tr>");
        foreach (var value in values)
        {
            // The stored JSON is turned back into the type name and plain text that the editor
            // below works with.
            var (type, text) = RemoteValues.Describe(value.Json);
            // Each row holds a small form of its own, with the key in a hidden field and its own
            // form token, so deleting needs no script. The key is encoded both as cell text and
            // inside the attribute, where a bare quote would end the value early.
            html.Append("<tr><td class=\"key\">").Append(WebUtility.HtmlEncode(value.Key)).Append("</td><td>").Append(type)
                .Append("</td><td class=\"value\">").Append(WebUtility.HtmlEncode(text)).Append("</td><td>")
                .Append("<form method=\"post\" action=\"/dashboard/remote-values\" class=\"inline\">").Append(Csrf(formToken))
                .Append("<input type=\"hidden\" name=\"action\" value=\"delete\"><input type=\"hidden\" name=\"key\" value=\"").Append(WebUtility.HtmlEncode(value.Key))
                .Append("\"><button type=\"submit\">Delete</button></form></td></tr>");
        }

        html.Append("</table>");
        html.Append("<form method=\"post\" action=\"/dashboard/remote-values\" id=\"remote-value-form\">").Append(Csrf(formToken))
            .Append("<input type=\"hidden\" name=\"action\" value=\"set\">")
            .Append("<p><label>Key <input type=\"text\" name=\"key\" id=\"remote-key\"></label></p>")
            .Append("<p><label>Type <select name=\"type\" id=\"remote-type\"><option value=\"text\">text</option><option value=\"number\">number</option><option value=\"bool\">bool</option></select></label></p>")
            .Append("<p><label>Value <input type=\"text\" name=\"value\" id=\"remote-value\"></label></p>")
            .Append("<button type=\"submit\" id=\"remote-save\">Save value</button></form>");

        ExperimentSection.Write(html, figures.Experiments, formToken);

        // The lists are joined with line feeds, which the policy handler splits again, so saving
        // without edits keeps the entries. Encoding stops an entry that contains a closing
        // textarea tag from breaking out of the field.
        html.Append("<h2>VPN policy</h2><form method=\"post\" action=\"/dashboard/vpn-policy\" id=\"vpn-form\">").Append(Csrf(formToken))
            .Append("<p><label><input type=\"checkbox\" name=\"acceptWithoutTunnel\" id=\"vpn-no-tunnel\"").Append(policy.AcceptWithoutTunnel ? " checked" : "")
            .Append("> Accept every player without a tunnel</label></p>")
            .Append("<p>With a tunnel, accept these advertising identifiers (one a line):<br><textarea name=\"allowedIds\" id=\"vpn-ids\">")
            .Append(WebUtility.HtmlEncode(string.Join('\n', policy.AllowedIds))).Append("</textarea></p>")
            .Append("<p>and these packages (one a line):<br><textarea name=\"allowedPackages\" id=\"vpn-packages\">")
            .Append(WebUtility.HtmlEncode(string.Join('\n', policy.AllowedPackages))).Append("</textarea></p>")
            .Append("<button type=\"submit\" id=\"vpn-save\">Save policy</button></form>");
        ErasureSection.Write(html, erasures, formToken);
        return End(html);
    }

    /// <summary>
    /// The hidden field each POST form for a signed-in user must contain. AuthoriseFormAsync reads
    /// it by the name "csrf" and answers 403 without it, so a new form has to include this call.
    /// </summary>
    internal static string Csrf(string formToken) => "<input type=\"hidden\" name=\"csrf\" value=\"" + formToken + "\">";

    /// <summary>
    /// Opens the document up to and including the body tag. The 16 * 1024 is only the builder's
    /// starting capacity in characters, which saves regrowing; longer pages still fit.
    /// </summary>
    private static StringBuilder Start(string title) =>
        new StringBuilder(16 * 1024).Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>")
            .Append(WebUtility.HtmlEncode(title)).Append("</title><style>").Append(Style).Append("</style></head><body>");

    /// <summary>
    /// Closes the document and makes the string, so it has to be the last call on the builder.
    /// </summary>
    private static string End(StringBuilder html) => html.Append("</body></html>").ToString();
}
