using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Spindle.Engine;

namespace Spindle.Kit.Serialization;

/// <summary>Hands the kit's generated contracts and asset classes to the engine as soon as the kit is in use.</summary>
internal static class KitJsonContracts
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The contracts must be in place before any kit code reads JSON, whoever calls it first.")]
    internal static void Register()
    {
        Json.AddContracts(KitJsonContext.Default);
        AssetLibrary.AddAssetTypes(typeof(Spindle.Kit.Runtime.NimbLoggerSettings));
    }
}
