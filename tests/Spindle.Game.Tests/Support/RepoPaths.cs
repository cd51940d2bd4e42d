namespace Spindle.Game.Tests.Support;

/// <summary>Folders the build copies beside the tests.</summary>
internal static class RepoPaths
{
    /// <summary>A copy of the repository's assets folder with the shipped obstacle patterns.</summary>
    public static string Assets { get; } = Path.Combine(AppContext.BaseDirectory, "assets");
}
