// A load tool measures wall time: the real clock is its subject.
#pragma warning disable RS0030
using System.Globalization;
using System.Net.Http.Headers;

namespace Spindle.Server.Load;

/// <summary>Times the dashboard page (signed in with a session) and summary.json (with the token).</summary>
public static class DashboardTiming
{
    /// <summary>
    /// Signs in once, then times the two addresses one after the other, each request sent alone. A
    /// status outside 2xx throws instead of being timed. At least one counted request is needed,
    /// because the median and maximum index into the list.
    /// </summary>
    public static async Task<string> MeasureAsync(string baseAddress, string token, int times = 20)
    {
        // Cookies are handled by hand, so summary.json is reached with the token alone. Redirects
        // are not followed, which keeps the login answer's own Set-Cookie header readable and
        // makes a redirected page fail rather than be timed.
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = new Uri(baseAddress) };
        using var login = await http.PostAsync("/dashboard/login", new FormUrlEncodedContent([new("token", token)]));
        // Keeps only the name=value part, dropping attributes such as Path.
        var cookie = login.Headers.GetValues("Set-Cookie").First().Split(';')[0];

        // Takes a factory because an HttpRequestMessage cannot be sent twice.
        async Task<(double Median, double Max)> TimeAsync(Func<HttpRequestMessage> request)
        {
            var ms = new List<double>();
            for (var i = 0; i < times + 2; i++)
            {
                using var message = request();
                var started = TimeProvider.System.GetTimestamp();
                using var response = await http.SendAsync(message);
                await response.Content.ReadAsByteArrayAsync();
                response.EnsureSuccessStatusCode();
                if (i >= 2)
                {
                    // The first two open the connection and compile the path.
                    ms.Add(TimeProvider.System.GetElapsedTime(started).TotalMilliseconds);
                }
            }

            ms.Sort();
            // For an even count this is the upper middle value: with 20 samples, index 10, the
            // 11th smallest.
            return (ms[ms.Count / 2], ms[^1]);
        }

        var page = await TimeAsync(() => new HttpRequestMessage(HttpMethod.Get, "/dashboard") { Headers = { { "Cookie", cookie } } });
        var summary = await TimeAsync(() => new HttpRequestMessage(HttpMethod.Get, "/dashboard/summary.json") { Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) } });
        return string.Create(CultureInfo.InvariantCulture, $"dashboard page: median {page.Median:F1} ms, max {page.Max:F1} ms; summary.json: median {summary.Median:F1} ms, max {summary.Max:F1} ms ({times} each)");
    }
}
