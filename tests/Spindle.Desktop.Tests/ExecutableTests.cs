using System.Diagnostics;

namespace Spindle.Desktop.Tests;

public sealed class ExecutableTests : IDisposable
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "spindle-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataFolder))
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
    }

    private static async Task<(int ExitCode, string Output)> RunAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Spindle.Desktop.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await output + await errors);
    }

    [Fact]
    public async Task The_executable_runs_the_engine_and_shuts_down_cleanly_on_its_data_folder()
    {
        var (exitCode, output) = await RunAsync("--data-folder", _dataFolder);

        Assert.True(exitCode == 0, output);
        Assert.Contains("Spindle", output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_dataFolder, "Player.log")));
    }
}
