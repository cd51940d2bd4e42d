/*
 * Starts the real server process with one bad setting and checks that it ends by itself with exit
 * code 2 and an error naming that setting.
 */
namespace Spindle.Server.Tests;

/// <summary>The server run on its own, as the README says, with settings it cannot use.</summary>
public sealed class StandaloneServerTests
{
    [Theory]
    [InlineData("--KitServer:MaxQueryBytes=0", "KitServer:MaxQueryBytes must be greater than 0")]
    [InlineData("--KitServer:RequestsPerSecond=many", "RequestsPerSecond")]
    [InlineData("--KitServer:DataFolder=", "KitServer:DataFolder must not be empty")]
    public async Task A_setting_it_cannot_use_stops_it_with_a_line_naming_the_setting(string setting, string message)
    {
        var folder = Directory.CreateTempSubdirectory("spindle-server-settings-").FullName;
        // The bad setting is passed last, so it overrides the good value that Start gives for the
        // same key.
        using var process = ServerProcess.Start(folder, "", setting);
        var (exitCode, errors) = await process.ExitAsync();
        Assert.Equal(2, exitCode);
        // The message must be the very first thing on standard error, with no stack trace or log
        // line ahead of it.
        Assert.StartsWith("The kit server cannot start: ", errors, StringComparison.Ordinal);
        Assert.Contains(message, errors, StringComparison.Ordinal);
        Directory.Delete(folder, recursive: true);
    }
}
