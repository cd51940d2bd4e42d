/*
 * Reads two event loggers and the network stats sender from the running scene and reports them to
 * the kit inspector, as text lines on the page or as JSON in the kit-state document. Both public
 * methods look the objects up again on each call, so a channel that comes or goes between calls
 * needs no handling here. The generic helpers write what the channels have in common, while the
 * waiting count, cooldown and held score come from the stats sender alone.
 */
using System.Text.Json;
using Spindle.Engine;
using Spindle.Kit.Analytics;

namespace Spindle.Platform.Desktop.Inspector;

/// <summary>
/// The analytics channels in the inspector: each one's ready state and queue, the stats client's
/// submits waiting for the advertising identifier, and its score cooldown.
/// </summary>
public sealed class AnalyticsChannelsSection : IKitInspectorSection
{
    public void WriteText(KitStateText text)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.Append("analytics channels:").Line();
        // A channel that isn't in the scene leaves out its line; the heading stays.
        WriteChannelText(text, Objects.FindFirstObjectOfType<FirebaseLogger>());
        WriteChannelText(text, Objects.FindFirstObjectOfType<FacebookEventLogger>());
        var stats = Objects.FindFirstObjectOfType<NetworkStatsSender>();
        WriteChannelText(text, stats);
        if (stats is not null)
        {
            text.Append("    stats: ").Append(stats.waitingForIdentifierCount).Append(" waiting for the advertising id   cooldown ");
            var left = stats.cooldownSecondsLeft;
            // Only a positive remainder is printed as seconds; zero or less reads "over".
            if (left > 0f)
            {
                text.AppendSeconds(left).Append(" left");
            }
            else
            {
                text.Append("over");
            }

            text.Append("   held score ").Append(stats.scoreDelayed).Line();
        }
    }

    public void WriteJson(Utf8JsonWriter json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // The writer must already be inside an open object, because named properties are added
        // here. The array is written even when empty, but "stats" appears only with a sender, so
        // readers must accept its absence.
        json.WriteStartArray("analyticsChannels");
        WriteChannelJson(json, Objects.FindFirstObjectOfType<FirebaseLogger>());
        WriteChannelJson(json, Objects.FindFirstObjectOfType<FacebookEventLogger>());
        var stats = Objects.FindFirstObjectOfType<NetworkStatsSender>();
        WriteChannelJson(json, stats);
        json.WriteEndArray();
        if (stats is not null)
        {
            json.WriteStartObject("stats");
            json.WriteNumber("waitingForIdentifier", stats.waitingForIdentifierCount);
            json.WriteNumber("cooldownSecondsLeft", Math.Round(stats.cooldownSecondsLeft, 2));
            json.WriteNumber("scoreDelayed", stats.scoreDelayed);
            json.WriteEndObject();
        }
    }

    /// <summary>
    /// The type parameters repeat those of the channel base class, so the compiler infers them from
    /// each logger's base type.
    /// </summary>
    private static void WriteChannelText<T, TParams>(KitStateText text, GdprDependAnalyticsService<T, TParams>? channel)
        where T : GdprDependAnalyticsService<T, TParams>
    {
        if (channel is null)
        {
            return;
        }

        text.Append("    ").Append(channel.ServiceName).Append(": ").Append(channel.isChannelReady ? "ready" : "not ready")
            .Append("   queue ").Append(channel.queue.Count).Line();
    }

    private static void WriteChannelJson<T, TParams>(Utf8JsonWriter json, GdprDependAnalyticsService<T, TParams>? channel)
        where T : GdprDependAnalyticsService<T, TParams>
    {
        if (channel is null)
        {
            return;
        }

        // An object without a name, valid only inside the array that WriteJson has opened.
        json.WriteStartObject();
        json.WriteString("name", channel.ServiceName);
        json.WriteBoolean("ready", channel.isChannelReady);
        json.WriteNumber("queue", channel.queue.Count);
        json.WriteEndObject();
    }
}
