using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spindle.Desktop.Settings;

namespace Spindle.Desktop.Tests;

/// <summary>
/// One run of the executable on the game scene: a fixed step per frame and a fixed seed, so the same arguments
/// play the same match on any machine. It starts uncapped; once the match controller starts, the game's own
/// 60 frames per second cap the window.
/// </summary>
public static class GameRun
{
    public const int Seed = 3;
    public const string Step = "0.0166667";

    /// <summary>Window pixels (top-left origin) of the buttons on the 540 × 960 window.</summary>
    public static readonly (int X, int Y) PlayButton = (270, 450);
    public static readonly (int X, int Y) SkinsButton = (185, 580);
    public static readonly (int X, int Y) PlayAgainButton = (270, 630);

    /// <summary>The first frame that shows the menu: the splash loads the game in its first two frames.</summary>
    public const int MenuFrame = 4;

    public static Task<string> RunAsync(string display, string dataFolder, int frames, params string[] args) =>
        RunAsync(display, new Dictionary<string, string>(), dataFolder, frames, args);

    /// <summary>The same, with variables set in the game's environment.</summary>
    public static async Task<string> RunAsync(string display, IReadOnlyDictionary<string, string> environment, string dataFolder, int frames, params string[] args)
    {
        // A test that brings its own settings file sets its splash time itself.
        string[] settings = args.Contains("--settings") ? [] : ["--settings", QuickSplashSettings(dataFolder)];
        string[] common = [.. settings, "--scene", "game", "--data-folder", dataFolder, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--step", Step, "--fps", "0", "--seed", Seed.ToString(CultureInfo.InvariantCulture)];
        var (exitCode, output) = await DesktopProcess.RunAsync(display, environment, [.. common, .. args]);
        Assert.True(exitCode == 0, output);
        return File.ReadAllText(Path.Combine(dataFolder, "Player.log"));
    }

    /// <summary>"--click" text for a button position on a frame.</summary>
    public static string Click((int X, int Y) at, int frame) => string.Create(CultureInfo.InvariantCulture, $"{at.X},{at.Y}@{frame}");

    /// <summary>Makes the next run start by day or by night, as the player's switch leaves it.</summary>
    public static void SetNight(string dataFolder, bool night) => WritePrefs(dataFolder, """{"Night":{"int":""" + (night ? "1" : "0") + "}}");

    /// <summary>
    /// Writes the data folder's prefs as a device that has played before keeps them: <paramref name="entries"/>
    /// is the JSON object of stored values, e.g. <c>{"HIGHSCORE":{"int":50}}</c>.
    /// </summary>
    public static void WritePrefs(string dataFolder, string entries)
    {
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, "prefs.json"), """{"version":1,"entries":""" + entries + "}");
    }

    // Beside the data folder, as a test that brings its own settings file keeps it.
    private static string QuickSplashSettings(string dataFolder) => WriteSettings(Path.GetDirectoryName(Path.GetFullPath(dataFolder))!);

    /// <summary>
    /// The shipped settings as a scripted run wants them, written into <paramref name="folder"/> as
    /// settings.json: no minimum splash time (it is wall time, and a scripted run must show the menu on the
    /// same frame on any machine) and the VPN gate off (its layer covers the first seconds of every start,
    /// and takes the clicks), then whatever <paramref name="change"/> sets; what it leaves out stays as shipped.
    /// </summary>
    public static string WriteSettings(string folder, Action<JsonNode>? change = null)
    {
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, DesktopSettings.FileName)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        shipped["splash"]!["minSeconds"] = 0;
        shipped["vpnCheck"]!["isEnabled"] = false;
        change?.Invoke(shipped);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, DesktopSettings.FileName);
        File.WriteAllText(path, shipped.ToJsonString());
        return path;
    }

    /// <summary>
    /// The same, with the test network's fill rates and the interstitial pacing a test names; what it leaves
    /// out stays as shipped.
    /// </summary>
    public static string AdvertSettings(string folder, bool isVpnGateOn = true, double rewardedFill = 1, double interstitialFill = 1, double bannerFill = 1, double? delayFirst = null, double? delayBetweenAds = null) =>
        WriteSettings(folder, shipped =>
        {
            shipped["vpnCheck"]!["isEnabled"] = isVpnGateOn;
            shipped["ads"]!["rewarded"]!["fillRate"] = rewardedFill;
            shipped["ads"]!["interstitial"]!["fillRate"] = interstitialFill;
            shipped["ads"]!["banner"]!["fillRate"] = bannerFill;
            var intervals = shipped["adNetworksManager"]!["settingsDefault"]!["interstitial"]!["default"]!["intervals"]!;
            intervals["delayFirst"] = delayFirst ?? (double)intervals["delayFirst"]!;
            intervals["delayBetweenAds"] = delayBetweenAds ?? (double)intervals["delayBetweenAds"]!;
        });

    /// <summary>
    /// Settings text with the VPN gate off: its layer covers the first seconds of every start, and these
    /// runs click from their first frames.
    /// </summary>
    public static string WithoutVpnGate(string settings)
    {
        var off = settings.Replace("\"isEnabled\": true,", "\"isEnabled\": false,", StringComparison.Ordinal);
        Assert.NotEqual(settings, off);
        return off;
    }

    /// <summary>The zero-based indexes of the log lines that contain <paramref name="text"/>.</summary>
    public static List<int> LinesWith(string log, string text)
    {
        var lines = log.Split('\n');
        var found = new List<int>();
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Contains(text, StringComparison.Ordinal))
            {
                found.Add(i);
            }
        }

        return found;
    }
}
