// A simulation measures its own wall time; the server's clock is the simulated one.
#pragma warning disable RS0030
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Spindle.Server.Experiments;

namespace Spindle.Server.Load;

/// <summary>
/// Simulated installs in a two-variant experiment, over real HTTP to a kit server whose clock the
/// simulation moves one day at a time (the setClock callback), so the server's day buckets are the
/// simulated days without trusting any client's clock. Each install arrives on day 0 or 1, fetches its
/// remote values (and so its variant) on each day it plays, and posts the day's events: matches with
/// scores and paid impressions. The dashboard's figures are then read from summary.json.
/// </summary>
public static class ExperimentSimulation
{
    /// <summary>
    /// The one key that ties the run together: the define and start forms, the tag on each event,
    /// the lookup in kit_experiments and the search in summary.json all compare against it.
    /// </summary>
    public const string Name = "sim_pacing";
    private const string App = "com.spindle.simulation";

    // The formats' mean revenue per impression (USD) and how often a match shows each.
    private static readonly (string Format, string Unit, double Revenue, double PerMatch)[] Formats =
    [
        ("INTER", "inter-main", 0.008, 0.5),
        ("REWARDED", "rewarded-main", 0.015, 0.2),
        ("BANNER", "banner-main", 0.0005, 1.0),
    ];

    /// <summary>
    /// Drawn evenly for each impression and only reported with it; the network has no effect on
    /// what the impression earns.
    /// </summary>
    private static readonly string[] Networks = ["NetA", "NetB", "NetC"];

