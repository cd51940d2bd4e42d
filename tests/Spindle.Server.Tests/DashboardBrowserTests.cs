/*
 * Drives the dashboard through a real browser from refused sign-in to a saved remote value, on
 * each of the two stores. Six stats requests go in over HTTP first, so the charts have known
 * figures to show. The browser then signs in, the bar titles are checked against those figures,
 * and a remote value is saved through the form. Last, the desktop remote config client fetches
 * from the same server and must read the value the browser saved. The steps depend on each other
 * and must stay in this order.
 */
using System.Globalization;
using Microsoft.Playwright;
using Spindle.Engine;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Testing;

namespace Spindle.Server.Tests;

/// <summary>The dashboard in a real browser: Debian's chromium, headless, driven by Playwright.</summary>
public sealed class DashboardBrowserTests
{
    private const string Chromium = "/usr/bin/chromium";

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    [Obsolete]
    public async Task The_studio_signs_in_sees_charts_of_stored_stats_and_changes_a_remote_value_the_next_fetch_returns(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        // Playwright is pointed at this installed browser rather than one of its own, so without
        // the file the test is skipped, not failed.
        Skip.IfNot(File.Exists(Chromium), $"{Chromium} is missing (.ci/run installs Debian's chromium).");
        await using var server = await ServerUnderTest.StartAsync(backend);
        int[] scores = [5, 12, 18, 40, 41, 95];
        foreach (var (score, i) in scores.Select((s, i) => (s, i)))
        {
            // Even positions go to one app and odd to the other: 5, 18 and 41 against 12, 40 and
            // 95, hence three matches each below.
            var app = i % 2 == 0 ? "com.spindle.game" : "com.spindle.lite";
            using var response = await server.GetAsync(string.Create(CultureInfo.InvariantCulture, $"/games/progress?game_id={app}&gaid=&score={score}&is_new_record=False"));
            response.EnsureSuccessStatusCode();
        }

        using var playwright = await Playwright.CreateAsync();
        // Chromium refuses to start as root while its sandbox is on, so the flag lets the test run
        // under such an account too.
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });
        var page = await browser.NewPageAsync();
        // Generous, so that only a page that never comes fails the run, not a busy machine.
        page.SetDefaultTimeout(120_000);
        // Expect assertions do not use the page's timeout. This setting is static, so it holds for
        // the whole test process.
        Assertions.SetDefaultExpectTimeout(120_000);
        await page.GotoAsync(server.BaseAddress + "/dashboard");
        // Without a session cookie the dashboard redirects to the sign-in page, and the browser
        // has followed that by now.
        Assert.EndsWith("/dashboard/login", page.Url, StringComparison.Ordinal);

        await page.FillAsync("#token", "wrong");
        await page.ClickAsync("#sign-in");
        Assert.Contains("not the studio token", await page.InnerTextAsync("#error"), StringComparison.Ordinal);

        await page.FillAsync("#token", server.Token!);
        await page.ClickAsync("#sign-in");
        await BrowserPage.WaitUntilLoadedAsync(page, server.BaseAddress + "/dashboard");
        Assert.Contains("6 stats requests", await page.InnerTextAsync("#totals"), StringComparison.Ordinal);

        // One day of scores, a histogram of them, and two apps; each bar says its value.
        Assert.Equal(1, await page.Locator("#scores-per-day rect").CountAsync());
        // The mean of the six scores: 211 / 6 = 35.17, shown with one decimal.
        Assert.Contains(": 35.2", await page.Locator("#scores-per-day rect title").TextContentAsync(), StringComparison.Ordinal);
        Assert.Equal(1, await page.Locator("#matches-per-day rect").CountAsync());
        var buckets = await page.Locator("#score-distribution rect title").AllTextContentsAsync();
        // Each title ends in its count, so the text after the last space is parsed. The counts
        // must add up to the six scores.
        Assert.Equal(6, buckets.Sum(t => int.Parse(t[(t.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture)));
        // With bars ten wide, for example, the scores fill four: 5, then 12 and 18, then 40 and
        // 41, then 95.
        Assert.True(buckets.Count >= 4, string.Join(" | ", buckets));
        var apps = await page.Locator("#matches-per-app rect title").AllTextContentsAsync();
        Assert.Equal(["com.spindle.game: 3", "com.spindle.lite: 3"], apps.Order(StringComparer.Ordinal));
        var box = await page.Locator("#scores-per-day rect").BoundingBoxAsync();
        // A bar that is not visible has no box; the pattern fails on that null as well as on a low
        // bar.
        Assert.True(box is { Height: > 100 }, "the only day's bar is drawn to the full height");

        await page.FillAsync("#remote-key", "rate_review_matches_required");
        await page.SelectOptionAsync("#remote-type", "number");
        await page.FillAsync("#remote-value", "4");
        await page.ClickAsync("#remote-save");

        // The page after the save lists the value; the expectation retries until that page is shown.
        await Assertions.Expect(page.Locator("#remote-values td.value")).ToHaveTextAsync("4");

        // The server under test runs on Kestrel and the real clock; so does the client that fetches from it.
#pragma warning disable RS0030
        using var web = new WebRequestService(TimeProvider.System);
        using var log = new EngineLog(new CaptureLogSink());
        var config = new DesktopRemoteConfig(new RemoteConfigSettings { Address = server.BaseAddress + KitPaths.RemoteConfig }, web, TimeProvider.System, log);
#pragma warning restore RS0030
        // The save was seen on the page before this point, so the fetch cannot overtake it.
        await config.FetchAsync(TimeSpan.Zero);
        await config.ActivateAsync();
        Assert.Equal("4", config.GetValue("rate_review_matches_required").StringValue);
    }
}
