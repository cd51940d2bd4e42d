/*
 * Pins down how the default data folder is built from a company name, a product name, the platform
 * and the base folders. Most tests pass the platform and all base folders in, so the result
 * doesn't depend on the machine's environment; the last two use the short overload, which takes
 * only the names. Names are checked both for being kept when harmless and for staying one folder
 * each when they hold path syntax.
 */
namespace Spindle.Engine.Tests.Application;

public sealed class AppPathsTests
{
    private const string Home = "/home/player";
    private const string LocalAppData = "/appdata/local";

    /// <summary>
    /// A relative, empty or null value counts as not set, and the folder then falls under the home
    /// directory.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/data/xdg/Studio/Spindle")]
    [InlineData("relative/xdg", "/home/player/.local/share/Studio/Spindle")]
    [InlineData("", "/home/player/.local/share/Studio/Spindle")]
    [InlineData(null, "/home/player/.local/share/Studio/Spindle")]
    public void Linux_uses_an_absolute_xdg_data_home_else_local_share(string? xdgDataHome, string expected)
    {
        var folder = AppPaths.DefaultDataFolder("Studio", "Spindle", RuntimePlatform.LinuxPlayer, xdgDataHome, Home, LocalAppData);

        Assert.Equal(expected, folder);
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.OSXPlayer)]
    [InlineData(RuntimePlatform.Android)]
    public void Other_platforms_use_local_application_data(RuntimePlatform platform)
    {
        // An absolute XDG folder is passed on purpose: these platforms must ignore it.
        var folder = AppPaths.DefaultDataFolder("Studio", "Spindle", platform, "/data/xdg", Home, LocalAppData);

        Assert.Equal(Path.Combine(LocalAppData, "Studio", "Spindle"), folder);
    }

    [Theory]
    [InlineData("..", "..")]
    [InlineData("../../etc", "passwd")]
    [InlineData("Studio/..", "../Spindle")]
    [InlineData("..\\..", "..\\x")]
    [InlineData("/etc", "/tmp")]
    [InlineData("C:\\Windows", "D:")]
    [InlineData(" . ", "...")]
    [InlineData("Stu\0dio", "Spin\ndle")]
    public void Names_cannot_leave_the_base_folder(string company, string product)
    {
        var folder = AppPaths.DefaultDataFolder(company, product, RuntimePlatform.LinuxPlayer, "/data/xdg", Home, LocalAppData);

        // Resolving the path first makes any surviving ".." take effect, so an escape would show
        // as a lost prefix.
        var full = Path.GetFullPath(folder);
        Assert.StartsWith("/data/xdg/", full);
        var segments = Path.GetRelativePath("/data/xdg", full).Split(Path.DirectorySeparatorChar);
        // Exactly two segments means that a separator inside a name, as in "Studio/..", neither
        // adds nor removes a folder level.
        Assert.Equal(2, segments.Length);
        Assert.All(segments, s => Assert.DoesNotContain(s, new[] { ".", ".." }));
        // On Linux a backslash is an ordinary file name character that path splitting ignores, so
        // it needs its own check.
        Assert.All(segments, s => Assert.DoesNotContain('\\', s));
    }

    /// <summary>
    /// Inner spaces and "!" survive, a trailing dot or space is dropped, and ":" and "|" each
    /// become "_".
    /// </summary>
    [Theory]
    [InlineData("Big Studio", "Spindle Run!", "Big Studio", "Spindle Run!")]
    [InlineData("Studio.", "Spindle ", "Studio", "Spindle")]
    [InlineData("a:b", "c|d", "a_b", "c_d")]
    public void Ordinary_names_are_kept_and_unsafe_characters_replaced(string company, string product, string safeCompany, string safeProduct)
    {
        var folder = AppPaths.DefaultDataFolder(company, product, RuntimePlatform.LinuxPlayer, "/data", Home, LocalAppData);

        Assert.Equal($"/data/{safeCompany}/{safeProduct}", folder);
    }

    [Theory]
    [InlineData("", "Spindle")]
    [InlineData("Studio", "  ")]
    public void Blank_names_are_rejected(string company, string product)
    {
        Assert.ThrowsAny<ArgumentException>(() => AppPaths.DefaultDataFolder(company, product));
    }

    [Fact]
    public void Real_folder_ends_with_company_and_product()
    {
        var folder = AppPaths.DefaultDataFolder("Studio", "Spindle");

        // The real base folder differs by machine, so only its being absolute and its ending can
        // be checked.
        Assert.True(Path.IsPathFullyQualified(folder));
        Assert.EndsWith(Path.Combine("Studio", "Spindle"), folder);
    }
}
