
namespace Spindle.Platform.Desktop.Android;

/// <summary>The emulated Android device's knobs: which other apps are installed, and the app store's address.</summary>
public sealed record AndroidEmulationSettings
{
    /// <summary>Package identifiers the package manager gives a launch intent for.</summary>
    public IReadOnlyList<string> InstalledPackages { get; init; } = [];

    /// <summary>The app store's web address; app pages are under "/store/apps/details?id=". Https unless on loopback.</summary>
    public string StoreAddress { get; init; } = "https://play.google.com";

    public void Validate()
    {
        ArgumentNullException.ThrowIfNull(InstalledPackages);
        foreach (var package in InstalledPackages)
        {
            if (string.IsNullOrWhiteSpace(package))
            {
                throw new ArgumentException("An installed package needs an identifier.", nameof(InstalledPackages));
            }
        }

        if (!Uri.TryCreate(StoreAddress, UriKind.Absolute, out var store)
            || !(store.Scheme == Uri.UriSchemeHttps || (store.Scheme == Uri.UriSchemeHttp && store.IsLoopback))
            || store.PathAndQuery != "/" || store.Fragment.Length > 0)
        {
            throw new ArgumentException("The store address must be an https address without a path (http only on loopback).", nameof(StoreAddress));
        }
    }
}
