// The rate limiter runs on the real clock; the refusals' log on the test's.
#pragma warning disable RS0030
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Extensions.Time.Testing;

namespace Spindle.Server.Tests;

/// <summary>Bad input is refused with the right status and one log line, and nothing of it is stored.</summary>
public sealed class RefusalTests
{
    /// <summary>
    /// Has both game_id and gaid, so the missing-parameter rules do not apply; the padding alone
    /// takes it past 2100 characters.
    /// </summary>
    private static readonly string LongQuery = "/games/progress?game_id=com.spindle&gaid=&pad=" + new string('x', 2100);
    /// <summary>
    /// 70 events with 1000 characters each come to more than 70000 bytes, over the 64 KiB body
    /// limit of 65536. The count stays below 100, so it is the size rule that answers, with 413.
    /// </summary>
    private static readonly string BigBatch = "[" + string.Join(",", Enumerable.Repeat("{\"name\":\"e\",\"params\":{\"p\":\"" + new string('y', 1000) + "\"},\"time\":\"2026-12-25T10:00:00Z\"}", 70)) + "]";
    /// <summary>
    /// One event more than the 100 a batch may hold. At 42 bytes an event the body is only about 4
    /// KB, so the count rule answers with 400 and not the size rule.
    /// </summary>
    private static readonly string ManyEvents = "[" + string.Join(",", Enumerable.Repeat("{\"name\":\"e\",\"time\":\"2026-12-25T10:00:00Z\"}", 101)) + "]";

    /// <summary>
    /// Must stay below the three strings it uses: static fields are initialised in the order they
    /// are written, and placed above them it would take their nulls. A null header value sends no
    /// vd header and a null body sends no content, while an empty string sends an empty body.
    /// </summary>
    private static readonly (string Name, string Method, string Path, string? Vd, string? Body, int Status)[] Requests =
    [
        // case, method, path and query, "vd" header, body, status
        ("oversized query", "GET", LongQuery, null, null, 414),
        ("stats without game_id", "GET", "/games/progress?gaid=&score=1", null, null, 400),
        ("stats without gaid", "GET", "/games/progress?game_id=com.spindle&score=1", null, null, 400),
        ("stats with a game_id twice", "GET", "/games/progress?game_id=a&game_id=b&gaid=", null, null, 400),
        ("stats with a score that is no number", "GET", "/games/progress?game_id=a&gaid=&score=12abc", null, null, 400),
        ("stats with a bad is_new_record", "GET", "/games/progress?game_id=a&gaid=&is_new_record=maybe", null, null, 400),
        ("stats by POST", "POST", "/games/progress?game_id=a&gaid=", null, "", 405),
        ("vpn check without vd", "GET", "/c/s?package=com.a&gaid=g", null, null, 400),
        ("vpn check with vd in capitals", "GET", "/c/s?package=com.a&gaid=g", "TRUE", null, 400),
        ("vpn check without package", "GET", "/c/s?gaid=g", "false", null, 400),
        ("vpn check by POST", "POST", "/c/s?package=com.a&gaid=g", "false", "", 405),
        ("events that are not JSON", "POST", "/events?game_id=a", null, "[{\"name\":", 400),
        ("events that are not an array", "POST", "/events?game_id=a", null, "{\"name\":\"e\"}", 400),
        ("an event without a time", "POST", "/events?game_id=a", null, "[{\"name\":\"e\"}]", 400),
        ("an event with a time that is no date", "POST", "/events?game_id=a", null, "[{\"name\":\"e\",\"time\":\"yesterday\"}]", 400),
        ("an event with nested params", "POST", "/events?game_id=a", null, "[{\"name\":\"e\",\"params\":{\"p\":{\"q\":1}},\"time\":\"2026-12-25T10:00:00Z\"}]", 400),
        ("an event with an empty name", "POST", "/events?game_id=a", null, "[{\"name\":\"\",\"time\":\"2026-12-25T10:00:00Z\"}]", 400),
        ("too many events in a batch", "POST", "/events?game_id=a", null, ManyEvents, 400),
        ("an events body over the limit", "POST", "/events?game_id=a", null, BigBatch, 413),
        ("events by GET", "GET", "/events?game_id=a", null, null, 405),
        ("remote values by POST", "POST", "/remote-config", null, "{}", 405),
        ("a score one past the 32-bit range", "GET", "/games/progress?game_id=a&gaid=&score=2147483648", null, null, 400),
        ("a score one below the 32-bit range", "GET", "/games/progress?game_id=a&gaid=&score=-2147483649", null, null, 400),
        ("the largest 64-bit score", "GET", "/games/progress?game_id=a&gaid=&score=9223372036854775807", null, null, 400),
        ("a query value that is not UTF-8", "GET", "/games/progress?game_id=a&gaid=%FF&score=1", null, null, 400),
        ("a query value holding an encoded surrogate", "GET", "/games/progress?game_id=a%ED%A0%80&gaid=&score=1", null, null, 400),
        ("a query value holding NUL", "GET", "/c/s?package=com.a%00&gaid=g", "false", null, 400),
        ("an event name holding a lone surrogate", "POST", "/events?game_id=a", null, "[{\"name\":\"e\\ud800\",\"time\":\"2026-12-25T10:00:00Z\"}]", 400),
        ("an event name holding NUL", "POST", "/events?game_id=a", null, "[{\"name\":\"e\\u0000\",\"time\":\"2026-12-25T10:00:00Z\"}]", 400),
        ("a parameter name holding a lone surrogate", "POST", "/events?game_id=a", null, "[{\"name\":\"e\",\"params\":{\"\\udc00\":1},\"time\":\"2026-12-25T10:00:00Z\"}]", 400),
        ("a parameter text holding a lone surrogate", "POST", "/events?game_id=a", null, "[{\"name\":\"e\",\"params\":{\"p\":\"\\ud83d\"},\"time\":\"2026-12-25T10:00:00Z\"}]", 400),
    ];

