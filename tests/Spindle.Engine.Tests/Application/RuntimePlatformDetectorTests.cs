/*
 * Compares the detected platform with what the runtime reports for the host; any host that is
 * neither Windows nor macOS is expected to be Linux.
 */
namespace Spindle.Engine.Tests.Application;

public sealed class RuntimePlatformDetectorTests
{
    [Fact]
    public void Names_the_desktop_the_tests_run_on()
    {
        var expected = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer;

        Assert.Equal(expected, RuntimePlatformDetector.Current);
    }
}
