using System.Globalization;
using Spindle.Server.Storage;

namespace Spindle.Server.Dashboard;

/// <summary>
/// Advert revenue (USD) as the page and summary.json show it. eCPM is revenue per thousand impressions;
/// ARPDAU is revenue over the day's players (distinct installs that sent an event that day). Over several
/// days, a format's, unit's or network's ARPDAU is its revenue over the sum of the days' players.
/// </summary>
public sealed record RevenueReport(
    double Revenue,
    long Impressions,
    double Ecpm,
    long PlayerDays,
    double Arpdau,
    IReadOnlyList<RevenueDayRow> Days,
    IReadOnlyList<RevenueRow> Formats,
    IReadOnlyList<RevenueRow> Units,
    IReadOnlyList<RevenueRow> Networks)
{
    public static RevenueReport From(RevenueData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var playerDays = data.Days.Sum(d => d.Players);
        var revenue = data.Days.Sum(d => d.Revenue);
        var impressions = data.Days.Sum(d => d.Impressions);
        RevenueRow Row(RevenueOf of) => new(of.Key, of.Revenue, of.Impressions, EcpmOf(of.Revenue, of.Impressions), PerPlayer(of.Revenue, playerDays));
        return new RevenueReport(
            revenue,
            impressions,
            EcpmOf(revenue, impressions),
            playerDays,
            PerPlayer(revenue, playerDays),
            [.. data.Days.Select(d => new RevenueDayRow(DayText(d.Day), d.Revenue, d.Impressions, EcpmOf(d.Revenue, d.Impressions), d.Players, PerPlayer(d.Revenue, d.Players)))],
            [.. data.Formats.Select(Row)],
            [.. data.Units.Select(Row)],
            [.. data.Networks.Select(Row)]);
    }

    private static double EcpmOf(double revenue, long impressions) => impressions == 0 ? 0 : revenue * 1000 / impressions;

    private static double PerPlayer(double revenue, long players) => players == 0 ? 0 : revenue / players;

    private static string DayText(long day) => DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

/// <summary>One UTC day's revenue; <see cref="Players"/> is the day's distinct installs.</summary>
public sealed record RevenueDayRow(string Day, double Revenue, long Impressions, double Ecpm, long Players, double Arpdau);

/// <summary>One format, unit or network over the window.</summary>
public sealed record RevenueRow(string Key, double Revenue, long Impressions, double Ecpm, double Arpdau);
