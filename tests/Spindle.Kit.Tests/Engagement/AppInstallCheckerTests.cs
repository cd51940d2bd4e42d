/*
 * Checks how the install checker launches an app, opens its store page and tells whether it is
 * installed, against a desktop Android bridge that knows one installed package. The constructor
 * puts that bridge into PlatformServices before each test; the package manager's list of started
 * packages and the host's list of opened addresses are the evidence.
 */
using Spindle.Engine;
using Spindle.Kit.Engagement;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Android;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Engagement;

public sealed class AppInstallCheckerTests : HostedTest, IDisposable
{
    private const string INSTALLED = "com.spindlestudio.othergame";
    private const string MISSING = "com.spindlestudio.notthere";
    private const string STORE_PAGE = "https://play.google.com/store/apps/details?id=";

    private readonly DesktopAndroidBridge _bridge;

    public AppInstallCheckerTests()
    {
        _bridge = new DesktopAndroidBridge(Host.Engine.MainThread, Host.Engine.Log);
        _bridge.PackageManager.Install(INSTALLED);
        PlatformServices.AndroidBridge = _bridge;
    }

    /// <summary>
    /// Hides the base Dispose; because the class names IDisposable again, a call through the
    /// interface lands here. The bridge was built on the host's main thread and log, so it is
    /// released before the base class cleans up.
    /// </summary>
    public new void Dispose()
    {
        _bridge.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// An empty id counts as not installed, and its store page falls back to
    /// com.spindlestudio.spindle.
    /// </summary>
    [Theory]
    [InlineData(INSTALLED, false, true, new[] { INSTALLED }, new string[0])]
    [InlineData(INSTALLED, true, true, new[] { INSTALLED }, new string[0])]
    [InlineData(MISSING, false, false, new string[0], new string[0])]
    [InlineData(MISSING, true, false, new string[0], new[] { STORE_PAGE + MISSING })]
    [InlineData("", true, false, new string[0], new[] { STORE_PAGE + "com.spindlestudio.spindle" })]
    public void Launch_starts_an_installed_app_and_otherwise_gives_false_opening_the_store_only_when_asked(
        string bundleId, bool isOpenMarket, bool launched, string[] started, string[] opened)
    {
        Assert.Equal(launched, AppInstallChecker.Launch(bundleId, isOpenMarket));

        Assert.Equal(started, _bridge.PackageManager.StartedPackages);
        Assert.Equal(opened, Host.Urls.Opened);
        Assert.Equal(launched, AppInstallChecker.CheckAppInstallation(bundleId));
    }

    /// <summary>
    /// In the last case &amp; and = are percent-encoded as %26 and %3D, so the whole text stays the
    /// value of id and adds no second query parameter.
    /// </summary>
    [Theory]
    [InlineData(INSTALLED, STORE_PAGE + INSTALLED)]
    [InlineData(MISSING, STORE_PAGE + MISSING)]
    [InlineData("", STORE_PAGE + "com.spindlestudio.spindle")]
    [InlineData("com.x&referrer=evil", STORE_PAGE + "com.x%26referrer%3Devil")]
    public void OpenStore_opens_the_packages_page_whether_or_not_it_is_installed(string bundleId, string page)
    {
        AppInstallChecker.OpenStore(bundleId);

        Assert.Equal([page], Host.Urls.Opened);
        Assert.Empty(_bridge.PackageManager.StartedPackages);
    }

    [Fact]
    public void The_store_address_is_a_setting_and_a_failed_bridge_call_counts_as_not_installed()
    {
        // The trailing slash must not be doubled: the expected page has a single slash before
        // "store".
        PlatformServices.StoreAddress = "https://store.example/";
        // A device whose player class lacks the activity: every bridge call fails.
        _bridge.Register(new EmulatedJavaClass(AndroidPlayer.CLASS_NAME));

        Assert.False(AppInstallChecker.CheckAppInstallation(INSTALLED));
        Assert.False(AppInstallChecker.Launch(INSTALLED, isOpenMarket: true));

        // One address for two calls: the check alone opens nothing, while Launch turns to the
        // store just as it does for a missing app.
        Assert.Equal(["https://store.example/store/apps/details?id=" + INSTALLED], Host.Urls.Opened);
        Assert.Contains(Host.Log.Messages(LogLevel.Warning), line => line.StartsWith("AppInstallChecker: java.lang.NoSuchFieldError", StringComparison.Ordinal));
    }

    [Fact]
    public void The_store_address_goes_back_to_its_default_in_a_new_run()
    {
        PlatformServices.StoreAddress = "https://store.example";
        Host.Restart();

        AppInstallChecker.OpenStore(MISSING);

        Assert.Equal([STORE_PAGE + MISSING], Host.Urls.Opened);
    }
}
