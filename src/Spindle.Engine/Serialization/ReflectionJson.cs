using System.Diagnostics.CodeAnalysis;

namespace Spindle.Engine;

/// <summary>
/// Whether reflection may make JSON contracts: the serializer's own switch, on by default and off in a
/// trimmed native build, which then drops the reflection code behind it.
/// </summary>
internal static class ReflectionJson
{
    private const string Switch = "System.Text.Json.JsonSerializer.IsReflectionEnabledByDefault";

    [FeatureSwitchDefinition(Switch)]
    [FeatureGuard(typeof(RequiresUnreferencedCodeAttribute))]
    [FeatureGuard(typeof(RequiresDynamicCodeAttribute))]
    public static bool IsEnabled => !AppContext.TryGetSwitch(Switch, out var enabled) || enabled;
}
