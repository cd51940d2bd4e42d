using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Spindle.Engine;

namespace Spindle.Game.Serialization;

/// <summary>Hands the game's generated contracts and asset classes to the engine as soon as the game is in use.</summary>
internal static class GameJsonContracts
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The contracts must be in place before the game's first save or asset load, whoever calls it first.")]
    internal static void Register()
    {
        Json.AddContracts(GameJsonContext.Default);
        AssetLibrary.AddAssetTypes(typeof(Spindle.Game.Gameplay.Tunnel.ObstaclesPattern));
    }
}
