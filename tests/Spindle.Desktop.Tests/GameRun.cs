using System.Globalization;

namespace Spindle.Desktop.Tests;

/// <summary>
/// One run of the executable on the game scene: a fixed step per frame, no frame cap and a fixed seed, so the
/// same arguments play the same match on any machine, as fast as the software renderer goes.
/// </summary>
public static class GameRun
{
    public const int Seed = 3;
    public const string Step = "0.0166667";

    public static async Task<string> RunAsync(string display, string dataFolder, int frames, params string[] args)
    {
        string[] common = ["--scene", "game", "--data-folder", dataFolder, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--step", Step, "--fps", "0", "--seed", Seed.ToString(CultureInfo.InvariantCulture)];
        var (exitCode, output) = await DesktopProcess.RunAsync(display, [.. common, .. args]);
        Assert.True(exitCode == 0, output);
        return File.ReadAllText(Path.Combine(dataFolder, "Player.log"));
    }

    /// <summary>Makes the next run start by day or by night, as the player's switch leaves it.</summary>
    public static void SetNight(string dataFolder, bool night)
    {
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, "prefs.json"), """{"version":1,"entries":{"Night":{"int":""" + (night ? "1" : "0") + "}}}");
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
