namespace Spindle.Engine;

public static class AppPaths
{
    /// <summary>
    /// The folder an app keeps its data in: XDG data home (or ~/.local/share) on Linux, the local
    /// application data folder elsewhere, then company/product. Neither name can leave that base.
    /// </summary>
    public static string DefaultDataFolder(string company, string product) =>
        DefaultDataFolder(
            company,
            product,
            RuntimePlatformDetector.Current,
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    internal static string DefaultDataFolder(
        string company,
        string product,
        RuntimePlatform platform,
        string? xdgDataHome,
        string home,
        string localApplicationData)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(company);
        ArgumentException.ThrowIfNullOrWhiteSpace(product);

        string root;
        if (platform == RuntimePlatform.LinuxPlayer)
        {
            // A relative XDG_DATA_HOME is invalid and must be ignored.
            root = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome)
                ? xdgDataHome
                : Path.Combine(home, ".local", "share");
        }
        else
        {
            root = localApplicationData;
        }
        return Path.Combine(root, SafeFolderName(company), SafeFolderName(product));
    }

    /// <summary>A single folder name made of <paramref name="name"/>: no separators, drive marks or dot-only names.</summary>
    internal static string SafeFolderName(string name)
    {
        var chars = name.Trim().ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]) || chars[i] is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|')
                chars[i] = '_';
        }
        // Windows drops trailing dots and spaces, and "." or ".." would name the base or its parent.
        var safe = new string(chars).TrimEnd('.', ' ');
        return safe.Length == 0 ? "_" : safe;
    }
}
