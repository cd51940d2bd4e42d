using System.Diagnostics.CodeAnalysis;

namespace Spindle.Engine;

public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? value) => EngineObject.IsAlive(value);
}
