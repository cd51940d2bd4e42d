using Microsoft.Playwright;

namespace Spindle.Server.Tests;

/// <summary>Waits on a page that the browser's driver does itself, so none can miss the event it waits for.</summary>
public static class BrowserPage
{
    /// <summary>Returns once the page shows <paramref name="url"/> and that document has loaded.</summary>
    /// <remarks>
    /// Not Playwright's WaitForURLAsync: when the address already matches, its .NET client reads the frame's
    /// load states and only then starts listening for the next one, while the driver's events arrive on
    /// another thread. A load that lands between the two is never seen and the wait runs to its timeout
    /// (its log then names only the "NetworkIdle" that came after). Both checks here are polled by the driver.
    /// </remarks>
    public static async Task WaitUntilLoadedAsync(IPage page, string url)
    {
        ArgumentNullException.ThrowIfNull(page);
        await Assertions.Expect(page).ToHaveURLAsync(url);
        await page.WaitForFunctionAsync("() => document.readyState === 'complete'");
    }
}
