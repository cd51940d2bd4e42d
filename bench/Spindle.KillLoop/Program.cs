using System.Diagnostics;
using System.Globalization;

namespace Spindle.KillLoop;

// A tool, not the game: it times kills on the wall clock and waits for processes.
#pragma warning disable RS0030

/// <summary>
/// Starts the real game again and again on one data folder, scripted to buy a skin or to play a match
/// to its death, kills it with SIGKILL around that moment, and checks what the folder holds after each
/// kill. Needs a display (run it under xvfb-run). Usage:
///   Spindle.KillLoop TRIALS PATH/TO/Spindle.Desktop.dll [SEED]
/// </summary>
public static class Program
{
    private const string Step = "0.0166667";
    private const string SkinsButton = "185,580";
    private const string SecondSkinTile = "380,285";
    private const string PlayButton = "270,450";
    private const string BuyLine = "Skin locked. Unlock?";
    private const string DeathLine = "Game over!";

    public static async Task<int> Main(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[0], CultureInfo.InvariantCulture, out var trials) || trials < 1 || !File.Exists(args[1]))
        {
            Console.Error.WriteLine("usage: Spindle.KillLoop TRIALS PATH/TO/Spindle.Desktop.dll [SEED]");
            return 2;
        }

        var game = Path.GetFullPath(args[1]);
        var random = new Random(args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 16);
        var settings = Path.Combine(Path.GetTempPath(), "spindle-kill-loop-settings.json");
        // No splash wait and no VPN gate: its layer covers the first seconds of a start, and the script clicks from frame 6.
        var shipped = File.ReadAllText(Path.Combine(Path.GetDirectoryName(game)!, "settings.json"));
        var quick = shipped.Replace("\"minSeconds\": 1.5", "\"minSeconds\": 0", StringComparison.Ordinal).Replace("\"isEnabled\": true,", "\"isEnabled\": false,", StringComparison.Ordinal);
        if (quick == shipped)
        {
            Console.Error.WriteLine("the shipped settings no longer hold the splash wait or the VPN gate switch this tool turns off");
            return 2;
        }

        File.WriteAllText(settings, quick);
        var cryptography = FolderInspector.Settings(settings).Cryptography!;
        var folder = Path.Combine(Path.GetTempPath(), "spindle-kill-loop");
        FolderInspector.Seed(folder);

        int killed = 0, exited = 0, lost = 0, torn = 0, inconsistent = 0, bought = 0, pending = 0, temporaries = 0, badExits = 0;
        var clock = Stopwatch.StartNew();
        for (var trial = 1; trial <= trials; trial++)
        {
            var kind = (TrialKind)(trial % 3);
            var (wasKilled, exitCode) = await RunOnce(game, settings, folder, kind, random);
            if (wasKilled)
            {
                killed++;
            }
            else
            {
                exited++;
                if (exitCode != 0)
                {
                    badExits++;
                    Console.WriteLine($"trial {trial} ({kind}): the game exited with {exitCode}");
                }
            }

            var verdict = FolderInspector.Inspect(folder, cryptography, kind);
            lost += verdict.Lost ? 1 : 0;
            torn += verdict.Torn ? 1 : 0;
            inconsistent += verdict.Inconsistent ? 1 : 0;
            bought += verdict.Bought ? 1 : 0;
            pending += verdict.PendingRecord ? 1 : 0;
            temporaries += verdict.TemporaryFiles;
            if (!verdict.Sound)
            {
                Console.WriteLine($"trial {trial} ({kind}, {(wasKilled ? "killed" : "exited")}): {(verdict.Lost ? "LOST " : "")}{(verdict.Torn ? "TORN " : "")}{(verdict.Inconsistent ? "INCONSISTENT " : "")}{verdict.Detail}");
            }

            // A purchase left pending is finished by the next start, which may itself be killed; otherwise start over.
            if (!(verdict.PendingRecord && kind != TrialKind.Death && (TrialKind)((trial + 1) % 3) != TrialKind.Death))
            {
                FolderInspector.Seed(folder);
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kill loop: {trials} trials in {clock.Elapsed.TotalSeconds:F0} s, {killed} killed with SIGKILL, {exited} ended before the kill ({badExits} with a non-zero exit); lost {lost}, torn {torn}, inconsistent {inconsistent}; skin bought in {bought}, purchase record pending at the kill in {pending}, temporary files left {temporaries}"));
        // A loop in which the script never reached a purchase proved nothing about purchases.
        if (bought == 0 && trials >= 3)
        {
            Console.WriteLine("no trial bought a skin: the script no longer reaches the purchase");
            return 1;
        }

        return lost + torn + inconsistent + badExits == 0 ? 0 : 1;
    }

    private static async Task<(bool Killed, int ExitCode)> RunOnce(string game, string settings, string folder, TrialKind kind, Random random)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] script = kind == TrialKind.Death
            ? ["--click", PlayButton + "@6", "--frames", "900"]
            : ["--click", SkinsButton + "@6", "--click", SecondSkinTile + "@16", "--frames", "40"];
        foreach (var arg in (string[])[game, "--settings", settings, "--data-folder", folder, "--step", Step, "--fps", "0", "--seed", "3", .. script])
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var process = Process.Start(start)!;
        var killed = false;
        var trigger = kind == TrialKind.Death ? DeathLine : BuyLine;
        // Most kills land within the few milliseconds the writes take; some a little later.
        var delay = random.Next(4) == 0 ? random.Next(0, 200) : random.Next(0, 25);
        var anywhere = random.Next(0, 2500);
        var killAt = new TaskCompletionSource();
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is not null && line.Data.Contains(trigger, StringComparison.Ordinal))
            {
                killAt.TrySetResult();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var waitForTrigger = kind == TrialKind.Anywhere ? Task.Delay(anywhere) : killAt.Task.ContinueWith(_ => Task.Delay(delay), TaskScheduler.Default).Unwrap();
        var exit = process.WaitForExitAsync();
        if (await Task.WhenAny(waitForTrigger, exit) == waitForTrigger && !process.HasExited)
        {
            try
            {
                process.Kill();
                killed = true;
            }
            catch (InvalidOperationException)
            {
                // It ended on its own in the meantime.
            }
        }

        await exit;
        return (killed && process.ExitCode != 0, process.ExitCode);
    }
}
