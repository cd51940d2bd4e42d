
namespace Spindle.Desktop.Tests;

/// <summary>A real click whose press and release reach the window between two frames.</summary>
public sealed class ShortClickWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    // The window opens centred on the test display (720 × 1280).
    private const int WindowLeft = (720 - 540) / 2;
    private const int WindowTop = (1280 - 960) / 2;

    private readonly TestFolder _folder = new("spindle-short-click-tests");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_click_inside_one_frame_presses_the_play_button()
    {
        var ready = _folder.ShotPath("menu");
        Directory.CreateDirectory(_folder.Path);
        using var watcher = new FileSystemWatcher(_folder.Path, "menu.png");
        var menuShown = new TaskCompletionSource();
        watcher.Created += (_, _) => menuShown.TrySetResult();
        watcher.EnableRaisingEvents = true;

        // Capped at 30 frames a second, so the game waits between frames and both events land in one wait.
        var run = GameRun.RunAsync(display.Display, _folder.DataFolder, 150, "--fps", "30", "--screenshot-at", $"{GameRun.MenuFrame + 4}:{ready}");
        await menuShown.Task.WaitAsync(TimeSpan.FromMinutes(1));
        XTestPointer.InstantClick(display.Display, WindowLeft + GameRun.PlayButton.X, WindowTop + GameRun.PlayButton.Y);
        var log = await run;

        Assert.Contains("Game started!", log, StringComparison.Ordinal);
    }
}
