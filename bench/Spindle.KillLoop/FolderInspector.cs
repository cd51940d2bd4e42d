using System.Globalization;
using Spindle.Desktop.Settings;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Progress;
using Spindle.Game.Gameplay.Skins;
using Spindle.Kit.Persistence;

namespace Spindle.KillLoop;

/// <summary>
/// Reads a copy of a killed run's data folder as the next start would: the prefs, the save files and a
/// purchase record, then finishes that purchase, and says whether anything was lost, torn or at odds.
/// </summary>
internal static class FolderInspector
{
    public const string Skin = "SkinLime";
    public const int StartStars = 15;
    public const int Cost = 10;
    public const int StartHighScore = 1;

    public static Verdict Inspect(string folder, CryptographySettings cryptography, TrialKind kind)
    {
        var copy = folder + ".inspected";
        if (Directory.Exists(copy))
        {
            Directory.Delete(copy, recursive: true);
        }

        CopyFolder(folder, copy);
        var temporaries = Directory.GetFiles(copy, "*.tmp", SearchOption.AllDirectories).Length;
        var lost = !File.Exists(Path.Combine(copy, "prefs.json"));

        // A tool of its own: it reads the folder on the real clock, and draws nothing at random.
#pragma warning disable RS0030
        using var engine = new GameEngine(new EngineOptions { DataFolder = copy, LogToConsole = false, LogFilePath = "", TimeProvider = TimeProvider.System, RandomSeed = 0 });
#pragma warning restore RS0030
        CryptographySettings.Current = cryptography;
        var pending = File.Exists(Path.Combine(copy, "data", PurchaseJournal.FILE));
        _ = DataManager.instance.LoadArray<SkinData>(SkinsController.KEY_SKINDATA);
        _ = DataManager.instance.Load<int>(SkinsController.KEY_SKIN);
        _ = DataManager.instance.Load<PurchaseRecord>(PurchaseJournal.FILE);
        PurchaseJournal.Recover();
        var damaged = engine.DamagedFiles.TakeAll();
        var torn = damaged.Count > 0;

        var stars = Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS);
        var highScore = Prefs.GetInt(ScoreHandler.KEY_HIGHSCORE);
        var bought = Array.Exists(DataManager.instance.LoadArray<SkinData>(SkinsController.KEY_SKINDATA), s => s is not null && s.name == Skin && s.value);
        var inconsistent = kind == TrialKind.Death
            ? bought || stars < StartStars || highScore < StartHighScore
            : bought ? stars != StartStars - Cost : stars != StartStars;
        var detail = $"stars {stars}, high score {highScore}, {(bought ? "bought" : "not bought")}, record {(pending ? "pending" : "none")}, {temporaries} temporary, damaged: {string.Join("; ", damaged.Select(d => d.File))}";
        engine.Dispose();
        Directory.Delete(copy, recursive: true);
        return new Verdict(lost, torn, inconsistent, bought, pending, temporaries, detail);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.GetDirectories(from))
        {
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }

    /// <summary>The start of a trial: the stars to buy with and a high score to keep, nothing else.</summary>
    public static void Seed(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), string.Create(CultureInfo.InvariantCulture, $"{{\"version\":1,\"entries\":{{\"SPECIALPOINTS\":{{\"int\":{StartStars}}},\"HIGHSCORE\":{{\"int\":{StartHighScore}}}}}}}"));
    }

    public static DesktopSettings Settings(string path) => DesktopSettings.Load(path);
}
