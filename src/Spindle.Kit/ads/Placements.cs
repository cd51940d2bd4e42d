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

    static Placements() => AppRunState.RegisterReset(static () =>
    {
        _placementCurrent = "";
        _isRetrieved = false;
        _placementsCustom = null;
    });

    private static List<KeyValuePair<string, string>> Custom => _placementsCustom ??= [];

    public static void RetrievePlacements()
    {
        var remote = FirebaseRemoteConfigController.instance;
        if (remote is null)
        {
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

    public static string Get() => !_isRetrieved ? INVALID : _placementCurrent + _GetPlacementsCust();

    public static void AddPlacementCustom(string placement, string identifier)
    {
        var custom = Custom;
        if (string.IsNullOrEmpty(identifier))
        {
            identifier = "plc_" + custom.Count.ToString(CultureInfo.InvariantCulture);
        }

        for (var i = 0; i < custom.Count; i++)
        {
            if (custom[i].Key == identifier)
            {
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
            remote.onUpdated -= _onFirebaseUpdate;
        }

        RetrievePlacements();
    }

    private static string _GetPlacementsCust()
    {
        var custom = Custom;
        var text = new StringBuilder(custom.Count > 0 ? "|" : "");
        for (var i = 0; i < custom.Count; i++)
        {
            text.Append(custom[i].Value);
            if (i < custom.Count - 1)
            {
                text.Append(' ');
            }
        }

        var result = text.ToString();
        NimbDebug.Log("Placement custom: " + result);
        return result;
    }
}
