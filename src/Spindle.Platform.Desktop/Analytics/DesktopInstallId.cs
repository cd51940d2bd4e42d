using Spindle.Kit.Analytics;

namespace Spindle.Platform.Desktop.Analytics;

/// <summary>
/// The install id the desktop analytics family may carry now, shared by its event batches and its remote-value
/// fetches; null while the kit allows none. Read and written from any thread.
/// </summary>
public sealed class DesktopInstallId
{
    private string? _current;

    public string? Current => Volatile.Read(ref _current);

    /// <summary>Takes the kit's id (or null for none); anything that is not an install id is refused.</summary>
    public void Set(string? installId)
    {
        if (installId is not null && !KitInstallId.IsValid(installId))
        {
            throw new ArgumentException("An install id is 32 lowercase hexadecimal characters.", nameof(installId));
        }

        Volatile.Write(ref _current, installId);
    }

    /// <summary>The address with the "install_id" query pair added, or unchanged without an id.</summary>
    public static string AddTo(string address, string? installId)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (installId is null)
        {
            return address;
        }

        return address + (address.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "install_id=" + Uri.EscapeDataString(installId);
    }
}
