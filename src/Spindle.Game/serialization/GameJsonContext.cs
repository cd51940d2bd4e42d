using System.Text.Json.Serialization;
using Spindle.Game.Gameplay.Progress;
using Spindle.Game.Gameplay.Skins;
using Spindle.Game.Gameplay.Tunnel;
using Spindle.Kit.Persistence;

namespace Spindle.Game.Serialization;

/// <summary>The contracts of what the game stores through the kit's DataManager and reads as assets.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(WrapperPrimitive<int>))]
[JsonSerializable(typeof(WrapperPrimitive<PurchaseRecord>))]
[JsonSerializable(typeof(Wrapper<SkinData>))]
[JsonSerializable(typeof(ObstaclesPattern))]
internal sealed partial class GameJsonContext : JsonSerializerContext
{
}
