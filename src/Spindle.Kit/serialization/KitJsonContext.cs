using System.Text.Json.Serialization;
using Spindle.Kit.Consent;
using Spindle.Kit.Engagement;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Serialization;

/// <summary>The contracts of what the kit itself reads with the engine's Json: its assets and server answers.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(NimbLoggerSettings))]
[JsonSerializable(typeof(ServerResponseData))]
[JsonSerializable(typeof(GdprData))]
internal sealed partial class KitJsonContext : JsonSerializerContext
{
}
