using System.Diagnostics.CodeAnalysis;

namespace Spindle.Engine;

/// <summary>
/// Whether reflection may make JSON contracts and look through assemblies for asset classes: the
/// serializer's own switch, on by default and off in a trimmed native build, which then drops the
/// reflection code behind it.
/// </summary>
internal static class ReflectionJson
{
    private const string Switch = "System.Text.Json.JsonSerializer.IsReflectionEnabledByDefault";

    // The trimmer substitutes the switch's value (false in a native build) and drops what it guards; the
    // analyzer cannot see that a switch read is such a value, hence IL4000.
    [UnconditionalSuppressMessage("Trimming", "IL4000", Justification = "A feature switch the trimmer substitutes.")]
    [FeatureSwitchDefinition(Switch)]
    [FeatureGuard(typeof(RequiresUnreferencedCodeAttribute))]
    [FeatureGuard(typeof(RequiresDynamicCodeAttribute))]
    public static bool IsEnabled => !AppContext.TryGetSwitch(Switch, out var enabled) || enabled;
}
