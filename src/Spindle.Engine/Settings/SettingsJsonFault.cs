/*
 * Rewords a JsonException for someone editing a settings file. Describe recognises the kind of
 * fault from the serializer's message text. For a wrong type it has TypeAt follow the exception's
 * path through the contracts, and Expected words the type found there. SettingsFile.Parse adds the
 * file, field and line, so the text returned here holds only the fault.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Spindle.Engine;

/// <summary>
/// Turns the JSON reader's faults into what a person editing the file needs: "is not a known setting",
/// "must be a whole number", never the program's own type names.
/// </summary>
internal static class SettingsJsonFault
{
    public static string Describe(JsonException ex, JsonTypeInfo root, JsonNamingPolicy naming)
    {
        var message = ex.Message;
        // These tests depend on the serializer's exact wording. A message that matches none of
        // them falls through to the trimmed original at the end, which may show type names.
        if (message.Contains("could not be mapped to any .NET member", StringComparison.Ordinal))
            return "is not a known setting";
        if (message.StartsWith("Duplicate property", StringComparison.Ordinal))
            return "appears twice";
        if (message.Contains("doesn't allow setting null values", StringComparison.Ordinal))
            return "must not be null";
        if (message.Contains("does not contain any JSON tokens", StringComparison.Ordinal))
            return "is empty (it must hold a JSON object of settings)";
        if (message.StartsWith("The JSON value could not be converted to", StringComparison.Ordinal))
            return Expected(TypeAt(root, ex.Path), naming);

        // The reader's own faults (a missing comma, a bad number) are plain already; its tail is not.
        var tail = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return (tail > 0 ? message[..tail] : message).TrimEnd('.');
    }

    private static string Expected(JsonTypeInfo? typeInfo, JsonNamingPolicy naming)
    {
        if (typeInfo is null)
            return "has the wrong kind of value";
        // Unwraps int? to int, so an optional setting gets the same advice as a required one.
        var type = Nullable.GetUnderlyingType(typeInfo.Type) ?? typeInfo.Type;
        if (type.IsEnum)
            return "must be one of " + string.Join(", ", Array.ConvertAll(Enum.GetNames(type), name => "\"" + naming.ConvertName(name) + "\""));
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ulong))
            return "must be a whole number";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            return "must be a number";
        if (type == typeof(bool))
            return "must be true or false";
        if (type == typeof(string))
            return "must be a text in double quotes";
        // The interface test also catches collections whose contract is not of the Enumerable
        // kind, as with a custom converter.
        if (typeInfo.Kind == JsonTypeInfoKind.Enumerable || (type != typeof(string) && typeof(System.Collections.IEnumerable).IsAssignableFrom(type)))
            return "must be a list in square brackets";
        return "must be a group of settings in braces";
    }

    // "$.game.obstacleColors[2]" walked through the settings contracts (camelCase names) to the contract of what that field holds.
    private static JsonTypeInfo? TypeAt(JsonTypeInfo root, string? path)
    {
        if (string.IsNullOrEmpty(path) || !path.StartsWith('$'))
            return null;
        var typeInfo = root;
        // "$.game.obstacleColors[2]" gives "game", then "obstacleColors[2]"; a bare "$" gives no
        // segments and yields the root contract.
        foreach (var segment in path[1..].Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            var bracket = segment.IndexOf('[', StringComparison.Ordinal);
            var name = bracket >= 0 ? segment[..bracket] : segment;
            if (name.Length > 0)
            {
                JsonPropertyInfo? property = null;
                foreach (var candidate in typeInfo.Properties)
                {
                    if (candidate.Name == name)
                    {
                        property = candidate;
                        break;
                    }
                }

                if (property is null)
                    return null;
                // Taken from the same options, so the next segment is matched against names under
                // the same naming policy.
                typeInfo = typeInfo.Options.GetTypeInfo(property.PropertyType);
            }

            // Each bracket steps one element type deeper, so "[1][2]" steps twice; the index
            // itself does not matter. Without a bracket i starts at -1 and the loop is skipped.
            for (var i = bracket; i >= 0 && i < segment.Length; i = segment.IndexOf('[', i + 1))
            {
                if (typeInfo.ElementType is not { } element)
                    return null;
                typeInfo = typeInfo.Options.GetTypeInfo(element);
            }
        }

        return typeInfo;
    }
}
