using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Kit.Analytics;

/// <summary>
/// A random identifier made once per install and kept in the preference store: the kit server's key for this
/// install's events, experiment variants and erasure. It is not the advertising identifier and says nothing
/// about the device. It travels with events and remote-value fetches only while the player's analytics answer
/// is yes (see <see cref="OnAnalyticsAnswer"/>), and is never written whole to the log.
/// </summary>
public static class KitInstallId
{
    public const string KEY_INSTALL_ID = "InstallId";

    /// <summary>Where an unreadable stored value is kept aside when a new id replaces it.</summary>
    public const string KEY_INSTALL_ID_DAMAGED = "InstallId_damaged";

    public const int LENGTH = 32;

    private const string LOG_PREFIX = "KitInstallId: ";

    private static string? _toSend;

    static KitInstallId() => AppRunState.RegisterReset(static () => Volatile.Write(ref _toSend, null));

    /// <summary>The id that may travel now, or null while the analytics answer is not a known yes. Any thread.</summary>
    public static string? toSend => Volatile.Read(ref _toSend);

    /// <summary>32 lowercase hexadecimal characters, the only form ever made or sent.</summary>
    public static bool IsValid(string? text)
    {
        if (text is null || text.Length != LENGTH)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigitLower(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The form the log shows: the first eight characters only.</summary>
    public static string Shortened(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return (id.Length <= 8 ? id : id[..8]) + "…";
    }

    /// <summary>
    /// The install's id, made and stored on first use. A stored value that is not an id is kept aside under
    /// <see cref="KEY_INSTALL_ID_DAMAGED"/> and replaced; it is logged, never sent. Main thread.
    /// </summary>
    public static string Get()
    {
        var stored = Prefs.GetString(KEY_INSTALL_ID, "");
        if (IsValid(stored))
        {
            return stored;
        }

        if (stored.Length > 0)
        {
            Prefs.SetString(KEY_INSTALL_ID_DAMAGED, stored);
            // Only its start: a damaged id may still be most of a real one, and the id is what entitles an erasure.
            Log.Warning(LOG_PREFIX + "the stored install id is damaged (" + stored.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " characters, '" + Shortened(stored) + "'); kept aside under " + KEY_INSTALL_ID_DAMAGED + " and replaced");
        }

        var made = Guid.NewGuid().ToString("N");
        Prefs.SetString(KEY_INSTALL_ID, made);
        Prefs.Save();
        Log.Info(LOG_PREFIX + "made the install id " + Shortened(made));
        return made;
    }

    /// <summary>
    /// The player's analytics answer (or the stored yes of an earlier run): a yes lets the id travel with the
    /// analytics service family's events and fetches from now on, a no stops it. Main thread.
    /// </summary>
    public static void OnAnalyticsAnswer(bool isAllowed)
    {
        var id = isAllowed ? Get() : null;
        Volatile.Write(ref _toSend, id);
        // Handed over even when unchanged: the family installed now may not be the one that heard it last.
        if (PlatformServices.HasAnalytics)
        {
            PlatformServices.Analytics.SetInstallId(id);
        }
    }
}
