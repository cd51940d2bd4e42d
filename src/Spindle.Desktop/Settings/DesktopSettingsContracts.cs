using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Spindle.Engine;

namespace Spindle.Desktop.Settings;

/// <summary>Hands the settings file's generated contracts to the settings loader before anything reads the file.</summary>
internal static class DesktopSettingsContracts
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The settings are read first thing; tests parse them without the program's start.")]
    internal static void Register() => SettingsFile.AddContracts(DesktopSettingsJsonContext.Default);
}