    /// <summary>
    /// Defines and starts the experiment, plays the days one after another, then reads variant B's
    /// comparison from the dashboard summary. The setClock callback must move the clock of the
    /// server at baseAddress, because its day buckets follow that clock. A refused or failed
    /// request throws and ends the run without a result.
    /// </summary>
    public static async Task<ExperimentResult> RunAsync(string baseAddress, string studioToken, Action<DateTimeOffset> setClock, DateTimeOffset start, int players, int seed, ExperimentEffects effects, int days = 9, Action<string>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(setClock);
        ArgumentNullException.ThrowIfNull(effects);
        // Cut to midnight UTC, so that adding whole days and then 1 or 12 hours lands inside the
        // intended day whatever time start carries.
        var day0 = new DateTimeOffset(start.UtcDateTime.Date, TimeSpan.Zero);
        var begun = TimeProvider.System.GetTimestamp();
        // Redirects are not followed because the login and the experiment forms are judged by
        // their redirect status. Cookies are off because the session cookie is added by hand, to
        // the dashboard requests alone.
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false, MaxConnectionsPerServer = 32 })
        {
            BaseAddress = new Uri(baseAddress),
            Timeout = TimeSpan.FromSeconds(60),
        };

        // The experiment starts at 01:00 on day 0, ahead of that day's events at 12:00.
        setClock(day0.AddHours(1));
        await DefineAndStartAsync(http, studioToken).ConfigureAwait(false);

        var random = new Random(seed);
        // The list fixes the installs once; a lazy sequence would draw new ones at each
        // enumeration. Id, arrival day (0 or 1) and own seed are drawn in that order, so the same
        // seed and player count give the same population.
        var installs = Enumerable.Range(0, players).Select(_ => new SimulatedInstall(Id(random), random.Next(2), random.Next())).ToList();
        var requests = 0;
        // Holds the installs in flight to 32, the same number as the connections, so the others
        // wait here and do not use up the 60-second HTTP timeout in a connection queue.
        using var gate = new SemaphoreSlim(32);
        for (var day = 0; day < days; day++)
        {
            // Mid-day, so every request of the day falls in it.
            var at = day0.AddDays(day).AddHours(12);
            // Moved only between days: the WhenAll below waits for the whole day's requests, so
            // none can arrive under the next day's clock.
            setClock(at);
            var today = day;
            // Plays consumes a random draw, so it must run once per install and day; ToList does
            // that here, before a request goes out.
            var playing = installs.Where(i => i.Plays(today, effects)).ToList();
            await Task.WhenAll(playing.Select(async install =>
            {
                await gate.WaitAsync().ConfigureAwait(false);
                try
                {
                    await install.PlayDayAsync(http, today, at, effects).ConfigureAwait(false);
                    // The fetch and the post make two requests. The installs finish on different
                    // threads, hence the interlocked add.
                    Interlocked.Add(ref requests, 2);
                }
                finally
                {
                    gate.Release();
                }
            })).ConfigureAwait(false);
            progress?.Invoke(string.Create(CultureInfo.InvariantCulture, $"  day {day}: {playing.Count} installs played"));
        }

        // The morning after the last day: every simulated day is over.
        setClock(day0.AddDays(days).AddHours(1));
        using var request = new HttpRequestMessage(HttpMethod.Get, "/dashboard/summary.json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", studioToken);
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        using var summary = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        // Single makes a missing or repeated experiment an exception rather than a wrong figure.
        var experiment = summary.RootElement.GetProperty("experiments").EnumerateArray().Single(e => e.GetProperty("name").GetString() == Name);
        var variants = experiment.GetProperty("variants").EnumerateArray().ToDictionary(v => v.GetProperty("name").GetString()!, v => v.GetProperty("installs").GetInt32());
        var b = experiment.GetProperty("comparisons").EnumerateArray().Single(c => c.GetProperty("variant").GetString() == "B");
        return new ExperimentResult(
            players,
            days,
            requests,
            variants.GetValueOrDefault("A"),
            variants.GetValueOrDefault("B"),
            ReadDifference(b.GetProperty("ecpm")),
            ReadDifference(b.GetProperty("day1Return")),
            ReadDifference(b.GetProperty("revenuePerInstall")),
            b.GetProperty("verdict").GetString()!,
            effects,
            TimeProvider.System.GetElapsedTime(begun).TotalSeconds);
    }

    /// <summary>
    /// A JSON null, where the summary gives no figure, becomes a null Difference; otherwise the
    /// value and both ends of its interval must be present.
    /// </summary>
    private static Difference? ReadDifference(JsonElement element) =>
        element.ValueKind == JsonValueKind.Null ? null : new Difference(element.GetProperty("value").GetDouble(), element.GetProperty("low").GetDouble(), element.GetProperty("high").GetDouble());

    /// <summary>
    /// Logs in with the studio token, takes the csrf value from the dashboard page and posts two
    /// forms with it, define before start since the second names what the first creates.
    /// </summary>
    private static async Task DefineAndStartAsync(HttpClient http, string token)
    {
        using var login = await http.PostAsync("/dashboard/login", new FormUrlEncodedContent([new("token", token)])).ConfigureAwait(false);
        // Success shows as a redirect, so even a 200 counts as a refusal here.
        if (login.StatusCode != HttpStatusCode.Redirect)
        {
            throw new InvalidOperationException("The studio token was refused: " + login.StatusCode);
        }

        // Keeps the name=value pair and drops the attributes: "s=abc; Path=/" becomes "s=abc".
        var cookie = login.Headers.GetValues("Set-Cookie").First().Split(';')[0];
        using var pageRequest = new HttpRequestMessage(HttpMethod.Get, "/dashboard");
        pageRequest.Headers.Add("Cookie", cookie);
        using var page = await http.SendAsync(pageRequest).ConfigureAwait(false);
        var html = await page.Content.ReadAsStringAsync().ConfigureAwait(false);
        const string Marker = "name=\"csrf\" value=\"";
        // Points just past the marker, at the first character of the token, which runs to the next
        // double quote.
        var at = html.IndexOf(Marker, StringComparison.Ordinal) + Marker.Length;
        var csrf = html[at..html.IndexOf('"', at)];
        // The two inter_delay values make the variants differ on the server, but the simulated
        // installs never read them: their behaviour depends on the variant's name and the effects
        // passed in.
        foreach (var fields in new[]
        {
            new[] { ("action", "define"), ("name", Name), ("share", "100"), ("variants", "2"), ("values_A", "inter_delay = 30"), ("values_B", "inter_delay = 20") },
            [("action", "start"), ("name", Name)],
        })
        {
            using var post = new HttpRequestMessage(HttpMethod.Post, "/dashboard/experiments")
            {
                Content = new FormUrlEncodedContent([new("csrf", csrf), .. fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))]),
            };
            post.Headers.Add("Cookie", cookie);
            using var answer = await http.SendAsync(post).ConfigureAwait(false);
            if (answer.StatusCode != HttpStatusCode.Redirect)
            {
                throw new InvalidOperationException($"The experiment's {fields[0].Item2} was refused: {answer.StatusCode}");
            }
        }
    }

    /// <summary>
    /// Sixteen bytes from the seeded generator give 32 lowercase hex digits, so the ids repeat from
    /// run to run with the same seed.
    /// </summary>
    private static string Id(Random random)
    {
        var bytes = new byte[16];
        random.NextBytes(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>
    /// One player's state across the days: its generators and last known variant. Neither is
    /// locked; Plays runs before the day's tasks start, and each install has one task a day.
    /// </summary>
    private sealed class SimulatedInstall(string id, int arrival, int seed)
    {
        // Each install draws from its own generator, so the run does not depend on the order the days' requests go in.
        private readonly Random _random = new(seed);
        /// <summary>
        /// Returns have their own generator, so the number of draws a day's matches and impressions
        /// take cannot change which days the install comes back.
        /// </summary>
        private readonly Random _returns = new(seed ^ 0x5eed);
        /// <summary>
        /// Null until a fetch names a variant; until then the install behaves like A and its events
        /// carry no tag.
        /// </summary>
        private string? _variant;

        /// <summary>
        /// Decides whether the install plays on a day. Each day after arrival takes one draw
        /// whatever the outcome, so the days must be asked in order and once each.
        /// </summary>
        public bool Plays(int day, ExperimentEffects effects)
        {
            if (day < arrival)
            {
                return false;
            }

            if (day == arrival)
            {
                return true;
            }

            // The variant is known from the first day's fetch; B's day-1 return is A's plus the set effect.
            var draw = _returns.NextDouble();
            // With a Day1Return of 0.40 and Day1ReturnPoints of -0.05, B returns the day after
            // arrival on a draw below 0.35 and A below 0.40. Later days use one rate for both
            // variants and ignore whether the install played the day before.
            return day == arrival + 1
                ? draw < effects.Day1Return + (_variant == "B" ? effects.Day1ReturnPoints : 0)
                : draw < effects.LaterReturn;
        }

        /// <summary>
        /// Fetches first and posts second, because the variant from the fetch sets both the tag and
        /// the revenue factor of the day's events.
        /// </summary>
        public async Task PlayDayAsync(HttpClient http, int day, DateTimeOffset at, ExperimentEffects effects)
        {
            using (var fetch = await http.GetAsync("/remote-config?install_id=" + id).ConfigureAwait(false))
            {
                fetch.EnsureSuccessStatusCode();
                using var values = JsonDocument.Parse(await fetch.Content.ReadAsStringAsync().ConfigureAwait(false));
                var experiments = values.RootElement.TryGetProperty("kit_experiments", out var e) ? e.GetString() ?? "" : "";
                // Reads semicolon-separated name=variant pairs: "other=A;sim_pacing=B" gives B.
                // When the experiment is absent the earlier variant is kept.
                _variant = experiments.Split(';').Select(p => p.Split('=')).FirstOrDefault(p => p.Length == 2 && p[0] == Name)?[1] ?? _variant;
            }

            var factor = _variant == "B" ? effects.RevenuePerImpressionFactor : 1;
            var time = at.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
            // Starts with its own comma because it is appended after the last parameter; without a
            // variant it is empty and the JSON stays valid.
            var tag = _variant is null ? "" : $",\"kit_experiments\":\"{Name}={_variant}\"";
            var events = new List<string>();
            var matches = 1 + _random.Next(5);
            for (var m = 0; m < matches; m++)
            {
                events.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"name\":\"level_complete\",\"params\":{{\"score\":\"{_random.Next(100)}\"{tag}}},\"time\":\"{time}\"}}"));
                // Each format is drawn separately, so one match can show several. NextDouble stays
                // below 1, so a PerMatch of 1.0 shows a banner in every match.
                foreach (var (format, unit, revenue, perMatch) in Formats)
                {
                    // The noise has mean 1: with a standard deviation of 0.5 in the exponent,
                    // subtracting 0.5 * 0.5 / 2 = 0.125 cancels the lift of the exponential. The
                    // formats' means therefore hold, and only the factor separates B from A.
                    if (_random.NextDouble() < perMatch)
                    {
                        // Log-normal around the format's mean: most impressions earn a little, a few much more.
                        var noise = Math.Exp((Gaussian(_random) * 0.5) - 0.125);
                        var network = Networks[_random.Next(Networks.Length)];
                        events.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"name\":\"ad_impression\",\"params\":{{\"ad_platform\":\"MaxAds\",\"ad_source\":\"{network}\",\"ad_unit_name\":\"{unit}\",\"ad_format\":\"{format}\",\"value\":{revenue * noise * factor:R},\"currency\":\"USD\",\"precision\":\"publisher_defined\"{tag}}},\"time\":\"{time}\"}}"));
                    }
                }
            }

            using var post = await http.PostAsync($"/events?game_id={App}&install_id={id}", new StringContent("[" + string.Join(",", events) + "]", Encoding.UTF8, "application/json")).ConfigureAwait(false);
            post.EnsureSuccessStatusCode();
        }

        /// <summary>
        /// Box-Muller: two uniform draws give one standard normal value. Taking 1 - NextDouble
        /// keeps the logarithm's argument above zero, where it would otherwise reach minus
        /// infinity.
        /// </summary>
        private static double Gaussian(Random random) => Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
    }
}
