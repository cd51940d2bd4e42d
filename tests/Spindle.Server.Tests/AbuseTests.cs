// The clients here read the real clock to place the test clock.
#pragma warning disable RS0030
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Spindle.Server.Tests;

/// <summary>What an attacker probes: forged log lines, oversized scores, token guessing, clients that stall.</summary>
public sealed class AbuseTests
{
    /// <summary>
    /// The two extreme scores lie 4,294,967,295 apart, more than a 32-bit integer holds, so bucket
    /// arithmetic done in 32 bits would overflow on this data.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task Scores_at_the_32_bit_bounds_are_stored_and_the_distribution_keeps_its_ten_bars(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        foreach (var score in new[] { "2147483647", "-2147483648", "0", "5" })
        {
            using var response = await server.GetAsync("/games/progress?game_id=a&gaid=&score=" + score);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        // This value fits in 64 bits but not in 32. It must be refused, not cut down or clamped,
        // and the count of 4 below shows that it was not stored.
        using (var tooBig = await server.GetAsync("/games/progress?game_id=a&gaid=&score=9223372036854775807"))
        {
            Assert.Equal(HttpStatusCode.BadRequest, tooBig.StatusCode);
        }

        var summary = await server.SummaryAsync(server.Token!);
        Assert.Equal(4, summary.GetProperty("statsCount").GetInt64());
        Assert.InRange(summary.GetProperty("scoreBuckets").GetArrayLength(), 1, 11);
        Assert.Equal(2147483647, summary.GetProperty("scoresPerDay")[0].GetProperty("best").GetInt64());
    }

