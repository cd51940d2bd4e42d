// The server under test runs on Kestrel; the clients that talk to it here read the real clock too.
#pragma warning disable RS0030
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;

namespace Spindle.Server.Tests;

/// <summary>Advert revenue from the stored impressions, per day, format, unit and network, on the page and in summary.json alike.</summary>
public sealed class RevenueTests
{
    private const string A = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    private const string B = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb";
    private const string C = "cccccccccccccccccccccccccccccccc";

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task Revenue_impressions_eCPM_and_ARPDAU_follow_the_stored_impressions_and_the_day_s_players(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        // Noon UTC keeps both days clear of midnight, so each one-day step of the clock lands
        // squarely in the neighbouring UTC day.
        var today = new DateTimeOffset(TimeProvider.System.GetUtcNow().Date, TimeSpan.Zero).AddHours(12);
        // The clock starts on the earlier day because FakeTimeProvider refuses to be set
        // backwards; the test can only move on from here.
        var clock = new FakeTimeProvider(today.AddDays(-1));
        await using var server = await ServerUnderTest.StartAsync(backend, time: clock);

        // Yesterday: A and B play; A sees two interstitials, B a rewarded advert, C nothing (C sends none).
        await PostAsync(server, A, Impression("INTER", "inter-1", "NetA", "0.01"), Impression("INTER", "inter-1", "NetB", "0.03"));
        // The second event carries no revenue. Every event in this test has the same fixed time in
        // its JSON, yet the rows asserted below fall on the clock's days, so the day comes from
        // the server's clock at receipt.
        await PostAsync(server, B, Impression("REWARDED", "rewarded-1", "NetA", "0.05"), "{\"name\":\"level_complete\",\"params\":{\"score\":\"9\"},\"time\":\"t\"}".Replace("\"t\"", "\"2026-12-25T10:00:00Z\"", StringComparison.Ordinal));

        // Today: three players, one impression; the revenues that do not read as revenue are stored but not counted.
        clock.SetUtcNow(today);
        // This and the quoted 0.004 further down are the only two impressions of the day that
        // count.
        await PostAsync(server, A, Impression("BANNER", "banner-1", "NetB", "0.001"));
        // A negative number, a text that is no number and a huge amount: none reaches the totals,
        // but B still counts as one of the day's players.
        await PostAsync(server, B, Impression("INTER", "inter-1", "NetA", "-1"), Impression("INTER", "inter-1", "NetA", "\"a lot\""), Impression("INTER", "inter-1", "NetA", "1e9"));
        // Written out by hand because Impression fixes the currency to USD. The 0.5 in EUR is left
        // out of the sums, while C still becomes the day's third player.
        await PostAsync(server, C, "{\"name\":\"ad_impression\",\"params\":{\"ad_source\":\"NetA\",\"ad_unit_name\":\"inter-1\",\"ad_format\":\"INTER\",\"value\":0.5,\"currency\":\"EUR\"},\"time\":\"2026-12-25T10:00:00Z\"}");
        // A number sent as a JSON string does count, and with null the request names no install.
        await PostAsync(server, null, Impression("INTER", "inter-1", "NetA", "\"0.004\""));

        var revenue = (await server.SummaryAsync(server.Token!)).GetProperty("revenue");
        var days = revenue.GetProperty("days").EnumerateArray().ToList();
        Assert.Equal([today.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)], days.Select(d => d.GetProperty("day").GetString()));
        // Revenue is 0.01 + 0.03 + 0.05 = 0.09 over 3 impressions, so eCPM is 0.09 / 3 * 1000 =
        // 30; A and B played, so ARPDAU is 0.09 / 2 = 0.045.
        AssertRow(days[0], 0.09, 3, 30, 2, 0.045);
        // The impression without an install id counts in the revenue, not among the players.
        AssertRow(days[1], 0.005, 2, 2.5, 3, 0.005 / 3);
        Assert.Equal(0.095, revenue.GetProperty("revenue").GetDouble(), 9);
        // A player counts once per day played: 2 yesterday plus 3 today. The overall ARPDAU
        // divides by this sum, 0.095 / 5 = 0.019, and is not the mean of the two daily figures.
        Assert.Equal(5, revenue.GetProperty("playerDays").GetInt64());
        Assert.Equal(0.019, revenue.GetProperty("arpdau").GetDouble(), 9);

        // Rounding to 9 places lets sums of doubles such as 0.01 + 0.03 + 0.004 equal the literals
        // exactly, as the dictionary comparison demands. ToDictionary throws on a repeated key, so
        // this also checks that each group has one row.
        static Dictionary<string, (double Revenue, long Impressions)> Group(JsonElement rows) =>
            rows.EnumerateArray().ToDictionary(r => r.GetProperty("key").GetString()!, r => (Math.Round(r.GetProperty("revenue").GetDouble(), 9), r.GetProperty("impressions").GetInt64()));
        Assert.Equal(new Dictionary<string, (double, long)> { ["INTER"] = (0.044, 3), ["REWARDED"] = (0.05, 1), ["BANNER"] = (0.001, 1) }, Group(revenue.GetProperty("formats")));
        Assert.Equal(new Dictionary<string, (double, long)> { ["inter-1"] = (0.044, 3), ["rewarded-1"] = (0.05, 1), ["banner-1"] = (0.001, 1) }, Group(revenue.GetProperty("units")));
        // NetA has 0.01 + 0.05 + 0.004 and NetB 0.03 + 0.001, so each of the three groupings adds
        // up to the same 0.095 and 5 impressions.
        Assert.Equal(new Dictionary<string, (double, long)> { ["NetA"] = (0.064, 3), ["NetB"] = (0.031, 2) }, Group(revenue.GetProperty("networks")));
        // A group's ARPDAU divides by all 5 player-days, not just by the players who saw that
        // format; B alone saw the rewarded advert.
        Assert.Equal(0.05 / 5, revenue.GetProperty("formats").EnumerateArray().Single(f => f.GetProperty("key").GetString() == "REWARDED").GetProperty("arpdau").GetDouble(), 9);

