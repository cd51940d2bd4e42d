/*
 * Turns the network's unit sets into status lines and writes its messages to the engine log with a
 * frame number. DescribeUnits walks _seen, which banner creation and load requests fill, and works
 * out each status on the spot from the current sets and the advert on screen. The string overload
 * of Log wraps its text and passes it to the other, which does the writing.
 */
using System.Globalization;
using Spindle.Kit.Runtime;

namespace Spindle.Platform.Desktop.Ads;

// The mediation debugger's list of units and the network's own log lines; unit identifiers are shortened there.
public sealed partial class TestAdNetwork
{
    /// <summary>Every unit the kit has asked for, with its status, for the mediation debugger (identifiers shortened).</summary>
    public IReadOnlyList<string> DescribeUnits()
    {
        var lines = new List<string>(_seen.Count);
        foreach (var (id, format) in _seen)
        {
            lines.Add(FormatName(format) + " " + Redact(id) + ": " + StatusOf(id, format));
        }

        return lines;
    }

    /// <summary>
    /// An identifier of four characters or fewer is masked whole, as its last four would reveal all
    /// of it; "unit-9876" becomes "****9876".
    /// </summary>
    private static string Redact(string id) => id.Length <= 4 ? "****" : "****" + id[^4..];

    private string StatusOf(string id, TestAdvertFormat format)
    {
        // Asked first because a show takes the unit out of its loaded set, and the sets alone
        // would then answer "not loaded".
        if (Current is { } shown && shown.AdUnitIdentifier == id)
        {
            return "showing";
        }

        return format switch
        {
            TestAdvertFormat.Banner => !_banners.TryGetValue(id, out var view) ? "destroyed"
                : !_bannerLoaded.GetValueOrDefault(id) ? "loading"
                : view.SceneObject.ActiveSelf ? "showing" : "loaded",
            TestAdvertFormat.Interstitial => _loadedInterstitials.Contains(id) ? "loaded" : _loadingInterstitials.Contains(id) ? "loading" : "not loaded",
            _ => _loadedRewarded.Contains(id) ? "loaded" : _loadingRewarded.Contains(id) ? "loading" : "not loaded",
        };
    }

    private static string Count(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Count(HashSet<string> set) => Count(set.Count);

    private static string FormatName(TestAdvertFormat format) => format switch
    {
        TestAdvertFormat.Banner => "banner",
        TestAdvertFormat.Interstitial => "interstitial",
        _ => "rewarded",
    };

    // The frame number lets a scripted run (--step, --click) be planned from its log.
    private void Log(string message)
    {
        var line = new KitLogLine(message.Length, 1);
        line.AppendFormatted(message);
        Log(ref line);
    }

    /// <summary>
    /// Takes over the message and disposes it even when logging throws, so a caller must not use it
    /// afterwards.
    /// </summary>
    private void Log(ref KitLogLine message)
    {
        var line = new KitLogLine(0, 0);
        try
        {
            line.AppendLiteral("[TestAdNetwork] ");
            line.AppendFormatted(message.Text);
            line.AppendLiteral(" (frame ");
            line.AppendFormatted((int)_engine.Clock.FrameCount);
            line.AppendLiteral(")");
            _engine.Log.Info(line.Text);
        }
        finally
        {
            line.Dispose();
            message.Dispose();
        }
    }
}
