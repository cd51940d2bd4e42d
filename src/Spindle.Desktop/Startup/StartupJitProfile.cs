using System.Runtime;

namespace Spindle.Desktop;

/// <summary>
/// Most of a window start is the runtime compiling methods for the first time. The runtime records which
/// methods a start compiles in a profile in the data folder, and the next start compiles them on spare
/// cores ahead of need while the main thread works. A missing, unwritable or stale profile only costs that.
/// </summary>
public static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Call first thing in Main: compiling ahead only helps what comes after it.</summary>
    public static void Begin(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ProfileOptimization.SetProfileRoot(Path.GetFullPath(dataFolder));
        ProfileOptimization.StartProfile(FileName);
    }
}