    /// <summary>
    /// Two bodies for each of two backends, four cases in all. The doubled backslashes put JSON
    /// escapes in the body, so the line breaks become real only once the server has parsed it.
    /// </summary>
    public static TheoryData<string, string, string, string> Injections()
    {
        var data = new TheoryData<string, string, string, string>();
        foreach (var backend in new[] { Backend.Sqlite, Backend.Postgres })
        {
            // A parameter name is quoted in the refusal's reason.
            data.Add(backend, "POST", "/events?game_id=a", "[{\"name\":\"e\",\"params\":{\"x\\nRefused GET /forged with 200: fake\":{\"n\":1}},\"time\":\"2026-12-25T10:00:00Z\"}]");
            // Differs from the first in using a carriage return, a line feed and U+2028, and an
            // array instead of an object as the nested value.
            data.Add(backend, "POST", "/events?game_id=a", "[{\"name\":\"e\",\"params\":{\"x\\r\\nRefused GET /forged with 200: fake\\u2028\":[1]},\"time\":\"2026-12-25T10:00:00Z\"}]");
        }

        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Injections))]
    public async Task A_value_holding_a_line_break_is_logged_escaped_on_its_one_line(string backend, string method, string path, string body)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        using var response = await server.Http.SendAsync(request);
        // The body has to be refused, since the refusal's log line is what the rest examines.
        Assert.True((int)response.StatusCode >= 400);

        var line = Assert.Single(server.Logs.Refusals);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
        Assert.DoesNotContain('\u2028', line);
        // The break must still be visible as a backslash and an n; dropping it would satisfy the
        // checks above but not this one.
        Assert.Contains("\\n", line, StringComparison.Ordinal);
        // Looks through all the log's messages, not just refusals, and splits them as a reader of
        // the log would see them.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Message.Split('\n').Any(part => part.StartsWith("Refused GET /forged", StringComparison.Ordinal)));
    }

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task Bearer_guesses_on_the_summary_are_limited_like_sign_ins_and_the_right_token_is_never_counted(string backend)
    {
        Backend.SkipUnlessAvailable(backend);

        // Ten seconds into a minute, so the whole test runs in one counting window.
        var start = TimeProvider.System.GetUtcNow();
        // Moves to ten seconds past the next full minute. Started at 12:00:25, it adds 70,000 -
        // 25,000 = 45,000 ms and gives 12:01:10. The fake clock then stands still until advanced,
        // so a slow machine cannot slip into another window.
        var clock = new FakeTimeProvider(start.AddMilliseconds(70_000 - (start.ToUnixTimeMilliseconds() % 60_000)));
        await using var server = await ServerUnderTest.StartAsync(backend, time: clock);
        async Task<HttpResponseMessage> AskAsync(string token)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/dashboard/summary.json");
            request.Headers.Authorization = new("Bearer", token);
            return await server.Http.SendAsync(request);
        }

        // A studio that polls with its token is never limited.
        for (var i = 0; i < 30; i++)
        {
            using var right = await AskAsync(server.Token!);
            Assert.Equal(HttpStatusCode.OK, right.StatusCode);
        }

        // These must all get 401. Had the thirty right requests been counted, the limit of ten
        // would already be passed and the first guess would get 429.
        for (var i = 0; i < 10; i++)
        {
            using var wrong = await AskAsync("guess" + i.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        }

        // Past ten wrong ones in the minute, even the right token is refused: a guess that hits is not told apart.
        foreach (var token in new[] { "guess-more", server.Token! })
        {
            using var limited = await AskAsync(token);
            Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
            // The clock stands at second 10 of the minute, so 60 - 10 = 50 seconds remain until
            // the window ends.
            Assert.Equal(50, limited.Headers.RetryAfter!.Delta!.Value.TotalSeconds);
        }

        // Sign-ins count and are refused alike.
        using (var signIn = await server.PostFormAsync("/dashboard/login", null, ("token", server.Token!)))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, signIn.StatusCode);
        }

        // The next minute the right token works again; its session cookie is not a guess either.
        clock.Advance(TimeSpan.FromSeconds(50));
        var (cookie, _) = await server.SignInAsync(server.Token!);
        using var withCookie = new HttpRequestMessage(HttpMethod.Get, "/dashboard/summary.json");
        withCookie.Headers.Add("Cookie", cookie);
        using var answered = await server.Http.SendAsync(withCookie);
        Assert.Equal(HttpStatusCode.OK, answered.StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task A_client_that_stalls_in_its_body_is_closed_with_one_line_and_no_stack(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        // A short grace period keeps the test quick.
        await using var server = await ServerUnderTest.StartAsync(backend, new Dictionary<string, string?> { ["KitServer:SlowClientGraceSeconds"] = "2" });
        var uri = new Uri(server.BaseAddress);
        // A raw socket, because the request must promise a longer body than it sends and then stay
        // open.
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, uri.Port);
        var stream = client.GetStream();
        // Announces 5,000 bytes and sends five of them, so the server is left waiting for the
        // other 4,995.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("POST /events?game_id=a HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: 5000\r\n\r\n[{\"na"));

        // Nothing more is sent: the server gives up on the body and closes; reading waits for that.
        var answer = new MemoryStream();
        var buffer = new byte[4096];
        int read;
        try
        {
            // A read of 0 means a clean close. The 60 seconds apply to each read; running out
            // throws TimeoutException, which the catch below does not take, so a server that never
            // closes fails the test.
            while ((read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(60))) > 0)
            {
                answer.Write(buffer, 0, read);
            }
        }
        catch (IOException)
        {
            // A reset instead of a clean close is also the server closing.
        }

        var text = Encoding.ASCII.GetString(answer.ToArray());
        // An empty answer passes because the connection may be reset before the client reads
        // anything; whatever does arrive must be a 408.
        Assert.True(text.Length == 0 || text.StartsWith("HTTP/1.1 408", StringComparison.Ordinal), text);
        var line = Assert.Single(server.Logs.Refusals);
        Assert.StartsWith("Refused POST /events with 408", line, StringComparison.Ordinal);
        // A stalled client is an ordinary event: nothing at Error level, and no message with the "
        // at " that begins a stack trace line.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Level >= LogLevel.Error || l.Message.Contains("   at ", StringComparison.Ordinal));
        Assert.Empty(await server.Store.GetStatsAsync(10, default));
    }
}