        // The page shows the same figures.
        var (cookie, _) = await server.SignInAsync(server.Token!);
        using var page = new HttpRequestMessage(HttpMethod.Get, "/dashboard");
        page.Headers.Add("Cookie", cookie);
        using var response = await server.Http.SendAsync(page);
        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains("$0.0950 from 5 impressions; eCPM $19.0000; ARPDAU $0.0190 over 5 player-days.", html, StringComparison.Ordinal);
        // Yesterday's row, its cells in the order revenue, impressions, eCPM, players, ARPDAU.
        Assert.Contains("<td class=\"n\">$0.0900</td><td class=\"n\">3</td><td class=\"n\">$30.0000</td><td class=\"n\">2</td><td class=\"n\">$0.0450</td>", html, StringComparison.Ordinal);

        // Erasures, before and after the past days' counts are kept, leave each day's players as they were.
        using (var erased = await InstallDataTests.SendAsync(server, HttpMethod.Post, "/dashboard/erase", server.Token, $"{{\"id\":\"{A}\"}}"))
        {
            Assert.Equal(HttpStatusCode.OK, erased.StatusCode);
        }

        // Two days on, both earlier days are past. The day in between has no events and gets no
        // row, which is why three counts are expected below and not four.
        clock.SetUtcNow(today.AddDays(2));
        // The erased id may send again, and counts as the new day's one player.
        await PostAsync(server, A, Impression("INTER", "inter-1", "NetA", "0.01"));
        async Task<long[]> PlayersAsync() =>
            [.. (await server.SummaryAsync(server.Token!)).GetProperty("revenue").GetProperty("days").EnumerateArray().Select(d => d.GetProperty("players").GetInt64())];
        // A's erasure has not lowered the 2 and the 3, although A was among the players of both
        // days.
        Assert.Equal(new long[] { 2, 3, 1 }, await PlayersAsync());
        using (var erased = await InstallDataTests.SendAsync(server, HttpMethod.Post, "/dashboard/erase", server.Token, $"{{\"id\":\"{B}\"}}"))
        {
            Assert.Equal(HttpStatusCode.OK, erased.StatusCode);
        }

        Assert.Equal(new long[] { 2, 3, 1 }, await PlayersAsync());
        // B's own day rows are gone, so the unchanged 2 and 3 cannot be a count over rows that
        // still name B.
        Assert.Empty(await StoreRows.QueryAsync(server, $"SELECT * FROM install_days WHERE install_id IN ('{B}')"));
    }

    /// <summary>
    /// Compares doubles to 9 decimal places, but eCPM only to 6 because it is a thousand times
    /// larger. Without a tolerance, a quotient such as 0.005 / 3 could fail on its last bits.
    /// </summary>
    private static void AssertRow(JsonElement row, double revenue, long impressions, double ecpm, long players, double arpdau)
    {
        Assert.Equal(revenue, row.GetProperty("revenue").GetDouble(), 9);
        Assert.Equal(impressions, row.GetProperty("impressions").GetInt64());
        Assert.Equal(ecpm, row.GetProperty("ecpm").GetDouble(), 6);
        Assert.Equal(players, row.GetProperty("players").GetInt64());
        Assert.Equal(arpdau, row.GetProperty("arpdau").GetDouble(), 9);
    }

    /// <summary>
    /// The value goes into the JSON as it stands, so the caller picks its type: 0.01 gives a
    /// number, while a text needs its own quotes. Nothing is escaped, so the other arguments must
    /// not hold quotes or backslashes.
    /// </summary>
    internal static string Impression(string format, string unit, string network, string value) =>
        $"{{\"name\":\"ad_impression\",\"params\":{{\"ad_platform\":\"MaxAds\",\"ad_source\":\"{network}\",\"ad_unit_name\":\"{unit}\",\"ad_format\":\"{format}\",\"value\":{value},\"currency\":\"USD\",\"precision\":\"publisher_defined\"}},\"time\":\"2026-12-25T10:00:00Z\"}}";

    /// <summary>
    /// Sends the events as one JSON array in one request. A null install leaves install_id out of
    /// the query altogether, which is not the same as sending it empty.
    /// </summary>
    private static async Task PostAsync(ServerUnderTest server, string? install, params string[] events)
    {
        var query = "/events?game_id=com.a" + (install is null ? "" : "&install_id=" + install);
        using var response = await server.Http.PostAsync(query, new StringContent("[" + string.Join(",", events) + "]", Encoding.UTF8, "application/json"));
        // OK is expected even for a batch whose revenue will not be counted.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}
