namespace Spindle.Server.Storage;

/// <summary>Advert revenue (USD) read from the figures per day: per day with the day's players, and per format, unit and network.</summary>
public sealed record RevenueData(
    IReadOnlyList<RevenueOfDay> Days,
    IReadOnlyList<RevenueOf> Formats,
    IReadOnlyList<RevenueOf> Units,
    IReadOnlyList<RevenueOf> Networks);

/// <summary>One UTC day: revenue, impressions, and the distinct installs that sent events (the day's players).</summary>
public sealed record RevenueOfDay(long Day, double Revenue, long Impressions, long Players);

/// <summary>One format, unit or network over the window.</summary>
public sealed record RevenueOf(string Key, double Revenue, long Impressions);
