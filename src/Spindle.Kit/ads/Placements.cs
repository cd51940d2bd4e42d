/*
 * Builds the placement text from a base followed by the custom values, and caches it so that an
 * unchanged text is handed out again. The base comes from Set or, through RetrievePlacements, from
 * remote configuration; while that is not yet updated, OnFirebaseUpdate waits for its event and
 * repeats the read. Until a base has been stored, Get answers with the INVALID text. Custom
 * placements may be added before or after that, since a version number tells both caches that the
 * list has changed.
 */
using System.Globalization;
using System.Text;
using Spindle.Engine;
using Spindle.Kit.Analytics;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Ads;

/// <summary>The placement text every show passes to the SDK: a remote base placement and the game's custom ones.</summary>
public static class Placements
{
    public const string PLACEMENT_KEY_REMOTE = "max_placement";
    private const string INVALID = "max_placement_invalid";

    private static string _placementCurrent = "";
    private static bool _isRetrieved;
    private static List<KeyValuePair<string, string>>? _placementsCustom;
    private static Action? _onFirebaseUpdate;

    // Every show asks for the text; it is joined again only after the placements changed.
    private static int _customVersion;
    /// <summary>
    /// Valid only while _customTextVersion equals _customVersion; the version counts up from 0, so
    /// the starting -1 forces the first build.
    /// </summary>
    private static string? _customText;
    private static int _customTextVersion = -1;
    private static string? _joined;
    private static string? _joinedBase;
    private static int _joinedVersion = -1;

    static Placements() => AppRunState.RegisterReset(static () =>
    {
        _placementCurrent = "";
        _isRetrieved = false;
        _placementsCustom = null;
        _customVersion = 0;
        _customText = null;
        _customTextVersion = -1;
        _joined = null;
        _joinedBase = null;
        _joinedVersion = -1;
    });

    private static List<KeyValuePair<string, string>> Custom => _placementsCustom ??= [];

    public static void RetrievePlacements()
    {
        var remote = FirebaseRemoteConfigController.instance;
        if (remote is null)
        {
            // Nothing is stored or subscribed here, so Get keeps its earlier answer until Set or a
            // later call.
            return;
        }

        if (remote.isUpdated)
        {
            _placementCurrent = remote.GetValue(PLACEMENT_KEY_REMOTE, "");
            _isRetrieved = true;
            NimbDebug.Log("Retrieved placement: " + _placementCurrent);
        }
        else
        {
            remote.onUpdated += _onFirebaseUpdate ??= OnFirebaseUpdate;
        }
    }

    public static void Set(string plc)
    {
        _placementCurrent = plc;
        _isRetrieved = true;
        NimbDebug.Log("Retrieved placement: " + plc);
    }

    public static string Get()
    {
        if (!_isRetrieved)
        {
            return INVALID;
        }

        var custom = _GetPlacementsCust();
        // The base is compared by reference, which scans no text; an equal text in another
        // instance only costs one more join.
        if (_joined is null || !ReferenceEquals(_joinedBase, _placementCurrent) || _joinedVersion != _customVersion)
        {
            _joined = _placementCurrent + custom;
            _joinedBase = _placementCurrent;
            _joinedVersion = _customVersion;
        }

        return _joined;
    }

    public static void AddPlacementCustom(string placement, string identifier)
    {
        var custom = Custom;
        _customVersion++;
        if (string.IsNullOrEmpty(identifier))
        {
            // An entry without an identifier is named after the list size: with two entries
            // present it becomes plc_2.
            identifier = "plc_" + custom.Count.ToString(CultureInfo.InvariantCulture);
        }

        for (var i = 0; i < custom.Count; i++)
        {
            if (custom[i].Key == identifier)
            {
                // Replacing in place keeps the entry's position in the joined text.
                custom[i] = new KeyValuePair<string, string>(identifier, placement);
                return;
            }
        }

        custom.Add(new KeyValuePair<string, string>(identifier, placement));
    }

    private static void OnFirebaseUpdate()
    {
        if (FirebaseRemoteConfigController.instance is { } remote)
        {
            // Unsubscribed before the retry, because RetrievePlacements subscribes again if the
            // values are still not updated.
            remote.onUpdated -= _onFirebaseUpdate;
        }

        RetrievePlacements();
    }

    private static string _GetPlacementsCust()
    {
        if (_customText is null || _customTextVersion != _customVersion)
        {
            var custom = Custom;
            // Values a and b give "|a b", so a base of home becomes "home|a b"; an empty list adds
            // no bar.
            var text = new StringBuilder(custom.Count > 0 ? "|" : "");
            for (var i = 0; i < custom.Count; i++)
            {
                text.Append(custom[i].Value);
                if (i < custom.Count - 1)
                {
                    text.Append(' ');
                }
            }

            _customText = text.ToString();
            _customTextVersion = _customVersion;
        }

        KitLogLine line = $"Placement custom: {_customText}";
        NimbLogger.Log(ref line, false, false);
        return _customText;
    }
}
