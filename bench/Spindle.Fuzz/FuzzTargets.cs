using System.Security.Cryptography;
using System.Text;
using Spindle.Desktop.Settings;
using Spindle.Engine;
using Spindle.Game.Gameplay.Skins;
using Spindle.Kit.Persistence;
using Spindle.Platform.Desktop.Analytics;

namespace Spindle.Fuzz;

/// <summary>
/// One entry per parser fed from a file or the network. Each catches only the failure its reader
/// documents for bad input; anything else escapes and is a crash for the fuzzer.
/// </summary>
internal static class FuzzTargets
{
    private const string Password = "fuzz-device-0001";

    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["prefs"] = Prefs,
        ["saves"] = Saves,
        ["settings"] = Settings,
        ["window"] = Window,
        ["remote"] = Remote,
    };

    /// <summary>The prefs file: damaged input is a FormatException, and what reads must write back the same.</summary>
    private static void Prefs(byte[] bytes)
    {
        Dictionary<string, PreferenceValue> entries;
        try
        {
            entries = PreferenceFile.Read(bytes);
        }
        catch (FormatException)
        {
            return;
        }

        using var buffer = new MemoryStream();
        PreferenceFile.Write(buffer, entries);
        var again = PreferenceFile.Read(buffer.ToArray());
        if (again.Count != entries.Count)
            throw new InvalidOperationException("prefs changed on a round trip");
        foreach (var (key, value) in entries)
        {
            if (!again.TryGetValue(key, out var back) || !back.SameAs(value))
                throw new InvalidOperationException($"prefs entry '{key}' changed on a round trip");
        }
    }

    /// <summary>
    /// A save file: the first byte picks the decrypted text (most inputs would never get past the
    /// cipher) or the whole file as it lies on disk, decrypted first.
    /// </summary>
    private static void Saves(byte[] bytes)
    {
        if (bytes.Length == 0)
            return;
        var body = Encoding.ASCII.GetString(bytes, 1, bytes.Length - 1);
        try
        {
            var text = (bytes[0] & 1) == 0 ? body : CryptographyManager.instance.DecryptString(body, Password);
            if (text.Length == 0)
                return;
            _ = DataManager.DeserealizeArray<SkinData>(text);
            _ = DataManager.Deserealize<int>(text);
            _ = DataManager.Deserealize<string>(text);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
        }
    }

    /// <summary>settings.json, as the program reads it: every fault is a SettingsException.</summary>
    private static void Settings(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        try
        {
            _ = SettingsFile.Parse(text, DesktopSettings.FileName, static () => new DesktopSettings());
        }
        catch (SettingsException)
        {
        }
    }

    /// <summary>The window section read ahead of the whole file: any text gives a section or null, never an exception.</summary>
    private static void Window(byte[] bytes) => _ = DesktopSettings.ParseWindowSection(Encoding.UTF8.GetString(bytes));

    /// <summary>A remote configuration answer: it never throws, it says why it is unusable.</summary>
    private static void Remote(byte[] bytes)
    {
        var values = RemoteConfigAnswer.TryRead(Encoding.UTF8.GetString(bytes), out var error, out _);
        if (values is null && error.Length == 0)
            throw new InvalidOperationException("an unusable answer without a reason");
    }
}
