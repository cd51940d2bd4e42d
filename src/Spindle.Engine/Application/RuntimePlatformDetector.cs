namespace Spindle.Engine;

public static class RuntimePlatformDetector
{
    public static RuntimePlatform Current { get; } = Detect();

    private static RuntimePlatform Detect()
    {
        // Each check comes before the family its platform also reports: Mac Catalyst reads as iOS,
        // Android as a Linux kernel.
        if (OperatingSystem.IsMacCatalyst() || OperatingSystem.IsMacOS())
            return RuntimePlatform.OSXPlayer;
        if (OperatingSystem.IsIOS() || OperatingSystem.IsTvOS())
            return RuntimePlatform.IPhonePlayer;
        if (OperatingSystem.IsAndroid())
            return RuntimePlatform.Android;
        if (OperatingSystem.IsWindows())
            return RuntimePlatform.WindowsPlayer;
        return RuntimePlatform.LinuxPlayer;
    }
}
