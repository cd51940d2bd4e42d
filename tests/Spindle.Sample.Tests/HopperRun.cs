using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hopper;

namespace Spindle.Sample.Tests;

/// <summary>
/// One run of the sample's executable through its scripted input: a fixed step per frame, a fixed seed and no
/// frame cap, so the same arguments play the same run on any machine.
/// </summary>
public static class HopperRun
{
    public const int Seed = 3;
    public const string Step = "0.0166667";

    /// <summary>Window pixels (top-left origin) on the shipped 540 × 960 window.</summary>
    public static readonly (int X, int Y) ConsentConfirm = (270, 890);
    public static readonly (int X, int Y) PlayButton = (270, (int)HopperScene.PlayFromTop);
    public static readonly (int X, int Y) ContinueButton = (270, (int)HopperScene.ContinueFromTop);
    public static readonly (int X, int Y) NoThanksButton = (270, (int)HopperScene.NoThanksFromTop);
    public static readonly (int X, int Y) AdvertClose = (450, 68);

    /// <summary>The test network's colours and where its adverts are drawn.</summary>
    public const string BannerYellow = "#F2C20D";
    public const string RewardedGreen = "#1F8A3B";
    public const string InterstitialPurple = "#7A1FA3";
    public const string ConsentPink = "#FF2E7E";
    public static readonly (int X, int Y, int Width, int Height) BannerBottom = (120, 915, 300, 40);
    public static readonly (int X, int Y, int Width, int Height) AdvertCard = (20, 200, 500, 100);
    public static readonly (int X, int Y, int Width, int Height) ConsentConfirmBox = (130, 860, 280, 60);

    /// <summary>Runs <paramref name="frames"/> frames with <paramref name="args"/>; the run must end well. Returns Player.log.</summary>
    public static async Task<string> RunAsync(string display, string settings, string dataFolder, int frames, params string[] args)
    {
        string[] common = ["--settings", settings, "--data-folder", dataFolder, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--step", Step, "--fps", "0", "--seed", Seed.ToString(CultureInfo.InvariantCulture)];
        var start = WindowProcess.StartInfo("Hopper.dll", display, [.. common, .. args]);
        var (exitCode, output) = await WindowProcess.RunAsync(start, new Dictionary<string, string>());
        Assert.True(exitCode == 0, output);
        return File.ReadAllText(Path.Combine(dataFolder, "Player.log"));
    }

    /// <summary>"--click" text for a point on a frame.</summary>
    public static string Click((int X, int Y) at, int frame) => string.Create(CultureInfo.InvariantCulture, $"{at.X},{at.Y}@{frame}");

    /// <summary>
    /// The shipped settings with the VPN gate off (its layer covers the first seconds and takes the clicks), the
    /// interstitial pacing and fill rates a test names, written into <paramref name="folder"/>; the rest as shipped.
    /// </summary>
    public static string WriteSettings(string folder, double delayFirst = 60, double rewardedFill = 1, Action<JsonNode>? change = null)
    {
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, HopperSettings.FileName)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        shipped["vpnCheck"]!["isEnabled"] = false;
        shipped["ads"]!["rewarded"]!["fillRate"] = rewardedFill;
        var intervals = shipped["adNetworksManager"]!["settingsDefault"]!["interstitial"]!["default"]!["intervals"]!;
        intervals["delayFirst"] = delayFirst;
        change?.Invoke(shipped);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, HopperSettings.FileName);
        File.WriteAllText(path, shipped.ToJsonString());
        return path;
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