    /// <summary>
    /// Crosses the table with both backends, so a new entry in Requests becomes two test cases. The
    /// values are added in the order of the test method's parameters, and the two have to be
    /// changed together.
    /// </summary>
    public static TheoryData<string, string, string, string, string?, string?, int> Cases()
    {
        var data = new TheoryData<string, string, string, string, string?, string?, int>();
        foreach (var backend in new[] { Backend.Sqlite, Backend.Postgres })
        {
            foreach (var r in Requests)
            {
                data.Add(backend, r.Name, r.Method, r.Path, r.Vd, r.Body, r.Status);
            }
        }

        return data;
    }

    /// <summary>
    /// Sends one entry of the table to a server of its own, which is why exactly one refusal can be
    /// expected in the log. It then asks the dashboard's summary whether anything was kept.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Bad_requests_are_refused_with_one_log_line_and_store_nothing(string backend, string name, string method, string path, string? vd, string? body, int status)
    {
        // The name only labels the case in the test results; the discard marks it as used.
        _ = name;
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (vd is not null)
        {
            request.Headers.Add("vd", vd);
        }

        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        using var response = await server.Http.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        // One refused request gives one line, no more and no fewer.
        var refusal = Assert.Single(server.Logs.Refusals);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), refusal, StringComparison.Ordinal);
        // The log line must not carry the query string, where the game, package and player ids
        // travel.
        Assert.DoesNotContain("?", refusal, StringComparison.Ordinal);

        // Fetched after the log was checked, so this request cannot affect the count of refusals.
        var summary = await server.SummaryAsync(server.Token!);
        Assert.Equal(0, summary.GetProperty("statsCount").GetInt64());
        // Counts are not negative, so a sum of zero means that both are zero: a bad check is
        // recorded neither as accepted nor as refused.
        Assert.Equal(0, summary.GetProperty("vpnAccepted").GetInt64() + summary.GetProperty("vpnRefused").GetInt64());
        Assert.Empty(summary.GetProperty("eventsPerName").EnumerateArray());
    }

    /// <summary>
    /// Tries the dashboard first with no valid sign-in, which gives a redirect or 401, then with a
    /// valid session but no valid form token, which gives 403. At the end it checks that none of
    /// the posts changed the store.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task The_dashboard_refuses_requests_without_the_token_or_with_a_wrong_one(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);

        // The page sends a browser on to the sign-in form, while the JSON address below answers
        // 401. The check needs a client that does not follow redirects, or it would see the
        // sign-in page instead.
        using (var page = await server.GetAsync("/dashboard"))
        {
            Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);
            Assert.Equal("/dashboard/login", page.Headers.Location?.ToString());
        }

        using (var summary = await server.GetAsync("/dashboard/summary.json"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, summary.StatusCode);
        }

        using (var wrongBearer = new HttpRequestMessage(HttpMethod.Get, "/dashboard/summary.json"))
        {
            // The right token with one character added: a check that only compared the beginning
            // would accept it.
            wrongBearer.Headers.Authorization = new("Bearer", server.Token + "x");
            using var response = await server.Http.SendAsync(wrongBearer);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }

        using (var wrongLogin = await server.PostFormAsync("/dashboard/login", null, ("token", "not-the-token")))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, wrongLogin.StatusCode);
            Assert.False(wrongLogin.Headers.Contains("Set-Cookie"));
        }

        using (var noSession = await server.PostFormAsync("/dashboard/remote-values", null, ("action", "set"), ("key", "k"), ("type", "text"), ("value", "v")))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, noSession.StatusCode);
        }

        // A cookie with a made-up value must count as no session, so the answer is 401 as without
        // a cookie, not the 403 that a real session gets below.
        using (var forgedCookie = await server.PostFormAsync("/dashboard/remote-values", "spindle_studio=forged", ("action", "set"), ("key", "k"), ("type", "text"), ("value", "v")))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, forgedCookie.StatusCode);
        }

        // Signed in, but the form lacks the session's form token: what a forged cross-site form would send.
        var (cookie, _) = await server.SignInAsync(server.Token!);
        using (var noFormToken = await server.PostFormAsync("/dashboard/remote-values", cookie, ("action", "set"), ("key", "k"), ("type", "text"), ("value", "v")))
        {
            Assert.Equal(HttpStatusCode.Forbidden, noFormToken.StatusCode);
        }

        // A wrong form token is refused like a missing one, and the VPN policy form is guarded as
        // the remote values form is.
        using (var wrongFormToken = await server.PostFormAsync("/dashboard/vpn-policy", cookie, ("csrf", "00"), ("allowedIds", "g")))
        {
            Assert.Equal(HttpStatusCode.Forbidden, wrongFormToken.StatusCode);
        }

        // Both editors were posted to above, so both parts of the store are read to see that
        // nothing got through.
        Assert.Empty(await server.Store.GetRemoteValuesAsync(default));
        Assert.Empty((await server.Store.GetVpnPolicyAsync(default)).AllowedIds);
        // One client: its first refusal is written, the six after it are counted into one line later.
        Assert.Single(server.Logs.Refusals);
        // The wrong bearer value above contains the real token, and the sign-in sent it as it is,
        // so logging either one would be noticed here.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Message.Contains(server.Token!, StringComparison.Ordinal));
    }

    /// <summary>
    /// The limiter runs on real time and the log's interval on the fake clock. The number of
    /// refusals can therefore vary, while the end of the interval is under the test's control.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task Past_the_rate_limit_a_client_is_told_when_its_bucket_refills_and_its_refusals_are_logged_once_an_interval(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        var clock = new FakeTimeProvider(TimeProvider.System.GetUtcNow());
        // A bucket of three tokens that regains one a second, small enough for a short loop to
        // empty it.
        await using var server = await ServerUnderTest.StartAsync(
            backend,
            new Dictionary<string, string?> { ["KitServer:RequestsPerSecond"] = "1", ["KitServer:RequestBurst"] = "3" },
            time: clock);
        var statuses = new List<HttpStatusCode>();
        // The first three requests can use the burst, and after that one gets through for each
        // second that passes. Forty requests would have to be spread over some 37 seconds for none
        // to be refused.
        for (var i = 0; i < 40; i++)
        {
            using var response = await server.GetAsync("/games/progress?game_id=a&gaid=&score=1");
            statuses.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                // The bucket gets a token each second: that is the wait, not a minute.
                Assert.Equal("1", response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(CultureInfo.InvariantCulture));
            }
        }

        Assert.Equal(HttpStatusCode.OK, statuses[0]);
        // Counted from the answers and not fixed, since a slow run lets more requests through.
        var refused = statuses.Count(s => s == HttpStatusCode.TooManyRequests);
        // At least two are needed: one for the line written in full and one for the later line to
        // count.
        Assert.True(refused > 1);
        var first = Assert.Single(server.Logs.Refusals);
        Assert.Contains("429", first, StringComparison.Ordinal);

        // The interval ends: one line counts the rest of them.
        clock.Advance(TimeSpan.FromSeconds(60));
        // No request is needed for the second line: moving the fake clock runs the timers that
        // have come due before Advance returns, so the line is already there.
        Assert.Equal(2, server.Logs.Refusals.Count);
        // The first refusal has its own line, so it is left out of the count: 36 refused requests
        // give "Refused 35 more requests".
        Assert.StartsWith(string.Create(CultureInfo.InvariantCulture, $"Refused {refused - 1} more requests from 127.0.0.1 "), server.Logs.Refusals[1], StringComparison.Ordinal);

        // A refusal in the next interval is written in full again.
        using (var bad = await server.GetAsync("/dashboard/summary.json"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, bad.StatusCode);
        }

        Assert.Equal(3, server.Logs.Refusals.Count);
        Assert.StartsWith("Refused GET /dashboard/summary.json with 401", server.Logs.Refusals[2], StringComparison.Ordinal);

        var stored = await server.Store.GetStatsAsync(100, default);
        // Each request answered with OK left one record and the refused ones left none. At most 40
        // can be stored, well within the 100 asked for.
        Assert.Equal(statuses.Count(s => s == HttpStatusCode.OK), stored.Count);
    }

    /// <summary>
    /// The test's own connection comes from 127.0.0.1. When that address is listed, X-Forwarded-For
    /// names the player and the second one has a full bucket. With an empty list, or one that names
    /// another address, the header is ignored and both players share the connection's bucket.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", HttpStatusCode.OK)]
    [InlineData("", HttpStatusCode.TooManyRequests)]
    [InlineData("10.9.9.9", HttpStatusCode.TooManyRequests)]
    public async Task Behind_a_trusted_balancer_each_forwarded_player_has_a_bucket_of_its_own(string trustedProxies, HttpStatusCode secondPlayer)
    {
        // A burst of one lets the first request empty its bucket. It refills by a token a second
        // on the real clock, so the three sends below follow each other directly.
        await using var server = await ServerUnderTest.StartAsync(Backend.Sqlite, new Dictionary<string, string?>
        {
            ["KitServer:RequestsPerSecond"] = "1",
            ["KitServer:RequestBurst"] = "1",
            ["KitServer:TrustedProxies"] = trustedProxies,
        });
        // Every call goes through the same client, so the forwarded address is the only thing that
        // differs between players.
        async Task<HttpStatusCode> SendAsForAsync(string player)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/games/progress?game_id=a&gaid=&score=1");
            request.Headers.Add("X-Forwarded-For", player);
            using var response = await server.Http.SendAsync(request);
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.OK, await SendAsForAsync("203.0.113.1"));
        // The same player again: this shows in all three cases that the bucket is spent before the
        // second player tries.
        Assert.Equal(HttpStatusCode.TooManyRequests, await SendAsForAsync("203.0.113.1"));

        // Believed only from the listed balancer: anyone else could name a fresh address each time.
        Assert.Equal(secondPlayer, await SendAsForAsync("203.0.113.2"));
    }
}
