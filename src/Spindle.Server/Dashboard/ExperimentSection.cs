/*
 * Appends the dashboard's experiment HTML to the caller's StringBuilder. Write walks the reports,
 * giving each a block with its state sentence, a table of variants, the verdicts and the buttons
 * its state allows, then ends with one form for defining a new experiment. Describe and Cell only
 * build strings, while Controls appends to the same builder, so the order of calls is the order on
 * the page. The buttons and the define form post to the same address, and a hidden action field
 * tells them apart.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Spindle.Server.Experiments;
using Spindle.Server.Storage;

namespace Spindle.Server.Dashboard;

/// <summary>The page's experiments: each one's variants with their figures and intervals, the verdicts, the controls, and the form to define one.</summary>
internal static class ExperimentSection
{
    public static void Write(StringBuilder html, IReadOnlyList<ExperimentReport> experiments, string formToken)
    {
        var inv = CultureInfo.InvariantCulture;
        html.Append("<h2 id=\"experiments\">Experiments</h2>");
        foreach (var experiment in experiments)
        {
            // Encoded once and used both inside the quoted id attribute and as heading text;
            // HtmlEncode escapes quotes as well as angle brackets, so one form serves both places.
            var name = WebUtility.HtmlEncode(experiment.Name);
            html.Append(inv, $"<div class=\"experiment\" id=\"experiment-{name}\"><h3>{name}</h3><p class=\"state\">{WebUtility.HtmlEncode(Describe(experiment))}</p>");
            // The header has nine columns, and the row below must append its cells in the same
            // order, since nothing but position links a figure to its heading.
            html.Append("<table class=\"variants\"><tr><th>Variant</th><th>Values</th><th>Installs</th><th>Matches per install per day</th><th>Mean score</th><th>Revenue per install</th><th>eCPM</th><th>Day-1 return</th><th>Day-7 return</th></tr>");
            foreach (var variant in experiment.Variants)
            {
                // A variant without values of its own is described in words rather than left as a
                // blank cell. The joined text is raw here and is encoded when it is appended.
                var values = variant.Values.Count == 0 ? "the plain values" : string.Join(", ", variant.Values.Select(v => v.Key + " = " + v.Value));
                html.Append(inv, $"<tr data-variant=\"{variant.Name}\"><td>{variant.Name}</td><td>{WebUtility.HtmlEncode(values)}</td><td class=\"n installs\">{variant.Installs}</td>")
                    .Append(Cell(variant.MatchesPerInstallDay, "0.00", 1)).Append(Cell(variant.MeanScore, "0.0", 1)).Append(Cell(variant.RevenuePerInstall, "0.0000", 1, "$"))
                    .Append(Cell(variant.Ecpm, "0.000", 1, "$")).Append(Cell(variant.Day1Return, "0.0", 100, "", " %")).Append(Cell(variant.Day7Return, "0.0", 100, "", " %")).Append("</tr>");
            }

            html.Append("</table>");
            foreach (var comparison in experiment.Comparisons)
            {
                html.Append(inv, $"<p class=\"verdict\" data-variant=\"{comparison.Variant}\">").Append(WebUtility.HtmlEncode(comparison.Verdict)).Append("</p>");
            }

            Controls(html, experiment, formToken);
            html.Append("</div>");
        }

        // Written once, after the loop, so it appears even when there are no experiments.
        html.Append("<h3>Define an experiment</h3><form method=\"post\" action=\"/dashboard/experiments\" id=\"experiment-form\">").Append(DashboardPage.Csrf(formToken))
            .Append("<input type=\"hidden\" name=\"action\" value=\"define\">")
            .Append("<p><label>Name (a-z, 0-9, _ and -) <input type=\"text\" name=\"name\" id=\"experiment-name\"></label></p>")
            .Append("<p><label>Share of installs in it (%) <input type=\"text\" name=\"share\" id=\"experiment-share\" value=\"100\"></label> ")
            .Append("<label>Variants <select name=\"variants\" id=\"experiment-variants\"><option>2</option><option>3</option><option>4</option></select></label></p>")
            .Append("<p>Each variant's remote values, one <code>key = value</code> a line; A is the control and keeps the plain values where it sets none.</p>");
        // A box is written for each name in VariantNames, whatever number is picked in the select.
        // The field name is built from the variant's name, for example values_A, so the code that
        // reads the post depends on this pattern.
        foreach (var variant in ExperimentAssignment.VariantNames)
        {
            html.Append(inv, $"<p><label>{variant}<br><textarea name=\"values_{variant}\" id=\"experiment-values-{variant}\"></textarea></label></p>");
        }

        html.Append("<button type=\"submit\" id=\"experiment-define\">Define experiment</button></form>");
    }

    /// <summary>
    /// Which buttons appear depends on the state: Defined gives start; Running gives stop and
    /// rollout; Stopped gives start and rollout; RolledOut gives none.
    /// </summary>
    private static void Controls(StringBuilder html, ExperimentReport experiment, string formToken)
    {
        var name = WebUtility.HtmlEncode(experiment.Name);
        // Writes a separate form per button, each with its own anti-forgery field. The action
        // string serves as both the posted value and the button's class, and extra goes inside the
        // form so that its input is posted along with the action.
        void Button(string action, string label, string extra = "") =>
            html.Append("<form method=\"post\" action=\"/dashboard/experiments\" class=\"inline\">").Append(DashboardPage.Csrf(formToken))
                .Append("<input type=\"hidden\" name=\"name\" value=\"").Append(name).Append("\"><input type=\"hidden\" name=\"action\" value=\"").Append(action).Append("\">")
                .Append(extra).Append("<button type=\"submit\" class=\"").Append(action).Append("\">").Append(label).Append("</button></form> ");

        if (experiment.State is Experiment.Defined or Experiment.Stopped)
        {
            Button("start", "Start");
        }

        if (experiment.State == Experiment.Running)
        {
            Button("stop", "Stop");
        }

        if (experiment.State is Experiment.Running or Experiment.Stopped)
        {
            var options = string.Concat(experiment.Variants.Select(v => $"<option>{v.Name}</option>"));
            Button("rollout", "Roll out to everyone", $"<select name=\"variant\" class=\"rollout-variant\">{options}</select> ");
        }
    }

    /// <summary>
    /// Returns plain text, which Write encodes, so markup added here would show up literally.
    /// </summary>
    private static string Describe(ExperimentReport experiment)
    {
        // The percent sign in the format multiplies by 100, so Share is a fraction: 0.125 becomes
        // "12.5%" and 1 becomes "100%". The define form, in contrast, asks for a percentage.
        var share = experiment.Share.ToString("0.##%", CultureInfo.InvariantCulture);
        return experiment.State switch
        {
            Experiment.Running => $"Running since {experiment.StartedAt} on {share} of installs.",
            Experiment.Stopped => $"Stopped on {experiment.EndedAt}; every install has the plain values.",
            Experiment.RolledOut => $"Ended {experiment.EndedAt}: variant {experiment.RolledOutVariant} rolled out to everyone.",
            _ => $"Defined, not started; {share} of installs will be in it.",
        };
    }

    /// <summary>
    /// Formats one figure as a table cell, with its interval in small print below. Scale turns a
    /// stored fraction into a percentage: 0.4213 with scale 100, format "0.0" and suffix " %" gives
    /// "42.1 %".
    /// </summary>
    private static string Cell(Estimate? estimate, string format, double scale, string prefix = "", string suffix = "")
    {
        // No estimate shows as a dash, which keeps it distinct from a measured zero.
        if (estimate is null)
        {
            return "<td class=\"n\">–</td>";
        }

        var inv = CultureInfo.InvariantCulture;
        var value = prefix + (estimate.Value * scale).ToString(format, inv) + suffix;
        // The interval needs both bounds and is left out if either is null. The bounds get the
        // same scale, format and prefix as the value but not the suffix, so 0.38 and 0.46 read
        // "38.0 to 46.0" under a percentage.
        var interval = estimate.Low is { } low && estimate.High is { } high
            ? $"<br><small>{prefix}{(low * scale).ToString(format, inv)} to {prefix}{(high * scale).ToString(format, inv)}</small>"
            : "";
        return $"<td class=\"n\">{value}{interval}</td>";
    }
}
