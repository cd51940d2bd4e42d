/*
 * Drives the dashboard through a real browser and checks what it shows against what the server
 * holds. Each test opens a StudioSession, which starts a server of its own, sends events over
 * plain HTTP, and then signs in, so the page loads with those events already stored. Actions on
 * the page are followed by an Expect, which retries until the page has caught up, before anything
 * is read at once. Some results are also checked behind the page, by fetching the remote config or
 * querying the store.
 */
using System.Net;
using System.Text;
using Microsoft.Playwright;

namespace Spindle.Server.Tests;

/// <summary>The studio's revenue view, an experiment from definition to roll-out, and an erasure, in Debian's chromium.</summary>
public sealed class StudioBrowserTests
{
    /// <summary>
    /// Serves both as the check for skipping and as the browser to launch, so no browser downloaded
    /// by Playwright is needed.
    /// </summary>
    private const string Chromium = "/usr/bin/chromium";

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task The_revenue_view_shows_the_stored_impressions_per_day_format_unit_and_network(string backend)
    {
        await using var session = await StudioSession.StartAsync(backend);
        await PostEventsAsync(session.Server, InstallDataTests.Install, RevenueTests.Impression("INTER", "inter-1", "NetA", "0.02"), RevenueTests.Impression("REWARDED", "rewarded-1", "NetB", "0.04"));
        await PostEventsAsync(session.Server, InstallDataTests.OtherInstall, RevenueTests.Impression("INTER", "inter-1", "NetA", "0.03"));
        var page = await session.SignInAsync();

        // 0.02 + 0.04 + 0.03 = 0.09; over 3 impressions that is an eCPM of 30, and over the 2
        // installs of the day an ARPDAU of 0.045.
        Assert.Equal("$0.0900 from 3 impressions; eCPM $30.0000; ARPDAU $0.0450 over 2 player-days.", await page.InnerTextAsync("#revenue-totals"));
        // All events fall on one day, so the chart has a single bar.
        Assert.Equal(1, await page.Locator("#revenue-per-day rect").CountAsync());
        var formats = await page.Locator("#revenue-formats tr").AllInnerTextsAsync();
        // Inner text puts a tab between the cells of a row. INTER earns 0.05 over 2 impressions,
        // an eCPM of 25. REWARDED was seen by one install, yet its ARPDAU is 0.04 / 2 = 0.02,
        // because the day's players are shared by all formats.
        Assert.Equal(["Format\tRevenue\tImpressions\teCPM\tARPDAU", "INTER\t$0.0500\t2\t$25.0000\t$0.0250", "REWARDED\t$0.0400\t1\t$40.0000\t$0.0200"], formats);
        Assert.Equal(["inter-1", "rewarded-1"], await page.Locator("#revenue-units td.key").AllInnerTextsAsync());
        Assert.Equal(["NetA", "NetB"], await page.Locator("#revenue-networks td.key").AllInnerTextsAsync());
        // The second row is the first below the header. Only its end is compared, since the server
        // runs on the real clock and the date varies.
        Assert.Contains("\t2\t$0.0450", await page.InnerTextAsync("#revenue-days tr:nth-child(2)"), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task The_studio_defines_starts_and_rolls_out_an_experiment_and_the_fetches_follow_it(string backend)
    {
        await using var session = await StudioSession.StartAsync(backend);
        var server = session.Server;
        var page = await session.SignInAsync();
        // This plain remote value is what variant A will serve, as the experiment gives A no
        // values of its own.
        await page.FillAsync("#remote-key", "inter_delay");
        await page.SelectOptionAsync("#remote-type", "number");
        await page.FillAsync("#remote-value", "30");
        await page.ClickAsync("#remote-save");
        // Waits until the saved value is shown, so the next form is not filled in on a page about
        // to be replaced.
        await Assertions.Expect(page.Locator("#remote-values td.value")).ToHaveTextAsync("30");

        await page.FillAsync("#experiment-name", "pacing");
        // With all installs taking part, every fetch below must name a variant.
        await page.FillAsync("#experiment-share", "100");
        await page.SelectOptionAsync("#experiment-variants", "2");
        // One key = value per line. The first key overrides the remote value 30; the second has no
        // remote value and so can reach only installs in B.
        await page.FillAsync("#experiment-values-B", "inter_delay = 45\nfirst_inter_delay = 90");
        await page.ClickAsync("#experiment-define");
        await Assertions.Expect(page.Locator("#experiment-pacing .state")).ToContainTextAsync("Defined, not started; 100% of installs");
        await page.ClickAsync("#experiment-pacing button.start");
        await Assertions.Expect(page.Locator("#experiment-pacing .state")).ToContainTextAsync("Running since");

        // An install of each variant fetches, and plays a match.
        var installs = Enumerable.Range(0, 40).Select(i => i.ToString("x32", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var inA = installs.First(i => ExperimentTests.ExpectedVariant("pacing", i, 1, 2) == "A");
        var inB = installs.First(i => ExperimentTests.ExpectedVariant("pacing", i, 1, 2) == "B");
        // Compared as raw text, so the order of the keys and the number type count too. A gets the
        // remote 30 unchanged, while B gets 45 and the additional 90.
        Assert.Equal("{\"inter_delay\":30,\"kit_experiments\":\"pacing=A\"}", (await ExperimentTests.FetchAsync(server, inA)).GetRawText());
        Assert.Equal("{\"first_inter_delay\":90,\"inter_delay\":45,\"kit_experiments\":\"pacing=B\"}", (await ExperimentTests.FetchAsync(server, inB)).GetRawText());
        foreach (var install in new[] { inA, inB })
        {
            // Both installs claim pacing=A here, yet the page then shows one install in each
            // variant. Counting by this parameter would give 2 and 0.
            await PostEventsAsync(server, install, "{\"name\":\"level_complete\",\"params\":{\"score\":\"40\",\"kit_experiments\":\"pacing=A\"},\"time\":\"2026-12-25T10:00:00Z\"}");
        }

        // Loads the page anew, so that it shows the fetches and matches sent since it was last
        // rendered.
        await page.ReloadAsync();
        Assert.Equal(["1", "1"], await page.Locator("#experiment-pacing td.installs").AllInnerTextsAsync());
        Assert.Contains("too few installs", await page.InnerTextAsync("#experiment-pacing .verdict"), StringComparison.Ordinal);

        await page.SelectOptionAsync("#experiment-pacing select.rollout-variant", "B");
        await page.ClickAsync("#experiment-pacing button.rollout");
        await Assertions.Expect(page.Locator("#experiment-pacing .state")).ToContainTextAsync("variant B rolled out to everyone");
        // The roll-out has turned B's values into the plain remote values: 45 replaces 30, and
        // first_inter_delay is new.
        Assert.Equal(["first_inter_delay", "inter_delay"], await page.Locator("#remote-values td.key").AllInnerTextsAsync());
        Assert.Equal(["90", "45"], await page.Locator("#remote-values td.value").AllInnerTextsAsync());
        // After a roll-out the experiment can be neither started again nor stopped.
        Assert.Equal(0, await page.Locator("#experiment-pacing button.start, #experiment-pacing button.stop").CountAsync());
        // The empty id stands for a fetch that names no install. All three get the same values,
        // and kit_experiments is gone from the answer.
        foreach (var install in new[] { inA, inB, "" })
        {
            Assert.Equal("{\"first_inter_delay\":90,\"inter_delay\":45}", (await ExperimentTests.FetchAsync(server, install)).GetRawText());
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task The_studio_erases_an_install_s_rows_from_the_page_and_the_audit_says_so(string backend)
    {
        await using var session = await StudioSession.StartAsync(backend);
        var server = session.Server;
        // Two events on one day leave three rows for this install, the number the audit must show.
        await PostEventsAsync(server, InstallDataTests.Install, RevenueTests.Impression("INTER", "inter-1", "NetA", "0.02"), "{\"name\":\"level_complete\",\"params\":{\"score\":\"3\"},\"time\":\"2026-12-25T10:00:00Z\"}");
        await PostEventsAsync(server, InstallDataTests.OtherInstall, RevenueTests.Impression("INTER", "inter-1", "NetA", "0.03"));
        var page = await session.SignInAsync();

        // An id of spaces alone must be refused with a message, not taken as an id to erase.
        await page.FillAsync("#erase-id", "   ");
        await page.ClickAsync("#erase");
        await Assertions.Expect(page.Locator("#error")).ToContainTextAsync("Nothing erased: no id was given.");

        await page.FillAsync("#erase-id", InstallDataTests.Install);
        await page.ClickAsync("#erase");
        // Two events and the install's one day.
        await Assertions.Expect(page.Locator("#erasure-audit tr:nth-child(2) td:nth-child(4)")).ToHaveTextAsync("3");
        // The first cell is left out of the comparison; the others must match exactly.
        Assert.Equal(["install", "studio", "3"], (await page.Locator("#erasure-audit tr:nth-child(2) td").AllInnerTextsAsync()).Skip(1));
        // The error from the blank attempt must be gone after the erasure that worked.
        Assert.Equal(0, await page.Locator("#error").CountAsync());
        Assert.Empty(await StoreRows.QueryAsync(server, $"SELECT * FROM events WHERE install_id = '{InstallDataTests.Install}'"));
        // The other install's event is still there, so the erasure was limited to the given id.
        Assert.Single(await StoreRows.QueryAsync(server, $"SELECT * FROM events WHERE install_id = '{InstallDataTests.OtherInstall}'"));

        // The revenue it earned stays in the day's totals, and the day still counts it among the players.
        Assert.Contains("$0.0500 from 2 impressions", await page.InnerTextAsync("#revenue-totals"), StringComparison.Ordinal);
        // Both installs still count, although one has no events left in the store.
        Assert.Contains("over 2 player-days", await page.InnerTextAsync("#revenue-totals"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Fails at once if the server refuses the batch, so a later mismatch on the page is not down
    /// to events that never arrived.
    /// </summary>
    private static async Task PostEventsAsync(ServerUnderTest server, string install, params string[] events)
    {
        using var response = await server.Http.PostAsync("/events?game_id=com.a&install_id=" + install, new StringContent("[" + string.Join(",", events) + "]", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>A server, a headless chromium, and a page signed in to the dashboard.</summary>
    private sealed class StudioSession : IAsyncDisposable
    {
        /// <summary>
        /// Both stay null until SignInAsync, so a session can be disposed even if the test fails
        /// before a browser was started.
        /// </summary>
        private IPlaywright? _playwright;
        private IBrowser? _browser;

        private StudioSession(ServerUnderTest server) => Server = server;

        public ServerUnderTest Server { get; }

        public static async Task<StudioSession> StartAsync(string backend)
        {
            // Both skips come before the server starts, so a skipped test leaves nothing to clean
            // up.
            Backend.SkipUnlessAvailable(backend);
            Skip.IfNot(File.Exists(Chromium), $"{Chromium} is missing (.ci/run installs Debian's chromium).");
            return new StudioSession(await ServerUnderTest.StartAsync(backend));
        }

        /// <summary>
        /// Call it once per session: a second call would replace the browser that DisposeAsync
        /// closes. Send events before it if the first view of the page should include them.
        /// </summary>
        public async Task<IPage> SignInAsync()
        {
            _playwright = await Playwright.CreateAsync();
            _browser = await _playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });
            var page = await _browser.NewPageAsync();
            // Generous, so that only a page that never comes fails the run, not a busy machine.
            page.SetDefaultTimeout(120_000);
            // This one is static and holds for every Expect in the test process, not just for this
            // page.
            Assertions.SetDefaultExpectTimeout(120_000);
            await page.GotoAsync(Server.BaseAddress + "/dashboard/login");
            await page.FillAsync("#token", Server.Token!);
            await page.ClickAsync("#sign-in");
            // Returns only when the dashboard itself has loaded, so callers can read the page
            // straight away.
            await BrowserPage.WaitUntilLoadedAsync(page, Server.BaseAddress + "/dashboard");
            return page;
        }

        public async ValueTask DisposeAsync()
        {
            if (_browser is not null)
            {
                // The browser closes first, then its driver, and the server last, so the page
                // never outlives the server it talks to.
                await _browser.DisposeAsync();
            }

            _playwright?.Dispose();
            await Server.DisposeAsync();
        }
    }
}
