using System.Text.Json.Serialization;

namespace Spindle.Desktop.Settings;

/// <summary>The contracts of settings.json: the desktop record and every section under it.</summary>
[JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(DesktopSettings))]
internal sealed partial class DesktopSettingsJsonContext : JsonSerializerContext
{
}
