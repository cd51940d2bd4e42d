/*
 * Writes the remote-configuration values and the outcome of the last fetch, once as JSON and once
 * as page text. Both writers do nothing when the platform has no analytics service, and both walk
 * the keys through SortedRemoteKeys, so they list values in the same order. The sorted array is
 * cached in static fields that the reset callback in the static constructor clears.
 */
using System.Text.Json;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Inspector;

// The remote-configuration part of the reading.
public static partial class KitState
{
    /// <summary>
    /// Valid only together with s_remoteKeysOf, the set it was copied from. Both must be cleared
    /// together: with the array alone emptied, the reference would still match and no keys would be
    /// listed.
    /// </summary>
    private static string[] s_remoteKeys = [];
    private static IReadOnlySet<string>? s_remoteKeysOf;

    // Remote values with where each came from, and how the last fetch ended; document only (the keys are a set of strings).
    private static void WriteRemoteJson(Utf8JsonWriter json)
    {
        // Without analytics the "remote" property is left out entirely, not written as empty.
        if (!PlatformServices.HasAnalytics)
        {
            return;
        }

        var remote = PlatformServices.Analytics.RemoteConfig;
        json.WriteStartObject("remote");
        var info = remote.Info;
        json.WriteString("lastFetchStatus", FetchStatusName(info.LastFetchStatus));
        json.WriteString("lastFetchFailure", FailureName(info.LastFetchFailureReason));
        json.WriteStartArray("values");
        foreach (var key in SortedRemoteKeys(remote))
        {
            var value = remote.GetValue(key);
            json.WriteStartObject();
            json.WriteString("key", key);
            json.WriteString("value", value.StringValue);
            json.WriteString("source", value.Source.ToString());
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    // Sorted again only when the service hands out a new key set, so the page reads them without allocating.
    private static string[] SortedRemoteKeys(IRemoteConfigService remote)
    {
        var keys = remote.Keys;
        // Compares the reference, not the contents, so the cache relies on changed keys arriving
        // as a new set object.
        if (!ReferenceEquals(keys, s_remoteKeysOf))
        {
            var sorted = new string[keys.Count];
            var i = 0;
            foreach (var key in keys)
            {
                sorted[i++] = key;
            }

            // Ordinal order doesn't depend on the machine's culture, so documents from different
            // machines list keys alike.
            Array.Sort(sorted, StringComparer.Ordinal);
            s_remoteKeys = sorted;
            s_remoteKeysOf = keys;
        }

        return s_remoteKeys;
    }

    private static void WriteRemoteText(KitStateText text)
    {
        if (!PlatformServices.HasAnalytics)
        {
            return;
        }

        var remote = PlatformServices.Analytics.RemoteConfig;
        var info = remote.Info;
        text.Append("remote config: last fetch ").Append(FetchStatusName(info.LastFetchStatus));
        if (info.LastFetchFailureReason != FetchFailureReason.None)
        {
            text.Append(" (").Append(FailureName(info.LastFetchFailureReason)).Append(")");
        }

        text.Line();
        foreach (var key in SortedRemoteKeys(remote))
        {
            var value = remote.GetValue(key);
            // Any source other than Remote or Default is labelled static.
            text.Append("    ").Append(key).Append("=").Append(value.StringValue)
                .Append(value.Source == RemoteConfigValueSource.Remote ? " (remote)" : value.Source == RemoteConfigValueSource.Default ? " (default)" : " (static)").Line();
        }
    }
}
